/*
 * Plays one fixed level several times and prints a line for each run, then a median across runs.
 * Run calls PlayOnce, which builds a fresh world with an in-memory store and log, steps it until
 * the player wins, and hands back the timings and allocations. Levels and player are reached
 * through statics, so runs must follow one another, not overlap.
 */
using System.Diagnostics;
using System.Globalization;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game;
using Tapway.Game.boot;
using Tapway.Game.play;

namespace Tapway.Bench;

/// <summary>
/// The longest level headless, autoplayed to the win, several runs in one process (the first
/// warms the code): how much faster than real time each run plays, its frame median, and which
/// frames after a run's first allocate, by frame number, so an allocation can be found again.
/// `-- headless [RUNS]`.
/// </summary>
public static class HeadlessBench
{
    private const int Level = 10;

    public static void Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var ratios = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            var (frames, seconds, median, allocating) = PlayOnce();
            // Play counts as 60 frames a second: 7,200 frames are 120 s, so finishing in 0.5 s
            // gives 240x.
            var ratio = frames / 60.0 / seconds;
            if (r > 0) ratios.Add(ratio);
            var bytes = allocating.Sum(a => a.Bytes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {r + 1}: {frames} frames in {seconds:0.000} s = {ratio:0}x real time, median frame {median * 1000:0.0} us, " +
                $"{bytes} B after the first frame in {allocating.Count} frames") +
                (allocating.Count == 0 ? "" : ": " + string.Join(", ", allocating.Take(12).Select(a => string.Create(CultureInfo.InvariantCulture, $"#{a.Frame} {a.Bytes} B")))));
        }
        // A single run leaves no ratios and prints no median. An even count takes the upper
        // middle: of four, index 2 in ascending order.
        if (ratios.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median of the runs after the first: {ratios.Order().ElementAt(ratios.Count / 2):0}x real time"));
    }

    private static (int Frames, double Seconds, double MedianMs, List<(int Frame, long Bytes)> Allocating) PlayOnce()
    {
        GetData.listLevels.Clear();
        var world = new World(new WorldOptions { Store = new MemoryStore(), Log = new MemoryLog(), RandomSeed = 1 });
        try
        {
            var host = new HeadlessHost(world);
            TapwayGame.Start(world, new Launch { PlayLevel = Level });
            Autoplay.Attach(world, startDelayFrames: 0);
            if (!host.RunUntil(_ => Obj.Alive(PlayerController.instance) && PlayerController.instance!.isStartGame, 2000))
                throw new InvalidOperationException($"level {Level} never started");
            var player = PlayerController.instance!;
            // Add runs between the two allocation readings, so without this room the list's own
            // growth would be counted as a frame's bytes.
            var costs = new List<double>(10_000);
            var allocating = new List<(int, long)>();
            var total = Stopwatch.StartNew();
            // The frame cap ends a level that is neither won nor lost; the check after the loop
            // then throws.
            while (!player.isWin && !player.isDie && costs.Count < 20_000)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.Step();
                costs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // This frame's cost is already added, so Count is its number, starting at 1.
                if (bytes > 0 && costs.Count > 1) allocating.Add((costs.Count, bytes));
            }
            var seconds = total.Elapsed.TotalSeconds;
            if (!player.isWin) throw new InvalidOperationException($"level {Level} lost at frame {costs.Count}");
            costs.Sort();
            return (costs.Count, seconds, costs[costs.Count / 2], allocating);
        }
        finally { world.Shutdown(); }
    }
}
