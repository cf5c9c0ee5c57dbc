using System.Globalization;
using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Engine.Ui;
using Tapway.Game.art;
using Tapway.Game.audio;
using Tapway.Game.menu;
using static Tapway.Game.scenes.SceneKit;

namespace Tapway.Game.ads;

/// <summary>
/// A house advertisement in front of the game: a dark veil that takes every tap, and a card
/// promoting one of the game's songs (its cover, title and singer) with a big button. An
/// interstitial closes from the button or the corner cross. A rewarded video counts down
/// five seconds first; only when the count has run out is the reward earned and the big
/// button lit; the cross closes it at any time, early with nothing earned. It hangs from the
/// scene's camera, so it stands square on the screen however the camera rolls.
/// </summary>
public sealed class HouseAdPanel : Behaviour
{
    public const int DrawOrder = 1000;
    public const string RootName = "HouseAd";
    public static readonly int RewardFrames = (int)MathF.Round(AdSettings.RewardSeconds * FrameClock.FramesPerSecond);
    private const float HaloBreath = 0.04f;

    public readonly record struct Song(int IdSong, string Title, string Singer, bool Locked);
    public readonly record struct Setup(bool Rewarded, bool Sample, Song Song);

    public bool isRewarded;
    public bool isRewardEarned;
    /// <summary>Frames of the countdown still to run.</summary>
    public int framesLeft;
    public Song song;

    public Transform? halo;
    public SpriteRenderer? countdownBar;
    public TextLabel? txtCountdown;
    public SpriteRenderer? btnMain;
    public TextLabel? txtMain;
    public TextLabel? txtTitle;
    public TextLabel? txtSinger;

    private Action? _onReward;
    private Action? _onClosed;
    private bool _closed;
    private int _frame;
    private int _shownSeconds = -1;

    private static readonly string[] CountdownTexts = Enumerable.Range(0, (int)AdSettings.RewardSeconds + 1)
        .Select(s => "Your reward in " + s.ToString(CultureInfo.InvariantCulture) + " s").ToArray();

    public bool IsClosed => _closed;

    /// <summary>Builds the panel in front of the scene's camera and starts it.</summary>
    public static HouseAdPanel Open(World world, Setup setup, Action onReward, Action onClosed)
    {
        var panel = world.Spawn(w => Build(w, setup)).Get<HouseAdPanel>()!;
        panel._onReward = onReward;
        panel._onClosed = onClosed;
        return panel;
    }

    public override void OnFrame()
    {
        _frame++;
        if (halo != null) halo.Scale = 1f + HaloBreath * MathF.Sin(_frame * 0.05f);
        if (!isRewarded || isRewardEarned || _closed) return;

        framesLeft--;
        if (countdownBar != null) countdownBar.Fill = 1f - Math.Max(0, framesLeft) / (float)RewardFrames;
        const int fps = (int)FrameClock.FramesPerSecond;
        ShowSeconds((Math.Max(0, framesLeft) + fps - 1) / fps);
        if (framesLeft <= 0) EarnReward();
    }

    private void ShowSeconds(int seconds)
    {
        var s = Math.Clamp(seconds, 0, CountdownTexts.Length - 1);
        if (s == _shownSeconds || txtCountdown == null) return;
        _shownSeconds = s;
        txtCountdown.Text = CountdownTexts[s];
    }

    private void EarnReward()
    {
        isRewardEarned = true;
        if (txtCountdown != null)
        {
            txtCountdown.Text = "Reward earned!";
            txtCountdown.Color = Palette.Gold;
        }
        if (btnMain != null)
        {
            btnMain.SpriteName = MenuArt.PillOrange;
            var button = btnMain.GameObject.Get<Button>();
            if (button != null) button.Interactable = true;
        }
        if (txtMain != null)
        {
            txtMain.Text = "Collect";
            txtMain.Color = Color.White;
        }
        _onReward?.Invoke();
    }

