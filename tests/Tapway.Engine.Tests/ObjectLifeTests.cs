/*
 * Steps a TestWorld frame by frame and reads back what its probes recorded. Handlers are set as
 * delegates on a Probe, usually inside the builder callback so that they are in place before the
 * world calls them. They write to the shared Trace or to the probe's PingFrames, and each test
 * compares that record with the exact list it expects, so a missing, extra or misplaced call
 * fails.
 */
namespace Tapway.Engine.Tests;

/// <summary>When an object's handlers run, and that a gone or switched-off object gets none.</summary>
public class ObjectLifeTests
{
    [Fact]
    public void A_scenes_creation_handlers_see_what_its_builder_wired_after_adding_them()
    {
        var t = new TestWorld();
        var seen = "";
        t.World.RegisterScene("s", w =>
        {
            // Add must not run the creation handler itself: Creating is still unset at this point,
            // and seen would stay empty. It has to run once the builder has returned.
            var probe = w.Create("a").Add<Probe>();
            probe.Creating = () => seen = "wired"; // set after Add, as a builder wires fields
        });
        t.World.LoadScene("s");

        Assert.Equal("wired", seen);
    }

    [Fact]
    public void An_object_made_and_destroyed_in_one_frame_gets_no_handler_and_leaves_nothing_to_draw()
    {
        var t = new TestWorld();
        Probe? brief = null;
        SpriteRenderer? sprite = null;
        t.Probe("driver", p => p.Frame = () =>
        {
            // Limits the work to frame 1; otherwise each of the four frames would make another
            // object.
            if (p.Now != 1) return;
            brief = t.Probe("brief", q =>
            {
                q.FirstFrame = () => q.Note("first frame");
                q.Frame = () => q.Note("frame");
            });
            sprite = brief.GameObject.Add<SpriteRenderer>();
            // The object goes within the handler that made it, before its own first frame could
            // come. The frames after that must not bring it back.
            t.World.Destroy(brief.GameObject);
        });
        t.Host.Run(4);

        Assert.NotNull(brief);
        Assert.Empty(t.Trace);
        Assert.DoesNotContain(sprite!, t.World.Renderers);
        Assert.DoesNotContain(brief!.GameObject, t.World.Objects);
    }

    [Fact]
    public void A_disabled_behaviour_waits_for_its_first_frame_and_gets_no_frames_until_enabled_again()
    {
        var t = new TestWorld();
        var p = t.Probe("p", q =>
        {
            q.FirstFrame = () => q.Note("first frame");
            q.Frame = () => q.Note("frame");
            // Set inside the builder, so no frame can reach the probe while it is still enabled.
            q.Enabled = false;
        });
        t.Host.Run(3);
        Assert.Empty(t.Trace);

        p.Enabled = true;
        t.Host.Run(1);
        p.Enabled = false;
        t.Host.Run(3);
        // The enabled flag comes back while the object is inactive. Both must be on for a frame to
        // arrive, so these last three frames add nothing to the trace.
        p.GameObject.SetActive(false);
        p.Enabled = true;
        t.Host.Run(3);

        Assert.Equal(["first frame", "frame"], t.Trace);
    }

    /// <summary>
    /// Names what lets a held first frame go; the test sets up the matching hold for each value.
    /// </summary>
    public enum Release { ParentSwitchedOn, MovedFromDarkParent, Enabled, PauseEnded, OwnFlagAfterParent }

    [Theory]
    [InlineData(Release.ParentSwitchedOn)]
    [InlineData(Release.MovedFromDarkParent)]
    [InlineData(Release.Enabled)]
    [InlineData(Release.PauseEnded)]
    [InlineData(Release.OwnFlagAfterParent)]
    public void A_waiting_first_frame_comes_in_the_first_frame_after_whatever_held_it_lets_go(Release how)
    {
        // Hundreds of a track's pieces wait for their first frame at once; whatever lets one go,
        // between frames or in the middle of one, its first frame is the very next frame step.
        var t = new TestWorld();
        var dark = t.World.Create("dark");
        var lit = t.World.Create("lit");
        var waiting = t.Build(w =>
        {
            var o = w.Create("waiting", dark);
            var p = o.Add<Probe>();
            p.FirstFrame = () => p.PingFrames.Add(p.Now);
            return o;
        }).Get<Probe>()!;
        dark.SetActive(false); // made, and waiting for its first frame
        // Each of these cases puts its own hold in place and then lights the dark parent again, so
        // that just one thing holds the object back. The two cases without a line here leave the
        // parent dark. No frame runs in between, so the first frame cannot slip through.
        if (how == Release.Enabled) { waiting.Enabled = false; dark.SetActive(true); }
        if (how == Release.PauseEnded) { dark.SetActive(true); t.World.Pause(); }
        if (how == Release.OwnFlagAfterParent) { waiting.GameObject.SetActive(false); dark.SetActive(true); }
        t.Host.Run(4);
        Assert.Empty(waiting.PingFrames);

        // Let go by another behaviour's frame handler on frame 5.
        t.Probe("releaser", p =>
        {
            // Without this the pause would hold the releaser as well, and nothing would call
            // Resume.
            p.GameObject.RunsWhilePaused = true;
            p.Frame = () =>
            {
                // Four frames have run by now, so frame 5 is the first one the releaser gets.
                if (p.Now != 5) return;
                switch (how)
                {
                    case Release.ParentSwitchedOn: dark.SetActive(true); break;
                    case Release.MovedFromDarkParent: waiting.Transform.SetParent(lit.Transform); break;
                    case Release.Enabled: waiting.Enabled = true; break;
                    case Release.PauseEnded: t.World.Resume(); break;
                    case Release.OwnFlagAfterParent: waiting.GameObject.SetActive(true); break;
                }
            };
        });
        t.Host.Run(4);

        // The release comes in the middle of frame 5, so the first frame is due on 6, not on 5 or
        // 7. Frames 7 and 8 run too and must not repeat it.
        Assert.Equal([6L], waiting.PingFrames);
    }

    [Fact]
    public void Destroying_nothing_or_twice_is_harmless_and_each_object_hears_of_its_end_once()
    {
        var t = new TestWorld();
        var parent = t.Probe("parent", q => q.Destroyed = () => q.Note("parent gone"));
        var child = t.Build(w =>
        {
            var o = w.Create("child", parent.GameObject);
            var probe = o.Add<Probe>();
            probe.Trace = t.Trace;
            probe.Destroyed = () => probe.Note("child gone");
            return o;
        });
        t.Host.Run(1);

        t.World.Destroy(null);
        t.World.Destroy(child);
        // The second call finds the child already destroyed, and the parent's end below must not
        // reach the child again either. The trace therefore holds one note for each.
        t.World.Destroy(child);
        t.World.Destroy(parent.GameObject);
        t.Host.Run(1);

        Assert.Equal(["child gone", "parent gone"], t.Trace);
        Assert.Equal(0, t.World.FaultCount);
    }
}
