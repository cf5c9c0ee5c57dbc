using System.Numerics;

namespace Tapway.Engine.Tests;

/// <summary>The host's input layer between the window and the game's frames, fed by a scripted source instead of raylib.</summary>
public class InputQueueTests
{
    private sealed record Frame(bool Tap, bool Down, bool Up, bool Held, bool Space, bool Escape, Vector2 At, float Wheel, bool FocusLost);

    /// <summary>Each window frame: one poll of the source, then that many game frames; what each game frame saw.</summary>
    private static List<Frame> Play(ScriptedInputSource source, params int[] gameFramesPerWindowFrame)
    {
        var queue = new InputQueue();
        var input = new InputState();
        var seen = new List<Frame>();
        foreach (var frames in gameFramesPerWindowFrame)
        {
            source.Poll(queue, double.NaN);
            for (var i = 0; i < frames; i++)
            {
                input.BeginSample();
                queue.DeliverFrame(input);
                seen.Add(new Frame(input.TapDown, input.PointerWentDown, input.PointerWentUp, input.PointerHeld,
                    input.KeyDown(Key.Space), input.KeyDown(Key.Escape), input.PointerPosition, input.Wheel, input.FocusLost));
            }
        }
        return seen;
    }

    private static readonly Vector2 Gear = new(70, 88);

    [Fact]
    public void A_click_pressed_and_let_go_within_one_window_frame_is_a_click_on_one_game_frame()
    {
        var seen = Play(new ScriptedInputSource().Then(InputEvent.Press(Gear), InputEvent.Release(Gear)), 1, 1);
        Assert.Equal(new Frame(true, true, true, false, false, false, Gear, 0, false), seen[0]);
        Assert.False(seen[1].Tap || seen[1].Down || seen[1].Up);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("clicks")]
    [InlineData("mixed")]
    public void Two_taps_within_one_window_frame_reach_two_game_frames_in_order(string kind)
    {
        InputEvent[] first = kind == "clicks" ? [InputEvent.Press(Gear), InputEvent.Release(Gear)] : [InputEvent.Down(Key.Space), InputEvent.Up(Key.Space)];
        InputEvent[] second = kind == "keys" ? [InputEvent.Down(Key.Space), InputEvent.Up(Key.Space)] : [InputEvent.Press(Gear * 2), InputEvent.Release(Gear * 2)];
        var seen = Play(new ScriptedInputSource().Then([.. first, .. second]), 1, 1, 1);

        Assert.Equal([true, true, false], seen.Select(f => f.Tap));
        if (kind == "mixed") Assert.Equal([true, false, false], seen.Select(f => f.Space));
        if (kind != "keys") Assert.Equal(Gear * 2, seen[1].At);
    }

    [Fact]
    public void A_window_frame_that_runs_several_game_frames_spreads_its_taps_over_them()
    {
        var taps = Enumerable.Range(0, 3).SelectMany(_ => new[] { InputEvent.Down(Key.Z), InputEvent.Up(Key.Z) }).ToArray();
        var seen = Play(new ScriptedInputSource().Then(taps), 4);
        Assert.Equal([true, true, true, false], seen.Select(f => f.Tap));
    }

    [Fact]
    public void What_comes_while_no_game_frame_runs_waits_for_the_next_one()
    {
        var seen = Play(new ScriptedInputSource()
            .Then(InputEvent.Down(Key.Escape), InputEvent.Up(Key.Escape), InputEvent.Scroll(1.5f))
            .Then(InputEvent.Scroll(0.5f), InputEvent.LostFocus), 0, 1, 1);
        Assert.Equal(2, seen.Count);
        Assert.True(seen[0].Escape && seen[0].FocusLost);
        Assert.Equal(2f, seen[0].Wheel);
        Assert.False(seen[1].Escape);
    }

    [Fact]
    public void A_held_button_stays_held_across_frames_until_its_release_arrives()
    {
        var seen = Play(new ScriptedInputSource()
            .Then(InputEvent.Press(Gear))
            .Then(InputEvent.Move(Gear + new Vector2(0, 40)))
            .Then(InputEvent.Release(Gear + new Vector2(0, 40))), 1, 1, 1);
        Assert.Equal([true, true, false], seen.Select(f => f.Held));
        Assert.Equal([true, false, false], seen.Select(f => f.Down));
        Assert.Equal(Gear + new Vector2(0, 40), seen[2].At);
    }

