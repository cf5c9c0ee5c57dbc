using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Ui;
using Tapway.Game.art;
using Tapway.Game.boot;
using Tapway.Game.run;
using static Tapway.Game.scenes.SceneKit;

namespace Tapway.Game.scenes;

/// <summary>What the play scene gets back from <see cref="RunSceneParts.Build"/>.</summary>
public sealed class RunParts
{
    public required LoadOnGameManager Loader { get; init; }
    public required GameManager Manager { get; init; }
    /// <summary>The progress marker, tagged "dottimeline": where the flying tap dot flies to and lands.</summary>
    public required GameObject TimeLineTarget { get; init; }
    public required PauseManager Pause { get; init; }
}

/// <summary>
/// The run's own objects in the play scene: the loader with its overlay, the run supervisor
/// with the progress bar and marker, and the result panel with its home and replay buttons.
/// </summary>
public static class RunSceneParts
{
    public const string TimeLineTag = "dottimeline";

    // Drawing orders: the HUD over the track and the dot, the result panel over the HUD,
    // the loading overlay over everything.
    public const int HudOrder = 100;
    public const int PanelOrder = 200;
    public const int OverlayOrder = 300;
    /// <summary>The pause panel and the countdown, over everything: a run can be paused while it loads.</summary>
    public const int PauseOrder = 400;
    public static readonly Vector2 PauseCardSize = new(520, 720);

    /// <summary>Centre of the progress bar in the camera's frame (virtual 720 x 1280, y up): the top band, y 560 to 610.</summary>
    public static readonly Vector2 TimeLineCentre = new(0, 585);
    public static readonly Vector2 CardSize = new(600, 1020);
    public static readonly Vector2 CardCentre = new(0, -70);
    /// <summary>The card reaches lower than its contents, for the "Watch best run" pill under the buttons: they stand this far up on it.</summary>
    private const float Lift = 60;
    public const string WatchText = "Watch best run";

    /// <summary>
    /// Creates <c>LoadOnGameManager</c> with its overlay (<c>BGLOAD</c>), <c>GameManager</c>
    /// with the in-run progress bar and marker, and the result panel <c>ENDGAME</c>.
    /// Expects: <paramref name="camera"/> is the scene's camera object at zoom 1 (every
    /// picture here is its child, so it stays on screen through follow, roll and shake);
    /// the kept objects are alive (<c>GAME</c> names the level); the scene also holds a
    /// <c>PlayerController</c>, whose <c>LoadInfoSong</c> and <c>isStartGame</c> the loader uses.
    /// Give <see cref="RunParts.TimeLineTarget"/> to the flying tap dot as its target.
    /// </summary>
    public static RunParts Build(World w, GameObject camera, PauseManager? pause = null)
    {
        var manager = w.Create(nameof(GameManager)).Add<GameManager>();
        var target = BuildTimeLine(w, camera, manager);
        BuildEndGame(w, camera, manager);
        var loader = BuildLoader(w, camera);
        pause ??= BuildPause(w, camera);
        return new RunParts { Loader = loader, Manager = manager, TimeLineTarget = target, Pause = pause };
    }

    /// <summary>The slim bar along the top; the marker slides on a rail turned so its local y runs along the bar.</summary>
    private static GameObject BuildTimeLine(World w, GameObject camera, GameManager manager)
    {
        var root = w.Create("TimeLine", camera);
        root.Transform.LocalPosition = new Vector3(TimeLineCentre, 0);
        Sprite(w, "time_line_off", RunArt.TimeLineTrack, Vector2.Zero, HudOrder, root);
        var bar = Sprite(w, "time_line_on", RunArt.TimeLineFill, Vector2.Zero, HudOrder + 1, root);
        bar.Fill = 0;

        var rail = w.Create("TimeLineRail", root);
        rail.Transform.LocalRotation = -90; // local +y points right, along the bar
        var marker = Sprite(w, "DotLine", RunArt.TimeLineMarker, new Vector2(0, -RunArt.TimeLineLength / 2), HudOrder + 2, rail);
        var dot = marker.GameObject;
        dot.Tag = TimeLineTag;
        dot.Add<BoxCollider>().Size = new Vector2(44, 44);

        manager.time_line_on = bar;
        manager.DotLine = dot;
        return dot;
    }

