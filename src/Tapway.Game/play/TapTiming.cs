using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.play;

/// <summary>
/// How early or late a tap was, in milliseconds (negative: early). A frame lasts 16.7 ms,
/// finer than that comes from when the press really happened within its frame; everything
/// that wants a tap's time asks here, so the calibration and the run's marks agree.
/// </summary>
public static class TapTiming
{
    /// <summary>
    /// When this frame's tap was made, in game seconds on the frame clock's scale (frame n is
    /// at n / 60); the frame's own moment when the host cannot tell finer.
    /// </summary>
    public static double TapSeconds(World world) =>
        TakenByRun(world) is { } tape ? world.Clock.Time - tape.LeadSeconds : world.Input.TapTime;

    /// <summary>
    /// How long before its frame's moment this frame's tap was made, in seconds. A tap the run has
    /// taken is measured as the run wrote it down (to the microsecond), or, when a recorded run is
    /// watched, as it was recorded: so every measure of a tap is the same live and watched.
    /// </summary>
    public static double LeadSeconds(World world) =>
        TakenByRun(world) is { } tape ? tape.LeadSeconds : world.Clock.Time - world.Input.TapTime;

    private static run.RunTape? TakenByRun(World world)
    {
        var player = PlayerController.instance;
        return Obj.Alive(player) && player!.tape.TookOn == world.Clock.Frame ? player.tape : null;
    }

    /// <summary>
    /// A run's tap against the tap point it was meant for: how far the dot stands past the
    /// point along its heading (before the frame's move), as time at the dot's speed, less
    /// the tap's lead within the frame. It is measured on the dot, as the grade is, not on the
    /// song: a turn off the beat moves the dot off its ideal line, and from there on it is the
    /// dot's place that asks for the next tap.
    /// </summary>
    public static float ErrorMs(Vector3 dot, Vector2 heading, Vector3 point, float speed, double leadSeconds)
    {
        if (!(speed > 0)) return 0;
        var along = Vector2.Dot(new Vector2(dot.X - point.X, dot.Y - point.Y), heading);
        return (float)((along / speed - leadSeconds) * 1000.0);
    }

    /// <summary>A tap at song time <paramref name="seconds"/> against the nearest beat of a steady pulse, in ms.</summary>
    public static float BeatErrorMs(double seconds, double firstBeat, double interval)
    {
        var beats = (seconds - firstBeat) / interval;
        var nearest = Math.Round(beats, MidpointRounding.AwayFromZero);
        return (float)((beats - nearest) * interval * 1000.0);
    }
}
