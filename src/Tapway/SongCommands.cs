using System.Globalization;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.import;
using Tapway.Game.levels;

namespace Tapway;

/// <summary>
/// The commands for scripts: `import FILE...` makes levels from song files as a drop onto the
/// window does, one line a file on the standard output; `taps ID` prints when a level's taps fall.
/// </summary>
public static class SongCommands
{
    /// <summary>Imports each file in turn; non-zero when any was refused.</summary>
    public static int Import(IReadOnlyList<string> files, string? dataDirOption, TextWriter output)
    {
        var log = new MemoryLog(sink: (level, message) => { if (level != LogLevel.Info) MemoryLog.ToConsole(level, message); });
        var dataDir = DataDirectory.Resolve(dataDirOption);
        var levels = ImportedLevels.Open(dataDir, log);
        var catalogue = ShippedMaps.Catalogue(new Resources(Resources.LocateRoot()), log).Select(l => l.id).ToHashSet();
        var refused = 0;
        foreach (var file in files)
        {
            var outcome = SongImport.Run(levels, Path.GetFullPath(file), catalogue, log, CancellationToken.None);
            if (outcome.Refused) refused++;
            output.WriteLine(Line(file, outcome));
        }
        return refused > 0 ? ExitCodes.Failed : ExitCodes.Ok;
    }

    /// <summary>
    /// "song.ogg: 1012345671 1012345672 1012345673 "Title" 128.0 BPM, 61/122/170 taps (Easy/Normal/Hard)",
    /// "... (already imported)", or "song.ogg: refused: why".
    /// </summary>
    public static string Line(string file, ImportOutcome outcome)
    {
        if (outcome.Refusal is { } why) return $"{file}: refused: {why}";
        var song = outcome.Song!;
        var ids = string.Join(" ", song.Levels.Select(l => Int(l.Id)));
        var taps = string.Join("/", song.Levels.Select(l => Int(l.TapTimes.Length)));
        var densities = string.Join("/", song.Levels.Select(l => ImportedLevels.DensityName(l.Density)));
        var line = $"{file}: {ids} \"{song.Title}\" {song.Bpm.ToString("0.0", CultureInfo.InvariantCulture)} BPM, {taps} taps ({densities})";
        return outcome.AlreadyThere ? line + " (already imported)" : line;
    }

    /// <summary>The times, in seconds from the song's start, at which the level's taps after the start tap fall.</summary>
    public static int Taps(int id, string? dataDirOption, TextWriter output)
    {
        var log = new MemoryLog(sink: MemoryLog.ToConsole);
        IReadOnlyList<double>? times;
        if (ImportedLevels.IsImported(id))
        {
            var levels = ImportedLevels.Open(DataDirectory.Resolve(dataDirOption), log);
            times = levels.Find(id)?.Level.TapTimes;
            if (times == null) log.Error($"level {Int(id)} is not among the imported songs of {levels.Root}");
        }
        else
        {
            var resources = new Resources(Resources.LocateRoot());
            times = ShippedMaps.Catalogue(resources, log).Any(l => l.id == id) ? ShippedMaps.BeatsOf(resources, id, log)?.TapTimes : null;
            if (times == null) log.Error($"level {Int(id)} is neither a shipped level with a song score nor an imported one");
        }
        if (times == null) return ExitCodes.Failed;
        // The taps fall on the frames the track was built on (each beat's nearest frame).
        foreach (var frame in MapBuilder.TapFrames(times))
            output.WriteLine(((frame - MapBuilder.StartFrame) / (double)FrameClock.FramesPerSecond).ToString("0.0000", CultureInfo.InvariantCulture));
        return ExitCodes.Ok;
    }

    private static string Int(int n) => n.ToString(CultureInfo.InvariantCulture);
}
