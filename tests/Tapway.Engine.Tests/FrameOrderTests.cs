/*
 * Pins down the order of work inside a frame and around a scene load. The two order tests let
 * handlers, scheduled work and drawing write to one shared trace and compare it with an expected
 * list; the last test looks at which objects remain when a teardown spawns something. Probes act
 * on chosen frames by testing Now, and AtEndOfFrame and EveryFrame supply routines that show when
 * scheduled work resumes or stops.
 */
using System.Collections;
using System.Numerics;

namespace Tapway.Engine.Tests;

public class FrameOrderTests
{
    [Fact]
    public void A_frame_runs_input_contacts_handlers_routines_calls_draw_end_of_frame_then_removes_the_destroyed()
    {
        var t = new TestWorld();
        var mover = t.Box("mover", Vector2.Zero, moving: true);
        t.Box("boxA", Vector2.Zero);
        t.Box("boxB", new Vector2(10, 0));
        var driver = t.Probe("driver");
        GameObject? victim = null;

        mover.Began = other => mover.Note("contact begin " + other.GameObject.Name);
        mover.Ended = other => mover.Note("contact end " + other.GameObject.Name);
        mover.Frame = () =>
        {
            mover.Note("frame mover");
            // This frame's contacts are already handled by now, so the change of boxes is reported
            // in frame 2.
            if (mover.Now == 1) mover.Transform.Position = new Vector3(10, 0, 0); // leaves A for B
        };
        driver.Frame = () =>
        {
            driver.Note("frame driver");
            if (driver.Now == 1)
            {
                // Created during frame 1's handlers, the newcomer gets its first frame and its
                // first Frame call in frame 2.
                t.Probe("newcomer", p =>
                {
                    p.FirstFrame = () => p.Note("first frame newcomer");
                    p.Frame = () => p.Note("frame newcomer");
                });
                // All three waits below come due on frame 2 (1/60 s is one frame), so their order
                // there shows routines running before calls.
                driver.StartRoutine(driver.Steps("next-frame routine", Wait.NextFrame));
                driver.StartRoutine(driver.Steps("seconds routine", Wait.Seconds(1 / 60f)));
                driver.CallLater(nameof(Probe.Ping), 1 / 60f);
                victim = t.World.Create("victim");
            }
            if (driver.Now == 2)
            {
                // The victim is destroyed in this same handler, yet the routine still finds it
                // listed: removal comes after the end-of-frame routines.
                driver.StartRoutine(AtEndOfFrame(() =>
                    t.Trace.Add($"end-of-frame routine, victim listed: {t.World.Objects.Contains(victim!)}")));
                t.World.Destroy(victim);
            }
        };
        t.World.Draw = _ => t.Trace.Add($"draw f{t.Frame}");
        t.Host.At(2, _ => t.Trace.Add("input f2"));

        t.Host.Step();
        t.Trace.Clear();
        t.Host.Step();

        Assert.Equal(new[]
        {
            "input f2",
            "contact end boxA",
            "contact begin boxB",
            "first frame newcomer",
            "frame mover",
            "frame driver",
            "frame newcomer",
            "next-frame routine f2",
            "seconds routine f2",
            "call Ping",
            "draw f2",
            "end-of-frame routine, victim listed: True",
        }, t.Trace);
        Assert.DoesNotContain(victim!, t.World.Objects);
    }

