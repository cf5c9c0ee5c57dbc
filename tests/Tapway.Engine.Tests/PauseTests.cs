namespace Tapway.Engine.Tests;

/// <summary>The world's pause: what it holds, what goes on through it, and that held timers lose exactly the paused frames.</summary>
public class PauseTests
{
    [Fact]
    public void A_pause_holds_frames_calls_and_routines_and_shifts_them_by_the_paused_frames()
    {
        var t = new TestWorld();
        var held = t.Probe("held");
        var panel = t.Probe("panel");
        panel.GameObject.RunsWhilePaused = true;
        t.Host.Run(1);
        held.CallLater(nameof(Probe.Ping), 10 / 60f);    // due on frame 11
        held.CallRepeating(nameof(Probe.Pong), 0, 5 / 60f); // frames 1, 6, 11, ... of its own time
        t.Host.Run(4);                                     // frames 2 to 5
        t.World.Pause();                                   // between frames: frame 6 is the first held
        t.Host.Run(100);
        Assert.Empty(held.PingFrames);
        var heldCalls = held.FrameCalls;
        var panelCalls = panel.FrameCalls;
        t.World.Resume();
        t.Host.Run(20);

        Assert.Equal(5, heldCalls);
        Assert.Equal(5 + 100, panelCalls);
        Assert.Equal(new long[] { 111 }, held.PingFrames);  // 10 frames of its own time after frame 1
        Assert.Equal(new long[] { 2, 106, 111, 116, 121 }, held.PongFrames);
    }

    [Fact]
    public void Resume_asked_during_a_frame_takes_effect_after_it_so_no_held_handler_sees_that_frame()
    {
        var t = new TestWorld();
        var held = t.Probe("held");
        var panel = t.Probe("panel");
        panel.GameObject.RunsWhilePaused = true;
        t.Host.Run(2);
        panel.Frame = () =>
        {
            if (panel.Now == 3) t.World.Pause();
            if (panel.Now == 10) t.World.Resume();
        };
        var frames = new List<long>();
        held.Frame = () => frames.Add(held.Now);
        t.Host.Run(12);
        // The held probe was made first, so frame 3 ran for it before the pause came; 4 to 10 are held.
        Assert.Equal(new long[] { 3, 11, 12, 13, 14 }, frames);
        Assert.False(t.World.IsPaused);
    }

    [Fact]
    public void A_scene_load_ends_a_pause()
    {
        var t = new TestWorld();
        t.World.RegisterScene("next", w => w.Create("fresh"));
        t.World.Pause();
        t.World.LoadScene("next");
        Assert.False(t.World.IsPaused);
    }
}
