using System.Globalization;
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.art;
using Tapway.Game.boot;
using Tapway.Game.track;
using static Tapway.Game.scenes.SceneKit;

namespace Tapway.Game.scenes;

/// <summary>
/// The authoring scene: the track builder and its camera, the empty track it fills, and a
/// few lines of help. The author taps along with the song; S saves the built track as the
/// level's map once the end piece is down.
/// </summary>
public static class AuthoringSceneBuilder
{
    /// <summary>What a load of the authoring scene builds.</summary>
    public sealed class Setup
    {
        public int IdSong = 1;
        /// <summary>Build this level instead of looking it up in the catalogue (the headless map builder).</summary>
        public InfoLevel? Level;
        /// <summary>Starts the level's song at the first tap; null builds in silence.</summary>
        public Action<int>? PlaySong;
    }

    /// <summary>Opens the authoring scene for one level: the scene is registered with its setup, then loaded.</summary>
    public static void Open(World w, Setup setup)
    {
        w.RegisterScene(TapwayGame.AuthoringScene, world => Build(world, setup));
        w.LoadScene(TapwayGame.AuthoringScene);
    }

    public static void Build(World w, Setup setup)
    {
        var camera = Camera(w);
        Sprite(w, "Sky", GameArt.BootSky, Vector2.Zero, 0, camera, new Vector2(Camera2D.ViewWidth, Camera2D.ViewHeight));

        var map = w.Create("Map" + setup.IdSong.ToString(CultureInfo.InvariantCulture));
        var createLine = w.Create("CREATELINE", map);
        createLine.Add<MapManager>();
        var createDot = w.Create("CREATEDOTTAP", map);
        createDot.Add<TapDotManager>();

        var builderObject = w.Create(nameof(PlayCreateLine));
        var marker = builderObject.Add<SpriteRenderer>();
        marker.SpriteName = GameArt.LogoDot;
        marker.DrawSize = new Vector2(64, 64);
        marker.Order = 30;

        var builder = builderObject.Add<PlayCreateLine>();
        builder.idSong = setup.IdSong;
        builder.levelGiven = setup.Level;
        if (setup.Level == null)
            builder.ta = new TextResource(BootSceneBuilder.CatalogueFile, w.Resources.ReadText("levels", ".json", w.Log, UserFile.CatalogueLimit));
        builder.CREATELINE = createLine;
        builder.CREATEDOTTAP = createDot;
        builder.Line_Start_Pre = TrackTemplates.Line_Start_Pre;
        builder.Line_End_Pre = TrackTemplates.Line_End_Pre;
        builder.Line_Center_Pre = TrackTemplates.Line_Center_Pre;
        builder.Line_Conner_Left_Pre = TrackTemplates.Line_Conner_Left_Pre;
        builder.Line_Conner_Right_Pre = TrackTemplates.Line_Conner_Right_Pre;
        builder.Line_Jump_Pre = TrackTemplates.Line_Jump_Pre;
        builder.Line_Small_Pre = TrackTemplates.Line_Small_Pre;
        builder.Dot_Tap = TrackTemplates.Dot_Tap;
        builder.zStartPre = TrackGeometry.PieceZ;
        builder.playSong = setup.PlaySong;

        camera.Add<CameraCreate>().PlayGame = builderObject.Transform;

        var title = Label(w, "txtTitle", "", new Vector2(0, 580), 40, Palette.Track, 40, camera, bold: true);
        title.Shadow = Palette.Ink.WithAlpha(0.6f);
        var help = Label(w, "txtHelp", "Space / click: tap    R: small piece    E: end    S: save",
            new Vector2(0, 530), 24, Palette.TextDim, 40, camera);
        help.Shadow = Palette.Ink.WithAlpha(0.6f);
        // Under the help, where the track has not come yet: at the foot the track just laid runs under it.
        var status = Label(w, "txtStatus", "", new Vector2(0, 478), 28, Palette.Track, 40, camera);
        status.Shadow = Palette.Ink.WithAlpha(0.6f);
        w.Create(nameof(AuthoringHud), camera).Add<AuthoringHud>().Wire(builder, title, status);
    }

    /// <summary>Saves the track being authored, if it is finished; the window host calls this when it closes.</summary>
    public static string? SaveOnClose(World w)
    {
        var hud = w.Find(nameof(AuthoringHud))?.Get<AuthoringHud>();
        return hud != null && hud.CanSave ? hud.Save() : null;
    }
}