    /// <summary>
    /// Each window frame: one poll, then game frames numbered on from 1 (frame n's time n/60 s, and
    /// host time read as game time). Which frame each tap reached, with its stamped time in frames.
    /// </summary>
    private static List<(long Frame, double At, bool Escape)> PlayStamped(ScriptedInputSource source, params int[] gameFramesPerWindowFrame)
    {
        var queue = new InputQueue();
        var input = new InputState();
        var seen = new List<(long, double, bool)>();
        long frame = 0;
        foreach (var frames in gameFramesPerWindowFrame)
        {
            source.Poll(queue, double.NaN);
            for (var i = 0; i < frames; i++)
            {
                frame++;
                input.BeginSample();
                queue.DeliverFrame(input, frame / 60.0, t => t);
                if (input.TapDown) seen.Add((frame, Math.Round(input.TapTime * 60, 6), input.KeyDown(Key.Escape)));
            }
        }
        return seen;
    }

    private static InputEvent[] TapsAt(params double[] frames) =>
        frames.SelectMany(f => new[] { InputEvent.Down(Key.Space) with { Time = f / 60 }, InputEvent.Up(Key.Space) with { Time = f / 60 } }).ToArray();

    [Theory]
    // Seen during one window frame that then runs four game frames: each tap on the first frame
    // not before it, one a frame (the third waits a frame for the second), each keeping its own time.
    [InlineData(new[] { 0.5, 2.2, 2.6 }, new long[] { 1, 3, 4 })]
    // Two taps made within one frame's time, in a window frame of one game frame each: the second goes next.
    [InlineData(new[] { 0.2, 0.7 }, new long[] { 1, 2 })]
    // Made after the last game frame this window frame runs: it waits for the next window frame's.
    [InlineData(new[] { 4.3 }, new long[] { 5 })]
    public void Taps_reach_the_frames_their_moments_give_one_a_frame(double[] stamps, long[] frames)
    {
        var seen = PlayStamped(new ScriptedInputSource().Then(TapsAt(stamps)), 4, 1, 1);
        Assert.Equal(frames, seen.Select(s => s.Frame));
        // A tap's time is when it was made, never later than the frame that takes it.
        Assert.Equal(stamps.Zip(frames, (s, f) => Math.Min(s, f)), seen.Select(s => s.At));
    }

    [Fact]
    public void A_key_after_a_tap_that_waits_for_its_frame_waits_with_it()
    {
        var seen = PlayStamped(new ScriptedInputSource().Then([.. TapsAt(2.5), InputEvent.Down(Key.Escape) with { Time = 2.6 / 60 }]), 4);
        Assert.Equal([(3L, 2.5, true)], seen);
    }

    [Fact]
    public void A_tap_the_clock_puts_after_the_latest_poll_is_not_held_behind_its_frame()
    {
        // A clock that jumped between the press and its frame: the press reads as made far ahead, past
        // anything seen since. It is taken at once, and the Escape after it is not held up either.
        var queue = new InputQueue();
        queue.Add(InputEvent.Down(Key.Space), 1.0);
        queue.Add(InputEvent.Down(Key.Escape), 2.0);
        var input = new InputState();
        input.BeginSample();
        queue.DeliverFrame(input, 1 / 60.0, t => t == 1.0 ? 1000 : t);
        Assert.True(input.TapDown && input.KeyDown(Key.Escape));
        Assert.Equal(1 / 60.0, input.TapTime);
    }

    [Fact]
    public void A_flood_of_moves_never_pushes_out_a_tap()
    {
        var queue = new InputQueue();
        queue.Add(InputEvent.Down(Key.Space));
        for (var i = 0; i < InputQueue.Capacity * 2; i++) queue.Add(InputEvent.Move(new Vector2(i, i)));
        Assert.Equal(InputQueue.Capacity, queue.Count);
        var input = new InputState();
        input.BeginSample();
        queue.DeliverFrame(input);
        Assert.True(input.TapDown);
    }
}
