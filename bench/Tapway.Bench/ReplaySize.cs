using System.Globalization;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game;
using Tapway.Game.play;
using Tapway.Game.run;

namespace Tapway.Bench;

/// <summary>
/// `-- replays`: how large a level's best run is in the save (and as a file), played by the
/// autoplayer headless (every tap on its frame) and with the taps a window gives, each made some
/// time within its frame (a lead of up to one frame, to the microsecond).
/// </summary>
public static class ReplaySize
{
    /// <summary>Stamps each frame's tap a random time before the frame, as the window host does with a press made between frames.</summary>
    private sealed class WindowStamps : Behaviour
    {
        public override void OnFrame() => Input.StampTap(Time.Time - Random.Range(0f, Time.DeltaTime));
    }

    public static void Run(string[] args)
    {
        var levels = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [10];
        Console.WriteLine("| Level | Taps | Headless (leads 0) | Window-like (leads within the frame) | Encode + decode |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var id in levels)
        {
            var headless = Play(id, stamped: false);
            var window = Play(id, stamped: true);
            var run = ReplayFile.Read(window, "window");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            const int Rounds = 2000;
            for (var i = 0; i < Rounds; i++) ReplayFile.Read(ReplayFile.Write(run), "again");
            var micros = clock.Elapsed.TotalMicroseconds / Rounds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {id} | {run.Taps.Length} | {headless.Length} bytes | {window.Length} bytes | {micros:0.0} us |"));
        }
    }

    private static byte[] Play(int id, bool stamped)
    {
        var store = new MemoryStore();
        var world = new World(new WorldOptions { Store = store, Log = new MemoryLog(), RandomSeed = 7 });
        try
        {
            var host = new HeadlessHost(world);
            TapwayGame.Start(world, new Launch { PlayLevel = id });
            Autoplay.Attach(world, lateFrames: 0, startDelayFrames: 0);
            if (stamped)
            {
                var stamp = world.Create("stamps");
                world.Keep(stamp);
                stamp.Add<WindowStamps>();
            }
            var key = BestRuns.Key(id);
            if (!host.RunUntil(_ => store.GetBytes(key) != null, 60 * 60 * 10))
                throw new InvalidOperationException($"level {id}: no best run was kept");
            return store.GetBytes(key)!;
        }
        finally
        {
            world.Shutdown();
            TapwayGame.ResetForLaunch();
        }
    }
}
