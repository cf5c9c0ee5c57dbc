using System.Diagnostics;
using System.Globalization;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game;
using Tapway.Game.play;
using Tapway.Game.run;

namespace Tapway.Bench;

/// <summary>
/// Practice on the longest level, headless: the autoplayer misses the tap after every
/// checkpoint, so each death goes back to the checkpoint just passed. Measured per death:
/// the wait from the death to the run going on (the frames the player waits: the burst,
/// then the two-beat lead-in on the song), the processor time of the frame that takes the run
/// back, and of the frame that notes a checkpoint. The wait is frames, paced by the song in a
/// window, so its seconds are frames / 60 plus whatever the restore frame costs beyond one frame.
/// </summary>
public static class PracticeBench
{
    public sealed record Figures(int Deaths, double WaitSeconds, double LeadSeconds, double RestoreMedianMs, double RestoreMaxMs,
        double NoteMedianMs, double NoteMaxMs, long NoteBytes, bool Won);

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run()
    {
        Measure(10); // warm-up
        var f = Measure(10);
        Console.WriteLine(string.Create(Inv,
            $"practice, level 10, a death after each of {f.Deaths} checkpoints ({(f.Won ? "won" : "LOST")}): " +
            $"death to the run going on {f.WaitSeconds:0.000} s (of it the lead-in on the song {f.LeadSeconds:0.000} s); " +
            $"the frame that takes the run back median {f.RestoreMedianMs:0.00} ms, max {f.RestoreMaxMs:0.00} ms; " +
            $"noting a checkpoint median {f.NoteMedianMs:0.00} ms, max {f.NoteMaxMs:0.00} ms, {f.NoteBytes} B allocated (median)"));
    }

    public static Figures Measure(int level)
    {
        var world = new World(new WorldOptions { Store = new MemoryStore(), Log = new MemoryLog(), RandomSeed = 1 });
        try
        {
            TapwayGame.Start(world, new Launch { PlayLevel = level, PlayMode = RunMode.Practice });
            var bot = Autoplay.Attach(world, lateFrames: 0, startDelayFrames: 0);
            var host = new HeadlessHost(world);
            if (!host.RunUntil(_ => Obj.Alive(PracticeRun.instance) && PracticeRun.instance!.SavedCheckpoint == 0, 2000))
                throw new InvalidOperationException($"level {level} never released its dot");
            var practice = PracticeRun.instance!;

            var waits = new List<long>();
            var leads = new List<int>();
            var restores = new List<double>();
            var notes = new List<double>();
            var noteBytes = new List<long>();
            var watch = new Stopwatch();
            var passed = 0;
            while (!PlayerController.instance!.isWin && world.Clock.Frame < 40_000)
            {
                var before = practice.NotedCheckpoint;
                var wasDead = PlayerController.instance.isDie;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.Step();
                var ms = watch.Elapsed.TotalMilliseconds;
                if (practice.NotedCheckpoint > before)
                {
                    notes.Add(ms);
                    noteBytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
                }
                if (!wasDead && PlayerController.instance.isDie)
                {
                    var died = world.Clock.Frame;
                    bot.Enabled = true;
                    while (!(practice.resumedFrame > died && world.Clock.Frame + 1 >= practice.resumedFrame) && world.Clock.Frame < died + 1000)
                    {
                        var held = practice.isDeathHold;
                        watch.Restart();
                        host.Step();
                        if (held && !practice.isDeathHold) restores.Add(watch.Elapsed.TotalMilliseconds);
                    }
                    waits.Add(practice.resumedFrame - died);
                    leads.Add(practice.leadFrames);
                    continue;
                }
                // Each checkpoint newly passed: the bot looks away for the next tap.
                if (practice.SavedCheckpoint > passed)
                {
                    passed = practice.SavedCheckpoint;
                    bot.Enabled = false;
                }
            }
            restores.Sort();
            notes.Sort();
            noteBytes.Sort();
            return new Figures(waits.Count, waits.Average() / 60.0, leads.Average() / 60.0,
                restores[restores.Count / 2], restores[^1], notes[notes.Count / 2], notes[^1], noteBytes[noteBytes.Count / 2],
                PlayerController.instance.isWin);
        }
        finally { world.Shutdown(); }
    }
}
