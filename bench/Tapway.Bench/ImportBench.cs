using System.Diagnostics;
using Tapway.Engine;
using Tapway.Game.import;
using Tapway.Game.levels;
using Tapway.TestSongs;

namespace Tapway.Bench;

/// <summary>
/// `-- import`: a three-minute song made into its three levels, on one core, as a multiple of
/// real time: the analysis (onsets and beats), the level making (taps, line strings, tracks)
/// and the autoplayer's checks, each on its own, then the whole as the game runs it, with
/// what it allocates and the process's peak memory. A player's import is mostly the first in its
/// process, its code not yet compiled at full speed: the very first whole import is kept apart.
/// </summary>
public static class ImportBench
{
    public const double SongSeconds = 180;
    private const int Rounds = 5;

    public sealed record Figures(double Seconds, double OnsetsMs, double AnalysisMs, double MakingMs, double CheckMs, double WholeMs, double AnalysisAndMakingWallMs, double LinesMs,
        long WholeAllocated, long SamplesBytes, long PeakWorkingSet, double FirstWholeMs);

    public static void Run()
    {
        var f = Measure();
        foreach (var line in Lines(f)) Console.WriteLine(line);
    }

    public static IEnumerable<string> Lines(Figures f)
    {
        yield return $"A {f.Seconds:0} s song, one core, processor time, median of {Rounds} (machine load {Load()}):";
        yield return $"  analysis (onsets, tempo, beats): {f.AnalysisMs:0.0} ms (onsets {f.OnsetsMs:0.0} ms), {1000 * f.Seconds / f.AnalysisMs:0}x real time";
        yield return $"  level making (taps, lines, tracks for 3 densities): {f.MakingMs:0.0} ms (line strings {f.LinesMs:0.0} ms)";
        yield return $"  analysis + level making: {f.AnalysisMs + f.MakingMs:0.0} ms, {1000 * f.Seconds / (f.AnalysisMs + f.MakingMs):0}x real time " +
                     $"(wall clock {f.AnalysisAndMakingWallMs:0.0} ms, {1000 * f.Seconds / f.AnalysisAndMakingWallMs:0}x)";
        yield return $"  autoplayer checks (2 bots x 3 levels): {f.CheckMs:0.0} ms";
        yield return $"  the whole import as the game runs it: {f.WholeMs:0.0} ms, {1000 * f.Seconds / f.WholeMs:0}x real time, " +
                     $"{f.WholeAllocated / 1e6:0.0} MB allocated; the first in the process {f.FirstWholeMs:0.0} ms ({1000 * f.Seconds / f.FirstWholeMs:0}x)";
        yield return $"  the song's samples: {f.SamplesBytes / 1e6:0.0} MB; process peak working set {f.PeakWorkingSet / 1e6:0} MB";
    }

