/*
 * Feeds scripted key, pointer and wheel input to a headless host and checks on which frames a
 * behaviour sees it. Each test hands a script to Play, which queues the input, runs the frames and
 * returns one Seen per frame. The test then filters that list by a flag and compares the frame
 * numbers left.
 */
using System.Numerics;

namespace Tapway.Engine.Tests;

public class InputTests
{
    private sealed record Seen(long Frame, bool Space, bool Enter, bool Tap, bool Down, bool Up, bool Held, Vector2 At, float Wheel);

    /// <summary>Plays the script and records what a behaviour saw on each frame (index 0 is frame 1).</summary>
    private static List<Seen> Play(Action<HeadlessHost> script, int frames)
    {
        var t = new TestWorld();
        var seen = new List<Seen>();
        var p = t.Probe("listener");
        p.Frame = () =>
        {
            var i = t.World.Input;
            seen.Add(new Seen(p.Now, i.KeyDown(Key.Space), i.KeyDown(Key.Enter), i.TapDown,
                i.PointerWentDown, i.PointerWentUp, i.PointerHeld, i.PointerPosition, i.Wheel));
        };
        // The script names frames by number, so it is queued before the first of them runs.
        script(t.Host);
        t.Host.Run(frames);
        return seen;
    }

    [Fact]
    public void A_key_pressed_on_frame_N_is_seen_on_frame_N_only()
    {
        var seen = Play(h => h.KeyDownAt(5).KeyDownAt(7, Key.Enter), 10);

        Assert.Equal(new long[] { 5 }, seen.Where(s => s.Space).Select(s => s.Frame));
        Assert.Equal(new long[] { 5, 7 }, seen.Where(s => s.Tap).Select(s => s.Frame)); // Enter taps too
        Assert.Equal(new long[] { 7 }, seen.Where(s => s.Enter).Select(s => s.Frame));
    }

    [Fact]
    public void The_pointer_goes_down_and_up_on_its_frames_and_keeps_its_last_position()
    {
        var seen = Play(h => h
            .PointerDownAt(3, 100, 200)
            .PointerMoveAt(5, 50, 60)
            .PointerUpAt(6, 55, 65)
            .ClickAt(9, 10, 20), 10);

        Assert.Equal(new long[] { 3, 9 }, seen.Where(s => s.Down).Select(s => s.Frame));
        Assert.Equal(new long[] { 3, 9 }, seen.Where(s => s.Tap).Select(s => s.Frame));
        Assert.Equal(new long[] { 6, 9 }, seen.Where(s => s.Up).Select(s => s.Frame));
        // The frame of the release no longer counts as held, and the click on frame 9 goes down
        // and up within one frame, so it is not held at all.
        Assert.Equal(new long[] { 3, 4, 5 }, seen.Where(s => s.Held).Select(s => s.Frame));
        // The index is the frame minus one; nothing moves the pointer on frame 4, so the position
        // from frame 3 stays.
        Assert.Equal(new Vector2(100, 200), seen[3].At);  // frame 4
        Assert.Equal(new Vector2(50, 60), seen[4].At);
        Assert.Equal(new Vector2(55, 65), seen[7].At);    // frame 8
        Assert.Equal(new Vector2(10, 20), seen[9].At);
    }

    [Fact]
    public void Wheel_movement_adds_up_within_its_frame_and_is_gone_the_next()
    {
        var seen = Play(h => h.WheelAt(4, 1.5f).WheelAt(4, 0.5f).WheelAt(6, -3), 7);

        // Frame 4 gets 1.5 + 0.5 = 2.
        Assert.Equal(new[] { 0f, 0, 0, 2, 0, -3, 0 }, seen.Select(s => s.Wheel));
    }
}
