using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Ui;
using Tapway.Game.art;
using Tapway.Game.boot;
using Tapway.Game.run;
using static Tapway.Game.scenes.SceneKit;

namespace Tapway.Game.scenes;

/// <summary>
/// What a practice run adds to the play scene: the "Practice" mark under the star icons with
/// the deaths so far, the checkpoint's name while the run is taken back, and the panel that
/// ends it. All of it stays switched off in a run that counts.
/// </summary>
public static class PracticeSceneParts
{
    public static readonly Vector2 MarkAt = new(0, 462);
    public static readonly Vector2 CheckpointAt = new(0, 366);

    /// <summary>Build it last, after the dot: the practice sees each frame's taps and can hold everything after it.</summary>
    public static PracticeRun Build(World w, GameObject camera)
    {
        var holder = w.Create(nameof(PracticeRun));
        holder.RunsWhilePaused = true; // it counts the lead-in while the world waits
        var practice = holder.Add<PracticeRun>();

        var hud = w.Create("PracticeHUD", camera);
        var mark = Label(w, "txtPractice", PracticeRun.Title, MarkAt, 34, Palette.Cyan, RunSceneParts.HudOrder, hud, bold: true);
        mark.Shadow = Palette.Ink.WithAlpha(0.6f);
        var deaths = Label(w, "txtPracticeDeaths", "", MarkAt + new Vector2(0, -38), 24, Palette.TextDim, RunSceneParts.HudOrder, hud);
        deaths.Shadow = Palette.Ink.WithAlpha(0.5f);
        var checkpoint = Label(w, "txtCheckpoint", "", CheckpointAt, 44, Palette.Gold, RunSceneParts.HudOrder, hud, bold: true);
        checkpoint.Shadow = Palette.Ink.WithAlpha(0.6f);

        practice.HUD = hud;
        practice.txtDeaths = deaths;
        practice.txtCheckpoint = checkpoint;
        BuildPanel(w, camera, practice);
        return practice;
    }

    private static void BuildPanel(World w, GameObject camera, PracticeRun practice)
    {
        var panel = w.Create("PRACTICEEND", camera);
        var veil = Sprite(w, "PracticeVeil", RunArt.Veil, Vector2.Zero, RunSceneParts.PanelOrder, panel,
            new Vector2(Camera2D.ViewWidth + 80, Camera2D.ViewHeight + 80));
        veil.Color = Palette.Veil;
        veil.GameObject.Add<Button>(); // nothing of the run below takes a click
        var card = Sprite(w, "PracticeCard", RunArt.Card, RunSceneParts.CardCentre, RunSceneParts.PanelOrder + 1, panel,
            RunSceneParts.CardSize).GameObject;
        var o = RunSceneParts.PanelOrder + 2;

        Label(w, "PracticeTitle", PracticeRun.Title, new Vector2(0, 370), 64, Palette.Cyan, o, card, bold: true).Shadow = Palette.Ink.WithAlpha(0.5f);
        var name = Obj.Alive(GAME.instance) ? GAME.instance!.nameSong : "";
        Label(w, "PracticeSong", name, new Vector2(0, 306), 32, Palette.TextDim, o, card);
        practice.txtPanelDeaths = Label(w, "txtPanelDeaths", "", new Vector2(0, 222), 60, Palette.Track, o, card, bold: true);

        var chart = w.Create("PracticeChart", card);
        Label(w, "PracticeBarsCaption", "DEATHS IN EACH 8 TAPS", new Vector2(0, 140), 24, Palette.TextDim, o, chart);
        var bars = w.Create("PracticeBars", chart);
        bars.Transform.LocalPosition = new Vector3(0, -45, 0);
        Sprite(w, "PracticeBarsBase", RunArt.Veil, new Vector2(0, -3), o, bars, new Vector2(PracticeRun.BarsWidth + 20, 3))
            .Color = Palette.TextDim.WithAlpha(0.5f);
        practice.Bars = bars.Transform;
        practice.CHART = chart;

        // In place of the chart after a run without a death: how its taps went, as a result panel tells it.
        var clean = w.Create("PracticeClean", card);
        practice.txtCleanPercent = Label(w, "txtCleanPercent", "", new Vector2(0, 128), 56, Palette.Gold, o, clean, bold: true);
        practice.txtCleanPercent.Shadow = Palette.Ink.WithAlpha(0.5f);
        practice.txtCleanPer = RunSceneParts.GradeColumn(w, clean, "Per", Palette.Gold, new Vector2(-190, 34), o, "txtCleanPer");
        practice.txtCleanGre = RunSceneParts.GradeColumn(w, clean, "Great", Palette.Cyan, new Vector2(0, 34), o, "txtCleanGre");
        practice.txtCleanCoo = RunSceneParts.GradeColumn(w, clean, "Cool", Palette.Violet, new Vector2(190, 34), o, "txtCleanCoo");
        practice.CLEAN = clean;

        practice.txtHardest = Label(w, "txtHardest", "", new Vector2(0, -100), 40, Palette.Gold, o, card, bold: true);
        practice.txtHardestDeaths = Label(w, "txtHardestDeaths", "", new Vector2(0, -150), 28, Palette.TextDim, o, card);

        RunSceneParts.PillButton(w, card, "btnPracticeAgain", RunArt.ButtonReplay, "AGAIN", Color.White, new Vector2(-140, -250), o,
            practice.ButtonAgain);
        RunSceneParts.PillButton(w, card, "btnPracticePlay", RunArt.ButtonResume, "PLAY", Palette.Track, new Vector2(140, -250), o,
            practice.ButtonPlay);
        RunSceneParts.PillButton(w, card, "btnPracticeMenu", RunArt.ButtonHome, "MENU", Palette.Track, new Vector2(0, -372), o,
            practice.ButtonMenu);

        panel.Add<PanelIntro>().scaled = card.Transform;
        panel.SetActive(false);
        practice.PANEL = panel;
    }
}
