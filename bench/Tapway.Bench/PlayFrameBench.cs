/*
 * Plays the shipped levels through the autoplayer and prints what their frames cost. Run takes the
 * level ids from the catalogue, plays the first once uncounted, then calls Play for each id,
 * prints that run's line and pools its figures for the closing total. Play builds a world of its
 * own, steps it to a win, a death or a frame limit, and hands back a RunCosts that Run reads.
 * Times are in milliseconds per host step, and bytes are those of the calling thread.
 */
using System.Diagnostics;
using System.Globalization;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game;
using Tapway.Game.levels;
using Tapway.Game.play;

namespace Tapway.Bench;

/// <summary>
/// Every shipped level played headless by the autoplayer with all of a run's effects on
/// (flying dot and star, sky cycling, trails, bursts), from the first tap to the win:
/// how much faster than the song it simulates, the cost of one frame (median, 99th
/// percentile, worst) and what a frame allocates. A first pass over one level warms the
/// code up and is not counted.
/// </summary>
public static class PlayFrameBench
{
    /// <summary>
    /// Keeps the decimal point the same whatever the machine's locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run()
    {
        var levels = ShippedMaps.Catalogue(new Resources(Resources.LocateRoot()), new MemoryLog()).Select(l => l.id).ToList();
        Play(levels[0], out _);

        var all = new List<double>();
        long allFrames = 0, allocatingFrames = 0, allocated = 0;
        double busy = 0;
        Console.WriteLine("play frame, autoplayed to the win, effects on (first tap to win):");
        foreach (var id in levels)
        {
            var run = Play(id, out var won);
            all.AddRange(run.Costs);
            allFrames += run.Costs.Count;
            allocatingFrames += run.AllocatingFrames;
            allocated += run.Allocated;
            busy += run.Costs.Sum();
            var sorted = run.Costs.Order().ToArray();
            // Costs are milliseconds, so frames / (sum / 1000) is frames a second, and dividing
            // that by 60 gives the multiple of real time: 6,000 frames in 500 ms are 12,000
            // frames/s, or 200x.
            Console.WriteLine(string.Create(Inv,
                $"  level {id,2}: {(won ? "won " : "LOST")} {sorted.Length,5} frames, {sorted.Length / (run.Costs.Sum() / 1000):N0} frames/s " +
                $"({sorted.Length / 60.0 / (run.Costs.Sum() / 1000):N0}x real time), median {Percentile(sorted, 0.5):F3} ms, " +
                $"p99 {Percentile(sorted, 0.99):F3} ms, max {sorted[^1]:F3} ms, {run.Allocated / (double)sorted.Length:F1} B/frame " +
                $"({run.AllocatingFrames} frames allocate{Describe(run.Reasons)})"));
        }
        var every = all.Order().ToArray();
        Console.WriteLine(string.Create(Inv,
            $"  all levels: {allFrames} frames in {busy / 1000:F2} s = {allFrames / (busy / 1000):N0} frames/s, median {Percentile(every, 0.5):F3} ms, " +
            $"p99 {Percentile(every, 0.99):F3} ms, max {every[^1]:F3} ms; {allocated} B in {allocatingFrames} of {allFrames} frames"));
    }

    private sealed class RunCosts
    {
        public readonly List<double> Costs = new(8192);
        public long Allocated;
        public int AllocatingFrames;
        public readonly Dictionary<string, (int Frames, long Bytes)> Reasons = new();
    }

    /// <summary>
    /// Throws when the first tap has not come within 2,000 frames. Otherwise won is read after the
    /// loop, so a death and a run stopped at 100,000 frames both come back as not won.
    /// </summary>
    private static RunCosts Play(int id, out bool won)
    {
        var result = new RunCosts();
        var world = new World(new WorldOptions { Store = new MemoryStore(), Log = new MemoryLog(), RandomSeed = 1234 });
        try
        {
            TapwayGame.Start(world, new Launch { PlayLevel = id });
            Autoplay.Attach(world, lateFrames: 0, startDelayFrames: 0);
            var host = new HeadlessHost(world);
            if (!host.RunUntil(_ => Obj.Alive(PlayerController.instance) && PlayerController.isTapFirt, 2000))
                throw new InvalidOperationException($"level {id} never started");
            var player = PlayerController.instance!;
            var star = player.dotStar.GameObject;

            while (!player.isDie && !player.isWin && result.Costs.Count < 100_000)
            {
                // Read before the step, so that a different count afterwards shows the tap fell in
                // this frame.
                var taps = PlayerController.countTap;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.Step();
                var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                // Added after both readings, so a growing list is charged to neither the frame's
                // time nor its bytes.
                result.Costs.Add(elapsed);
                if (bytes <= 0) continue;
                result.Allocated += bytes;
                result.AllocatingFrames++;
                // One reason per frame, the star before the tap: a tap made while the star is
                // active counts as "star flying".
                var reason = star.ActiveSelf ? "star flying" : PlayerController.countTap != taps ? "a tap" : "other";
                var seen = result.Reasons.GetValueOrDefault(reason);
                result.Reasons[reason] = (seen.Frames + 1, seen.Bytes + bytes);
            }
            won = player.isWin;
        }
        finally
        {
            world.Shutdown();
        }
        return result;
    }

    private static string Describe(Dictionary<string, (int Frames, long Bytes)> reasons) =>
        reasons.Count == 0 ? "" : ": " + string.Join(", ", reasons.Select(r => string.Create(Inv, $"{r.Key} {r.Value.Frames} x {r.Value.Bytes / r.Value.Frames} B")));

    /// <summary>
    /// Nearest rank on an array already sorted: for 200 costs, p99 is index round(0.99 x 199) =
    /// 197. An empty array has no answer and throws.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[(int)Math.Min(sorted.Length - 1, Math.Round(p * (sorted.Length - 1)))];
}
