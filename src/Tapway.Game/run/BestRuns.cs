using System.Globalization;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.boot;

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

    /// <summary>Forgets the level's best run (its level is gone).</summary>
    public static void Clear(IKeyValueStore store, int id)
    {
        if (store.GetBytes(Key(id)) is { Length: > 0 }) store.SetBytes(Key(id), []);
    }

    /// <summary>The stored best run of the level as the catalogue has it now, or null when there is none that fits it.</summary>
    public static RunRecord? Watchable(IKeyValueStore store, InfoLevel level, ILog log)
    {
        var run = Read(store, level.id, log);
        return run != null && run.DiffersFrom(level) == null ? run : null;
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
