/*
 * Checks when routines take their steps and what ends them. Steps gives a routine that notes its
 * name and frame in the trace and then yields the given waits one after another, while Count gives
 * an endless one that only counts. A test starts one either between frames or from a probe's frame
 * handler, runs the host and compares the trace or the count, then in some cases asks the
 * scheduler whether any routine is left.
 */
using System.Collections;

namespace Tapway.Engine.Tests;

public class RoutineTests
{
    [Fact]
    public void A_routine_runs_its_first_step_at_once_then_one_step_per_frame()
    {
        var t = new TestWorld();
        var p = t.Probe("p");
        p.Frame = () =>
        {
            if (p.Now != 5) return;
            // The first step runs inside StartRoutine, so its note comes before "after start".
            // Each of the three waits, null or NextFrame, then costs one frame, which gives steps
            // on 6, 7 and 8.
            p.StartRoutine(p.Steps("r", null, Wait.NextFrame, null));
            p.Note("after start");
        };

        t.Host.Run(10);

        Assert.Equal(new[] { "r f5", "after start", "r f6", "r f7", "r f8" }, t.Trace);
        Assert.Equal(0, t.World.Scheduler.RunningRoutineCount);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_the_draw_once_per_frame()
    {
        var t = new TestWorld();
        var p = t.Probe("p");
        // Drawing writes to the same trace as the routine, so the trace shows which of the two
        // came first in a frame.
        t.World.Draw = _ => t.Trace.Add($"draw f{t.Frame}");

        // Asked between frames (at the load), it is the first frame's end.
        p.StartRoutine(p.Steps("r", Wait.EndOfFrame, Wait.EndOfFrame));
        t.Host.Run(3);

        // The last draw stands alone because the routine ended after its second wait.
        Assert.Equal(new[] { "r f0", "draw f1", "r f1", "draw f2", "r f2", "draw f3" }, t.Trace);
    }

    [Theory]
    [InlineData(0, 0.5f, 30)]
    [InlineData(0, 0.1f, 6)]
    [InlineData(10, 0.25f, 25)]
    public void A_seconds_wait_resumes_on_the_frame_whose_time_reaches_it(int startOn, float seconds, int resumesOn)
    {
        var t = new TestWorld();
        var p = t.Probe("p");
        // Zero means the start comes before any frame has run; otherwise it comes from the handler
        // in the middle of that frame.
        if (startOn == 0) p.StartRoutine(p.Steps("r", Wait.Seconds(seconds)));
        else p.Frame = () => { if (p.Now == startOn) p.StartRoutine(p.Steps("r", Wait.Seconds(seconds))); };

        // The 30 frames beyond the expected one would reveal a late or repeated step.
        t.Host.Run(resumesOn + 30);

        // At 60 frames a second, 0.25 seconds is 15 frames, so a start on frame 10 resumes on 25.
        Assert.Equal(new[] { $"r f{startOn}", $"r f{resumesOn}" }, t.Trace);
    }

    public enum Ending { DestroyObject, DestroyParent, Deactivate, DeactivateParent, DeactivateAndReactivateAtOnce, StopRoutine, StopAll }

    [Theory]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyParent)]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.DeactivateAndReactivateAtOnce)]
    [InlineData(Ending.StopRoutine)]
    [InlineData(Ending.StopAll)]
    public void A_routine_stops_for_good_when_its_object_goes_away_or_it_is_stopped(Ending ending)
    {
        var t = new TestWorld();
        var steps = 0;
        var controller = t.Probe("controller");
        Probe runner = null!;
        var parent = t.Build(w =>
        {
            var root = w.Create("parent");
            runner = w.Create("runner", root).Add<Probe>();
            return root;
        });
        var routine = runner.StartRoutine(Count(() => steps++));
        controller.Frame = () =>
        {
            if (controller.Now != 5) return; // before the routine step of frame 5
            switch (ending)
            {
                case Ending.DestroyObject: t.World.Destroy(runner.GameObject); break;
                case Ending.DestroyParent: t.World.Destroy(parent); break;
                case Ending.Deactivate: runner.GameObject.SetActive(false); break;
                case Ending.DeactivateParent: parent.SetActive(false); break;
                // The object is active again before the scheduler gets to the routine, so a check
                // of the active state at the next step would miss this. Deactivation itself has to
                // end the routine.
                case Ending.DeactivateAndReactivateAtOnce:
                    runner.GameObject.SetActive(false);
                    runner.GameObject.SetActive(true);
                    break;
                case Ending.StopRoutine: runner.StopRoutine(routine); break;
                case Ending.StopAll: runner.StopAllRoutines(); break;
            }
        };

        t.Host.Run(8);
        // Switching everything back on must not revive the routine, and the eight frames that
        // follow would show it if it did.
        parent.SetActive(true);
        runner.GameObject.SetActive(true);
        t.Host.Run(8);

        Assert.Equal(5, steps); // the start on frame 0, then frames 1 to 4
        Assert.False(routine.IsRunning);
        Assert.Equal(0, t.World.Scheduler.RunningRoutineCount);
    }

    [Fact]
    public void A_routine_asked_for_on_an_inactive_object_does_not_start_and_says_so()
    {
        var t = new TestWorld();
        var p = t.Probe("p");
        p.GameObject.SetActive(false);
        var steps = 0;

        var routine = p.StartRoutine(Count(() => steps++));

        // A refused start still returns a routine object, one that is not running, and not even
        // the first step is taken.
        Assert.Equal(0, steps);
        Assert.False(routine.IsRunning);
        Assert.True(t.Log.Contains("inactive"));
    }

    private static IEnumerator Count(Action step)
    {
        // The loop has no end of its own, so a count that stops rising proves the routine was
        // ended from outside.
        while (true)
        {
            step();
            yield return null;
        }
    }
}