    private static void BuildEndGame(World w, GameObject camera, GameManager manager)
    {
        var panel = w.Create("ENDGAME", camera);
        var veil = Sprite(w, "Veil", RunArt.Veil, Vector2.Zero, PanelOrder, panel,
            new Vector2(Camera2D.ViewWidth + 80, Camera2D.ViewHeight + 80));
        veil.Color = Palette.Veil;
        // The veil takes every click, so nothing of the scene below reacts while the panel is up.
        veil.GameObject.Add<Button>();

        var card = Sprite(w, "Card", RunArt.Card, CardCentre, PanelOrder + 1, panel, CardSize).GameObject;
        var o = PanelOrder + 2;

        manager.txtNameSong = Label(w, "txtNameSong", "", new Vector2(0, 370 + Lift), 46, Palette.Track, o, card, bold: true);
        manager.sprStarEndGame = Sprite(w, "sprStarEndGame", RunArt.StarPrefix + "0", new Vector2(0, 245 + Lift), o, card);
        var percent = Label(w, "txtPercentPer", "0% PERFECT", new Vector2(0, 115 + Lift), 68, Palette.Gold, o, card, bold: true);
        percent.Shadow = Palette.Ink.WithAlpha(0.5f);
        manager.txtPercentPer = percent;

        Label(w, "CoveredCaption", "TRACK COVERED", new Vector2(0, 42 + Lift), 24, Palette.TextDim, o, card);
        Sprite(w, "endTimeLineOff", RunArt.TimeLineTrack, new Vector2(0, 8 + Lift), o, card);
        var covered = Sprite(w, "endTimeLine", RunArt.TimeLineFill, new Vector2(0, 8 + Lift), o + 1, card);
        covered.Fill = 0;
        manager.endTimeLine = covered;

        manager.txtXper = GradeColumn(w, card, "Per", Palette.Gold, new Vector2(-190, -85 + Lift), o, "txtXper");
        manager.txtXgre = GradeColumn(w, card, "Great", Palette.Cyan, new Vector2(0, -85 + Lift), o, "txtXgre");
        manager.txtXgoo = GradeColumn(w, card, "Cool", Palette.Violet, new Vector2(190, -85 + Lift), o, "txtXgoo");

        var gem = Sprite(w, "GemIcon", GameArt.Diamond, new Vector2(-72, -248 + Lift), o, card);
        gem.Transform.Scale = 1.15f;
        manager.sprEndGem = gem;
        var gems = Label(w, "txtEndGem", "+0", new Vector2(-28, -248 + Lift), 66, Palette.Cyan, o, card, bold: true);
        gems.Align = TextAlign.Left;
        manager.txtEndGem = gems;

        PillButton(w, card, "btnHome", RunArt.ButtonHome, "MENU", Palette.Track, new Vector2(-140, -362 + Lift), o, manager.ButtonHome);
        PillButton(w, card, "btnReplay", RunArt.ButtonReplay, "REPLAY", Color.White, new Vector2(140, -362 + Lift), o, manager.ButtonReplay);

        manager.btnWatch = WatchPill(w, card, new Vector2(0, -435), o, manager.ButtonWatch);
        manager.btnWatch.SetActive(false);

        panel.Add<PanelIntro>().scaled = card.Transform;
        panel.SetActive(false);
        manager.ENDGAME = panel;
    }

    /// <summary>A grade's word in its colour and, under it, how many taps earned it ("x12").</summary>
    internal static TextLabel GradeColumn(World w, GameObject parent, string grade, Color colour, Vector2 at, int order, string countName)
    {
        Label(w, "Grade" + grade, grade, at, 34, colour, order, parent, bold: true);
        return Label(w, countName, "x0", at + new Vector2(0, -53), 46, Palette.Track, order, parent, bold: true);
    }

    /// <summary>The wide pill that plays the level's best run back.</summary>
    private static GameObject WatchPill(World w, GameObject parent, Vector2 at, int order, Action onClick)
    {
        var pill = Sprite(w, "btnWatch", RunArt.ButtonWatch, at, order, parent).GameObject;
        pill.Add<Button>().OnClick = onClick;
        Label(w, "btnWatchText", WatchText, new Vector2(24, 0), 28, Palette.Track, order + 1, pill, bold: true);
        return pill;
    }

    internal static GameObject PillButton(World w, GameObject parent, string name, string sprite, string word, Color wordColour,
        Vector2 at, int order, Action onClick)
    {
        var pill = Sprite(w, name, sprite, at, order, parent).GameObject;
        pill.Add<Button>().OnClick = onClick;
        Label(w, name + "Text", word, new Vector2(34, 0), 30, wordColour, order + 1, pill, bold: true);
        return pill;
    }