    /// <summary>The big button: carries on after an interstitial; collects a reward once earned.</summary>
    public void ButtonMain()
    {
        if (isRewarded && !isRewardEarned) return;
        Close();
    }

    /// <summary>The corner cross: always closes; a video closed before its count has run out earns nothing.</summary>
    public void ButtonClose() => Close();

    private void Close()
    {
        if (_closed) return;
        _closed = true;
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipClick();
        World.Destroy(GameObject);
        _onClosed?.Invoke();
    }

    /// <summary>Taken away with its scene: that is a close too, so the game is not left waiting for one.</summary>
    public override void OnDestroyed()
    {
        if (_closed) return;
        _closed = true;
        _onClosed?.Invoke();
    }

    // ---- the panel's objects ----

    private static readonly Vector2 ScreenSize = new(Camera2D.ViewWidth, Camera2D.ViewHeight);
    private const float TopRow = 566f;
    private static readonly Vector2 CardSize = new(640, 880);
    private const float CardY = -20f;
    private const float CoverY = 190f;
    private const float TitleWidth = 560f;

    private static GameObject Build(World w, Setup setup)
    {
        var root = w.Create(RootName, ViewOf(w));
        var camera = root.Parent?.Get<Camera2D>();
        root.Transform.LocalPosition = Vector3.Zero;
        root.Transform.Scale = camera is { Zoom: > 0 } ? 1f / camera.Zoom : 1f;
        var panel = root.Add<HouseAdPanel>();
        panel.isRewarded = setup.Rewarded;
        panel.framesLeft = RewardFrames;
        panel.song = setup.Song;

        // Oversized, so the edges stay off screen however the camera turns.
        var veil = Sprite(w, "Veil", MenuArt.Veil, Vector2.Zero, DrawOrder, root, ScreenSize * 1.6f);
        veil.Color = Palette.Ink.WithAlpha(0.9f);
        veil.GameObject.Add<Button>(); // no handler: every tap stops here

        var tag = Sprite(w, "Tag", MenuArt.PillSoft, new Vector2(-282, TopRow), DrawOrder + 2, root, new Vector2(84, 48));
        Label(w, "TagText", "AD", Vector2.Zero, 26, Palette.Track, DrawOrder + 3, tag.GameObject, bold: true);
        var from = Label(w, "From", setup.Sample ? "Test ad - Tapway" : "From Tapway", new Vector2(-222, TopRow), 28, Palette.TextDim, DrawOrder + 2, root);
        from.Align = TextAlign.Left;
        var close = Sprite(w, "BtnClose", AdArt.Close, new Vector2(292, TopRow), DrawOrder + 2, root);
        Tap(close.GameObject, panel.ButtonClose, new Vector2(100, 100));

        var card = Sprite(w, "Card", MenuArt.Panel, new Vector2(0, CardY), DrawOrder + 1, root, CardSize).GameObject;
        var o = DrawOrder + 2;
        panel.halo = Sprite(w, "Halo", AdArt.Halo, new Vector2(0, CoverY), o, card, new Vector2(560, 560)).Transform;
        Sprite(w, "Cover", AdArt.CoverOf(setup.Song.IdSong), new Vector2(0, CoverY), o + 1, card, new Vector2(400, 400));

        var kicker = setup.Song.Locked ? "UNLOCK IT IN THE SONG LIST" : "NOW IN TAPWAY";
        Label(w, "Kicker", kicker, new Vector2(0, -62), 26, Palette.Orange, o, card, bold: true);
        panel.txtTitle = Label(w, "txtTitle", setup.Song.Title, new Vector2(0, -118), 56, Palette.Track, o, card, bold: true);
        panel.txtTitle.FontSize = MenuText.FitSize(setup.Song.Title, 56, TitleWidth, bold: true);
        panel.txtTitle.Shadow = Palette.Ink.WithAlpha(0.5f);
        panel.txtSinger = Label(w, "txtSinger", setup.Song.Singer, new Vector2(0, -174), 32, Palette.TextDim, o, card);
        panel.txtSinger.FontSize = MenuText.FitSize(setup.Song.Singer, 32, TitleWidth, bold: false);

        if (setup.Rewarded) BuildCountdown(w, panel, card, o);
        else BuildContinue(w, panel, card, o);

        var pop = root.Add<PanelPop>();
        pop.card = card.Transform;
        return root;
    }