    public static Figures Measure()
    {
        // One core for the whole measurement: every step of an import runs on one thread anyway.
        var process = Process.GetCurrentProcess();
        var before = IntPtr.Zero;
        if (OperatingSystem.IsLinux())
        {
            before = process.ProcessorAffinity;
            process.ProcessorAffinity = 1;
        }
        try
        {
            var song = Song();
            var analysis = new List<double>();
            var lines = new List<double>();
            var wall = new List<double>();
            var onsetTimes = new List<double>();
            var making = new List<double>();
            var checks = new List<double>();
            var whole = new List<double>();
            long allocated = 0;
            // Before anything else has run the import's code.
            var first = Clock.Start();
            SongToLevels.Make(song.Mono, song.Rate, "bench", 1, CancellationToken.None, null);
            var firstWhole = first.CpuMs;
            for (var round = 0; round <= Rounds; round++)
            {
                var watch = Clock.Start();
                var onsets = Onsets.Of(song.Mono, song.Rate);
                var tOnsets = watch.CpuMs;
                var beats = BeatTracker.Track(onsets);
                var tAnalysis = watch.CpuMs;
                var tAnalysisWall = watch.WallMs;

                watch = Clock.Start();
                var speed = SongToLevels.SpeedFor(beats.Bpm);
                var maps = new List<(MapData Map, int Taps, long End)>();
                var tLines = 0.0;
                foreach (var density in new[] { Density.Easy, Density.Normal, Density.Hard })
                {
                    var taps = TapChooser.Choose(beats, density, speed);
                    var frames = MapBuilder.TapFrames(taps.Times);
                    var end = MapBuilder.EndFrame(frames, null);
                    var lineClock = Clock.Start();
                    var line = LineGenerator.Generate(speed, frames, end, 1, null, taps.Accents)
                               ?? throw new InvalidOperationException("no line fits the bench song");
                    tLines += lineClock.CpuMs;
                    var level = new Tapway.Game.boot.InfoLevel(0, "bench", "", speed, 0, line);
                    var log = new MemoryLog();
                    var map = MapBuilder.BuildData(() => new World(new WorldOptions { Log = log, AssetsRoot = Path.GetTempPath(), RandomSeed = 1 }),
                        level, taps.Times);
                    maps.Add((map, taps.Times.Length, end));
                }
                var tMaking = watch.CpuMs;
                var tMakingWall = watch.WallMs;

                watch = Clock.Start();
                foreach (var (map, count, end) in maps)
                    if (LevelCheck.Judge(map, count, end, new MemoryLog()) is { } why)
                        throw new InvalidOperationException("the bench song's level failed its check: " + why);
                var tCheck = watch.CpuMs;

                var bytes = GC.GetAllocatedBytesForCurrentThread();
                watch = Clock.Start();
                SongToLevels.Make(song.Mono, song.Rate, "bench", 1, CancellationToken.None, null);
                var tWhole = watch.CpuMs;
                var made = GC.GetAllocatedBytesForCurrentThread() - bytes;
                if (round == 0) continue; // the first round warms the code up
                analysis.Add(tAnalysis);
                lines.Add(tLines);
                wall.Add(tAnalysisWall + tMakingWall);
                onsetTimes.Add(tOnsets);
                making.Add(tMaking);
                checks.Add(tCheck);
                whole.Add(tWhole);
                allocated = made;
            }
            process.Refresh();
            return new Figures(song.Mono.Length / (double)song.Rate, Median(onsetTimes), Median(analysis), Median(making), Median(checks), Median(whole), Median(wall), Median(lines),
                allocated, song.Mono.Length * sizeof(float), process.PeakWorkingSet64, firstWhole);
        }
        finally
        {
            if (OperatingSystem.IsLinux()) process.ProcessorAffinity = before;
        }
    }

    /// <summary>Three minutes of drums and bass whose tempo drifts from 104 to 128 beats a minute, with chords over the first half.</summary>
    public static TestSong Song()
    {
        var drums = TestSongSet.Drums("bench", TestSongSet.Ramp(104, 128, 1, SongSeconds - 3), 0.5);
        var chords = TestSongSet.Chords(104);
        var mono = drums.Mono;
        for (var i = 0; i < chords.Mono.Length && i < mono.Length; i++) mono[i] += 0.5f * chords.Mono[i];
        return drums;
    }

    /// <summary>
    /// Wall clock and processor time from a start. The process is pinned to one core, so its
    /// processor time is what the work took of that core, whatever else shares the machine.
    /// </summary>
    private readonly struct Clock
    {
        private readonly long _wallStart;
        private readonly TimeSpan _cpuStart;

        private Clock(long wall, TimeSpan cpu)
        {
            _wallStart = wall;
            _cpuStart = cpu;
        }

        public static Clock Start() => new(Stopwatch.GetTimestamp(), Process.GetCurrentProcess().TotalProcessorTime);
        public double WallMs => Stopwatch.GetElapsedTime(_wallStart).TotalMilliseconds;
        public double CpuMs => (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalMilliseconds;
    }

    private static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