    /// <summary>
    /// The pause panel (Resume, Restart, Menu) and the 3-2-1 countdown; both go on while the
    /// world is paused. Build it before the scene's other behaviours, so a pause asked for in a
    /// frame holds all of them in that very frame.
    /// </summary>
    public static PauseManager BuildPause(World w, GameObject camera)
    {
        var holder = w.Create(nameof(PauseManager));
        holder.RunsWhilePaused = true;
        var pause = holder.Add<PauseManager>();

        var panel = w.Create("PAUSE", camera);
        panel.RunsWhilePaused = true;
        var veil = Sprite(w, "PauseVeil", RunArt.Veil, Vector2.Zero, PauseOrder, panel,
            new Vector2(Camera2D.ViewWidth + 80, Camera2D.ViewHeight + 80));
        veil.Color = Palette.Veil;
        veil.GameObject.Add<Button>(); // nothing of the run below takes a click
        var card = Sprite(w, "PauseCard", RunArt.Card, new Vector2(0, 10), PauseOrder + 1, panel, PauseCardSize).GameObject;
        var o = PauseOrder + 2;
        Label(w, "PauseTitle", "PAUSED", new Vector2(0, 270), 64, Palette.Track, o, card, bold: true).Shadow = Palette.Ink.WithAlpha(0.5f);
        var name = Obj.Alive(GAME.instance) ? GAME.instance!.nameSong : "";
        Label(w, "PauseSong", name, new Vector2(0, 200), 32, Palette.TextDim, o, card);
        pause.btnResume = PillButton(w, card, "btnResume", RunArt.ButtonResume, "RESUME", Color.White, new Vector2(0, 80), o, pause.ButtonResume)
            .Get<Button>()!;
        pause.btnRestart = PillButton(w, card, "btnRestart", RunArt.ButtonRestart, "RESTART", Palette.Track, new Vector2(0, -45), o,
            pause.ButtonRestart).Get<Button>()!;
        pause.btnMenu = PillButton(w, card, "btnPauseMenu", RunArt.ButtonHome, "MENU", Palette.Track, new Vector2(0, -170), o,
            pause.ButtonMenu).Get<Button>()!;
        Label(w, "PauseKeys", "Esc resume   R restart   M menu", new Vector2(0, -285), 26, Palette.TextDim, o, card);
        panel.Add<PanelIntro>().scaled = card.Transform;
        panel.SetActive(false);

        var countdown = w.Create("COUNTDOWN", camera);
        countdown.RunsWhilePaused = true;
        var dim = Sprite(w, "CountdownVeil", RunArt.Veil, Vector2.Zero, PauseOrder, countdown,
            new Vector2(Camera2D.ViewWidth + 80, Camera2D.ViewHeight + 80));
        dim.Color = Palette.Veil.WithAlpha(0);
        var number = Label(w, "txtCountdown", "", new Vector2(0, 300), 220, Palette.Gold, PauseOrder + 2, countdown, bold: true);
        number.Shadow = Palette.Ink.WithAlpha(0.6f);
        Label(w, "CountdownHint", "Get ready", new Vector2(0, 150), 34, Palette.TextDim, PauseOrder + 2, countdown);
        countdown.SetActive(false);

        pause.PAUSE = panel;
        pause.COUNTDOWN = countdown;
        pause.txtCountdown = number;
        pause.countdownVeil = dim;
        return pause;
    }

    private static LoadOnGameManager BuildLoader(World w, GameObject camera)
    {
        var overlay = w.Create("BGLOAD", camera);
        var veil = Sprite(w, "LoadVeil", RunArt.Veil, Vector2.Zero, OverlayOrder, overlay,
            new Vector2(Camera2D.ViewWidth + 80, Camera2D.ViewHeight + 80));
        veil.Color = Palette.Ink.WithAlpha(0.94f);
        veil.GameObject.Add<Button>(); // taps on the overlay reach nothing below

        var id = Obj.Alive(GAME.instance) ? GAME.instance!.idSong : 0;
        var title = Obj.Alive(GAME.instance) ? GAME.instance!.nameSong : "";
        var singer = GetData.listLevels.Find(l => l.id == id)?.singer ?? "";
        Label(w, "LoadSongName", title, new Vector2(0, 110), 58, Palette.Track, OverlayOrder + 1, overlay, bold: true)
            .Shadow = Palette.Ink.WithAlpha(0.6f);
        Label(w, "LoadSinger", singer, new Vector2(0, 50), 30, Palette.TextDim, OverlayOrder + 1, overlay);
        var groove = Sprite(w, "LoadBarTrack", GameArt.BarTrack, new Vector2(0, -30), OverlayOrder + 1, overlay);
        var bar = Sprite(w, "loadBar", GameArt.BarFill, new Vector2(0, -30), OverlayOrder + 2, overlay);
        bar.Fill = 0;
        var text = Label(w, "loadText", "LOADING 0%", new Vector2(0, -90), 30, Palette.TextDim, OverlayOrder + 1, overlay);

        overlay.Add<PanelIntro>().playOnCreate = false;

        var loader = w.Create(nameof(LoadOnGameManager)).Add<LoadOnGameManager>();
        var back = PillButton(w, overlay, "btnBackMenu", RunArt.ButtonHome, "MENU", Palette.Track, new Vector2(0, -210),
            OverlayOrder + 2, loader.ButtonMenu);
        back.Add<PanelIntro>().scaled = back.Transform;
        back.SetActive(false);

        loader.BGLOAD = overlay;
        loader.loadBar = bar;
        loader.loadBarTrack = groove;
        loader.loadText = text;
        loader.btnBackMenu = back;
        return loader;
    }
}