    [Fact]
    public void A_scene_load_asked_mid_frame_lands_after_that_frame_builds_then_creates_then_first_frames_and_spares_kept_objects()
    {
        var t = new TestWorld();
        var w = t.World;
        Probe keeper = null!, old = null!;
        int keeperSteps = 0, oldSteps = 0;

        w.RegisterScene("One", world =>
        {
            var k = world.Create("keeper");
            keeper = k.Add<Probe>();
            world.Keep(k);
            keeper.FirstFrame = () =>
            {
                keeper.StartRoutine(EveryFrame(() => keeperSteps++));
                keeper.CallRepeating(nameof(Probe.Pong), 1 / 60f, 1 / 60f);
            };
            old = world.Create("old").Add<Probe>();
            old.FirstFrame = () =>
            {
                old.StartRoutine(EveryFrame(() => oldSteps++));
                old.CallLater(nameof(Probe.Ping), 0.1f);
            };
            var loader = world.Create("loader").Add<Probe>();
            loader.Frame = () =>
            {
                // The loader's handler runs before that of late, so the trace shows the rest of
                // frame 3, drawing included, still running on the old scene after the request.
                if (loader.Now != 3) return;
                world.LoadScene("Two");
                t.Trace.Add("load asked");
            };
            var late = world.Create("late").Add<Probe>();
            late.Frame = () => { if (late.Now == 3) t.Trace.Add("late handler f3"); };
        });
        w.RegisterScene("Two", world =>
        {
            foreach (var name in new[] { "a", "b" })
            {
                var p = world.Create(name).Add<Probe>();
                // Set after Add has returned and still called, because creation waits until the
                // scene's builder has finished.
                p.Creating = () => t.Trace.Add("create " + name);
                p.FirstFrame = () => t.Trace.Add("first frame " + name);
                p.Frame = () => t.Trace.Add($"frame {name} f{p.Now}");
            }
        });
        w.Draw = _ => { if (t.Frame == 3) t.Trace.Add("draw f3"); };

        w.LoadScene("One");
        t.Host.Run(3);

        Assert.Equal("Two", w.SceneName);
        Assert.Equal(new[]
        {
            "load asked", "late handler f3", "draw f3",
            "create a", "create b", "first frame a", "first frame b",
        }, t.Trace);

        // Runs on to frame 14, well past the 0.1 s (6 frames) after which old's Ping would have
        // come due.
        t.Host.Run(11);
        Assert.Equal(new[] { "frame a f4", "frame b f4" }, t.Trace.Skip(7).Take(2));

        Assert.False(Obj.Alive(old.GameObject));
        Assert.Equal(4, oldSteps);       // frames 0 to 3, then gone with its scene
        Assert.Empty(old.PingFrames);    // was due on frame 6
        Assert.True(Obj.Alive(keeper.GameObject));
        // One step when the routine starts, then one for each of frames 1 to 14: the load does not
        // interrupt a kept object's routine.
        Assert.Equal(1 + 14, keeperSteps);
        Assert.Equal(Enumerable.Range(1, 14).Select(f => (long)f), keeper.PongFrames);
        Assert.Equal(1, w.Scheduler.RunningRoutineCount);
        Assert.Equal(1, w.Scheduler.PendingCallCount);
    }

    [Fact]
    public void A_destroy_handler_that_spawns_an_object_while_its_scene_unloads_does_not_break_the_load()
    {
        var t = new TestWorld();
        var w = t.World;
        w.RegisterScene("One", world =>
        {
            var p = world.Create("crate").Add<Probe>();
            // Runs while scene One is being torn down, so debris appears in the middle of the
            // unload; it must not be left in Two.
            p.Destroyed = () => world.Create("debris");
        });
        w.RegisterScene("Two", world => world.Create("floor"));
        w.LoadScene("One");

        w.LoadScene("Two");
        t.Host.Step();

        Assert.Equal("Two", w.SceneName);
        Assert.Equal(new[] { "floor" }, w.Objects.Select(o => o.Name));
        Assert.Equal(0, w.FaultCount);
    }

    private static IEnumerator AtEndOfFrame(Action then)
    {
        yield return Wait.EndOfFrame;
        then();
    }

    /// <summary>
    /// Steps before its first yield, so the count includes the moment the routine starts. It has no
    /// end of its own and runs until the scheduler drops it.
    /// </summary>
    private static IEnumerator EveryFrame(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }
}
