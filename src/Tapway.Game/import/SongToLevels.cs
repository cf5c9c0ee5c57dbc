using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.levels;

namespace Tapway.Game.import;

/// <summary>One level made from a song: its taps, its track and the numbers the catalogue keeps.</summary>
public sealed record ImportedTrack(
    Density Density,
    float Speed,
    string Line,
    double[] TapTimes,
    double EndTime,
    double Bpm,
    MapData Map);

/// <summary>A song no level can be made from; the message says why, in words for the player.</summary>
public sealed class SongRefused : Exception
{
    public SongRefused(string reason) : base(reason) { }
    public string Reason => Message;
}

/// <summary>
/// Turns a song into its three levels (Easy, Normal, Hard): beats tracked, taps chosen, a line
/// string from the shipped generator, the track built by the shipped map builder, and each
/// level played by the autoplayer before it is offered. A level that fails its check is made
/// again with another seed, then with fewer taps; a song with no steady beat, or whose every
/// level fails, is refused.
/// </summary>
public static class SongToLevels
{
    public const float SlowestSpeed = 260;
    public const float FastestSpeed = 450;
    /// <summary>A song needs this many beats in a row to make a level of.</summary>
    public const int FewestBeats = 16;
    /// <summary>Below this the onsets do not keep to any beat.</summary>
    public const double LeastSteadiness = 0.12;
    private const int SeedsPerStep = 3;
    private const int ThinSteps = 3;

    /// <summary>The level's speed for a tempo: the shipped levels run from 260 at 92 beats a minute to 450 at 152.</summary>
    public static float SpeedFor(double bpm) =>
        (float)Math.Round(Math.Clamp(SlowestSpeed + (bpm - 92) * (FastestSpeed - SlowestSpeed) / (152 - 92), SlowestSpeed, FastestSpeed));

    /// <summary>The beats of a song, in seconds from the start of the audio (the `beats` command).</summary>
    public static double[] Beats(ReadOnlySpan<float> mono, int sampleRate, CancellationToken ct = default) =>
        BeatTracker.Track(mono, sampleRate, ct).Times;

    public static ImportedTrack[] Make(ReadOnlySpan<float> mono, int sampleRate, string title, int seed, CancellationToken ct, IProgress<float>? progress) =>
        Make(mono, sampleRate, title, seed, ct, progress, null, null);

    internal static ImportedTrack[] Make(ReadOnlySpan<float> mono, int sampleRate, string title, int seed, CancellationToken ct,
        IProgress<float>? progress, ILog? log, Judge? judge)
    {
        var logTo = log ?? new MemoryLog();
        log = logTo;
        judge ??= (map, taps, endFrame, cancel) => LevelCheck.Judge(map, taps, endFrame, logTo, cancel);
        progress?.Report(0);
        var onsets = Onsets.Of(mono, sampleRate, ct);
        progress?.Report(0.15f);
        var beats = BeatTracker.Track(onsets, ct);
        progress?.Report(0.25f);
        if (beats.Times.Length < FewestBeats || beats.Steadiness < LeastSteadiness)
            throw new SongRefused($"No steady beat found in {title}");

        var speed = SpeedFor(beats.Bpm);
        var made = new List<ImportedTrack>();
        var reasons = new List<string>();
        var densities = new[] { Density.Easy, Density.Normal, Density.Hard };
        for (var d = 0; d < densities.Length; d++)
        {
            ct.ThrowIfCancellationRequested();
            var track = MakeOne(beats, densities[d], speed, title, seed, onsets.Seconds, ct, log, judge, out var why);
            if (track != null) made.Add(track);
            else reasons.Add($"{densities[d]}: {why}");
            progress?.Report(0.25f + 0.75f * (d + 1) / densities.Length);
        }
        if (made.Count == 0)
        {
            log.Warn($"No level of {title} passed its check ({string.Join("; ", reasons)})");
            throw new SongRefused($"No playable track could be made from {title}");
        }
        return made.ToArray();
    }

    /// <summary>Why a made level may not be offered, or null when it may (the autoplayer's check; tests put in their own).</summary>
    internal delegate string? Judge(MapData map, int taps, long endFrame, CancellationToken ct);

    private static ImportedTrack? MakeOne(TrackedBeats beats, Density density, float speed, string title, int seed,
        double seconds, CancellationToken ct, ILog log, Judge judge, out string why)
    {
        why = "no taps";
        for (var thin = 0; thin <= ThinSteps; thin++)
        {
            var taps = TapChooser.Choose(beats, density, speed, thin);
            if (taps.Times.Length < FewestBeats / 2)
            {
                why = $"only {taps.Times.Length} taps";
                continue;
            }
            var last = taps.Times[^1];
            var end = Math.Min(last + MapBuilder.EndLeadSeconds, seconds);
            if (end < last + 0.5) end = last + MapBuilder.EndLeadSeconds;
            var frames = MapBuilder.TapFrames(taps.Times);
            var endFrame = MapBuilder.EndFrame(frames, end);
            for (var s = 0; s < SeedsPerStep; s++)
            {
                ct.ThrowIfCancellationRequested();
                var lineSeed = unchecked(seed * 31 + (int)density * 7 + thin * 101 + s);
                var line = LineGenerator.Generate(speed, frames, endFrame, lineSeed, log, taps.Accents);
                if (line == null)
                {
                    why = "no track fits its taps";
                    continue;
                }
                var level = new InfoLevel(0, title, "", speed, 0, line);
                var map = MapBuilder.BuildData(Worlds(log), level, taps.Times, end);
                ct.ThrowIfCancellationRequested();
                var verdict = judge(map, taps.Times.Length, endFrame, ct);
                if (verdict == null)
                    return new ImportedTrack(density, speed, line, taps.Times, end, Math.Round(beats.Bpm, 1), map);
                why = verdict;
                log.Info($"{title} {density}: {verdict}; made again");
            }
        }
        return null;
    }

    private static Func<World> Worlds(ILog log) =>
        () => new World(new WorldOptions { Log = log, AssetsRoot = Path.GetTempPath(), RandomSeed = 1 });
}
