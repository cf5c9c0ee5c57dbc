using System.Globalization;
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.art;
using Tapway.Game.boot;
using Tapway.Game.levels;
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
        var status = Label(w, "txtStatus", "", new Vector2(0, -590), 28, Palette.Track, 40, camera);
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

/// <summary>The authoring help lines: the level, the taps so far, and where the map was saved.</summary>
public sealed class AuthoringHud : Behaviour
{
    private PlayCreateLine _builder = null!;
    private TextLabel _title = null!;
    private TextLabel _status = null!;
    private int _shownTaps;
    private int _shownEnds;

    /// <summary>Where the last save went (relative to the assets folder), or null.</summary>
    public string? savedTo;

    public void Wire(PlayCreateLine builder, TextLabel title, TextLabel status)
    {
        _builder = builder;
        _title = title;
        _status = status;
    }

    public bool CanSave => _builder.isLevelFound && _builder.countEndLine > 0 && _builder.CREATEDOTTAP.Transform.ChildCount > 0;

    public override void OnFirstFrame()
    {
        _title.Text = _builder.isLevelFound
            ? $"{_builder.idSong}. {_builder.nameSong}  ({_builder.speedSong.ToString(CultureInfo.InvariantCulture)}/s)"
            : $"Level {_builder.idSong} is not in the catalogue";
        if (!_builder.isLevelFound) return;
        _status.Text = $"Tap 0 of {_builder.strLineSong.Length}: the first tap starts the song";
        if (!HasSong(_builder.idSong))
        {
            _status.Text = $"Level {_builder.idSong} has no song: the taps will have no music to follow";
            Log.Warn(_status.Text);
        }
    }

    private bool HasSong(int id) =>
        World.Resources.Find("Songs/" + id.ToString(CultureInfo.InvariantCulture), ".song.json", ".ogg", ".mp3", ".wav", ".flac") != null;

    public override void OnFrame()
    {
        if (Input.KeyDown(Key.S))
        {
            if (CanSave) Save();
            else _status.Text = "Place the end piece (E) after a tap, then save (S)";
            _shownTaps = _builder.countTap;
            _shownEnds = _builder.countEndLine;
            return;
        }
        if (_builder.countTap == _shownTaps && _builder.countEndLine == _shownEnds) return;
        _shownTaps = _builder.countTap;
        _shownEnds = _builder.countEndLine;
        if (!_builder.isLevelFound) return;
        var total = _builder.strLineSong.Length;
        _status.Text = _builder.countEndLine > 0
            ? $"End placed after {_builder.countTap} of {total} taps - S saves"
            : $"Tap {_builder.countTap} of {total}";
    }

    /// <summary>Writes the map and says where it went.</summary>
    public string? Save()
    {
        var data = MapFile.Capture(_builder);
        var path = data == null ? null : MapFile.Save(World.Resources, data, Log);
        savedTo = path == null ? null : MapFile.ResourceFile(_builder.idSong);
        _status.Text = savedTo != null ? $"Saved to assets/{savedTo}" : "The map could not be saved (see the log)";
        return path;
    }
}
