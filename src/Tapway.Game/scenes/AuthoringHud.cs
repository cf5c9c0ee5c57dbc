/*
 * Shows the author the state of the track being built and saves it as a map. Wire must run before
 * the first frame, since the other methods read the builder and labels it sets. OnFirstFrame
 * writes the opening texts, then OnFrame compares the builder's counts with the last shown ones
 * and rewrites the status only on a change. The S key, or the scene builder's SaveOnClose, checks
 * CanSave before it calls Save.
 */
using System.Globalization;
using Tapway.Engine;
using Tapway.Game.levels;
using Tapway.Game.track;

namespace Tapway.Game.scenes;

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
            // The counts are noted here too, so the next frame finds no change and the save
            // message or the hint stays up until another tap or end piece.
            _shownTaps = _builder.countTap;
            _shownEnds = _builder.countEndLine;
            return;
        }
        // Both shown counts start at 0, so the opening text, or the warning of a missing song,
        // stays until the builder's counts move.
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
        // A null from either step, capture or save, ends in a null path and the failure text, and
        // clears the savedTo of an earlier save.
        var data = MapFile.Capture(_builder);
        var path = data == null ? null : MapFile.Save(World.Resources, data, Log);
        savedTo = path == null ? null : MapFile.ResourceFile(_builder.idSong);
        _status.Text = savedTo != null ? $"Saved to assets/{savedTo}" : "The map could not be saved (see the log)";
        return path;
    }
}
