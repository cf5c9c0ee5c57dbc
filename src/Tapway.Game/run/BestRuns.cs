using System.Globalization;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.boot;
using Tapway.Game.levels;

namespace Tapway.Game.run;

/// <summary>
/// The best run of each level, kept in the save beside its progress, as the bytes of a replay
/// file. The save is a file a player can edit: what is stored is read as any replay file is,
/// and a value that is not a sound run of its level reads as none (and the next run replaces it).
/// </summary>
public static class BestRuns
{
    public const string KeyPrefix = "KEY BEST RUN VOKA500";

    public static string Key(int id) => KeyPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored best run of a level, or null (none, or not readable: said in the log).</summary>
    public static RunRecord? Read(IKeyValueStore store, int id, ILog log)
    {
        var bytes = store.GetBytes(Key(id));
        // Empty: cleared (a removed level's run); the store keeps no deletes.
        if (bytes == null || bytes.Length == 0) return null;
        try
        {
            var run = ReplayFile.Read(bytes, "the saved best run of level " + id.ToString(CultureInfo.InvariantCulture));
            if (run.LevelId == id) return run;
            log.Warn($"the saved best run under {Key(id)} is a run of level {run.LevelId.ToString(CultureInfo.InvariantCulture)}; it is not used");
        }
        catch (ReplayRefused e)
        {
            log.Warn(e.Message);
        }
        return null;
    }

    /// <summary>
    /// Beside each best run: the fingerprint of the map file the level's track was last placed
    /// from and the hash of the track it placed (see <see cref="MapTexts"/>), so the menu can tell
    /// a changed track without placing it.
    /// </summary>
    public const string MapKeyPrefix = "KEY BEST RUN MAP VOKA500";

    public static string MapKey(int id) => MapKeyPrefix + id.ToString(CultureInfo.InvariantCulture);

    private const int MapNoteLength = MapTexts.HashLength + RunRecord.HashLength;

    /// <summary>Forgets the level's best run (its level is gone).</summary>
    public static void Clear(IKeyValueStore store, int id)
    {
        if (store.GetBytes(Key(id)) is { Length: > 0 }) store.SetBytes(Key(id), []);
        if (store.GetBytes(MapKey(id)) is { Length: > 0 }) store.SetBytes(MapKey(id), []);
    }

    /// <summary>The level's track was just placed from a map file: notes which text placed which track (written only when that changed).</summary>
    public static void NoteMap(IKeyValueStore store, int id, byte[] textHash, byte[] trackHash)
    {
        var note = new byte[MapNoteLength];
        textHash.AsSpan(0, MapTexts.HashLength).CopyTo(note);
        trackHash.AsSpan(0, RunRecord.HashLength).CopyTo(note.AsSpan(MapTexts.HashLength));
        if (store.GetBytes(MapKey(id)) is { } known && known.AsSpan().SequenceEqual(note)) return;
        store.SetBytes(MapKey(id), note);
    }

    /// <summary>
    /// The stored best run of the level as the catalogue has it now, or null when there is none
    /// that fits it. <paramref name="mapNow"/> gives the fingerprint of the level's map file as it
    /// is now (null: cannot be told); it is asked only when a best run is there to check.
    /// </summary>
    public static RunRecord? Watchable(IKeyValueStore store, InfoLevel level, ILog log, Func<byte[]?>? mapNow = null)
    {
        var run = Read(store, level.id, log);
        if (run == null || run.DiffersFrom(level) != null) return null;
        return mapNow == null || TrackMayFit(store, run, mapNow) ? run : null;
    }

    /// <summary>
    /// False when the level's track is known to differ from the run's: the map file is not the
    /// one last placed (it changed since), or it placed another track. A run kept before these
    /// notes existed has none, and is offered: it nearly always still fits, and the play scene,
    /// which places the track, refuses it if not (and notes the map for the next look).
    /// </summary>
    private static bool TrackMayFit(IKeyValueStore store, RunRecord run, Func<byte[]?> mapNow)
    {
        if (store.GetBytes(MapKey(run.LevelId)) is not { Length: MapNoteLength } note) return true;
        if (mapNow() is not { Length: MapTexts.HashLength } now) return true;
        if (!note.AsSpan(0, MapTexts.HashLength).SequenceEqual(now)) return false;
        return note.AsSpan(MapTexts.HashLength).SequenceEqual(run.TrackHash);
    }

    /// <summary>The stored best run when it fits the level and the track placed in this scene, else null.</summary>
    public static RunRecord? WatchableOn(IKeyValueStore store, InfoLevel level, byte[] placedTrack, ILog log)
    {
        var run = Watchable(store, level, log);
        return run != null && run.TrackHash.AsSpan().SequenceEqual(placedTrack) ? run : null;
    }

    /// <summary>
    /// Keeps the run when it beats the stored best, or when the stored one was played on a level
    /// that has changed since (it could never be watched again); true when it was kept.
    /// </summary>
    public static bool Offer(IKeyValueStore store, RunRecord run, ILog log)
    {
        var best = Read(store, run.LevelId, log);
        var stale = best != null && !(best.Speed.Equals(run.Speed)
            && best.LineHash.AsSpan().SequenceEqual(run.LineHash) && best.TrackHash.AsSpan().SequenceEqual(run.TrackHash));
        if (best != null && !stale && !run.Beats(best)) return false;
        store.SetBytes(Key(run.LevelId), ReplayFile.Write(run));
        return true;
    }
}