    private static void BuildContinue(World w, HouseAdPanel panel, GameObject card, int o)
    {
        var pill = Sprite(w, "BtnMain", MenuArt.PillOrange, new Vector2(0, -318), o, card, new Vector2(440, 108));
        Tap(pill.GameObject, panel.ButtonMain, Vector2.Zero);
        Sprite(w, "PlayIcon", AdArt.Play, new Vector2(-118, 0), o + 1, pill.GameObject);
        panel.txtMain = Label(w, "txtMain", "Continue", new Vector2(26, 0), 42, Color.White, o + 1, pill.GameObject, bold: true);
        panel.btnMain = pill;
    }

    private static void BuildCountdown(World w, HouseAdPanel panel, GameObject card, int o)
    {
        Sprite(w, "BarTrack", GameArt.BarTrack, new Vector2(0, -236), o, card, new Vector2(440, 22));
        panel.countdownBar = Sprite(w, "Bar", GameArt.BarFill, new Vector2(0, -236), o + 1, card, new Vector2(440, 22));
        panel.countdownBar.Fill = 0;
        panel.txtCountdown = Label(w, "txtCountdown", CountdownTexts[^1], new Vector2(0, -278), 28, Palette.TextDim, o, card);

        var pill = Sprite(w, "BtnMain", MenuArt.PillSoft, new Vector2(0, -364), o, card, new Vector2(440, 100));
        Tap(pill.GameObject, panel.ButtonMain, Vector2.Zero).Interactable = false;
        panel.txtMain = Label(w, "txtMain", "Keep watching", Vector2.Zero, 38, Palette.TextDim, o + 1, pill.GameObject, bold: true);
        panel.btnMain = pill;
    }

    private static Button Tap(GameObject o, Action onClick, Vector2 size)
    {
        var b = o.Add<Button>();
        b.OnClick = onClick;
        b.Size = size;
        return b;
    }

    /// <summary>The camera the player looks through (the one the pointer is mapped by), if the scene has one.</summary>
    private static GameObject? ViewOf(World w)
    {
        foreach (var o in w.Objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Get<Camera2D>() != null) return o;
        return null;
    }
}

/// <summary>
/// Holds the game while an advertisement is in front: the scene's behaviours get no frames
/// and the music stops where it is; releasing gives both back. The kept objects go on (the
/// ad controller among them must keep taking its events). Routines and delayed calls of the
/// scene still run: the engine has no way to hold them.
/// </summary>
public sealed class GamePause
{
    private readonly List<Behaviour> _held = new();
    private AudioSource? _music;

    public IReadOnlyList<Behaviour> Held => _held;

    public static GamePause Hold(World world)
    {
        var pause = new GamePause();
        foreach (var o in world.Objects)
        {
            if (o.IsDestroyed || RootOf(o).IsKept) continue;
            foreach (var c in o.Components)
                if (c is Behaviour { Enabled: true } b)
                {
                    b.Enabled = false;
                    pause._held.Add(b);
                }
        }
        var music = Obj.Alive(MUSIC.instance) ? MUSIC.instance : null;
        if (music?.aSource is { IsPlaying: true, IsPaused: false } source)
        {
            music.PauseSong();
            pause._music = source;
        }
        return pause;
    }

    public void Release()
    {
        foreach (var b in _held)
            if (Obj.Alive(b)) b.Enabled = true;
        _held.Clear();
        if (_music != null && Obj.Alive(_music) && Obj.Alive(MUSIC.instance)) MUSIC.instance!.RePauseSong();
        _music = null;
    }

    private static GameObject RootOf(GameObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }
}
