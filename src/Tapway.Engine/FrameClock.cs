namespace Tapway.Engine;

/// <summary>
/// Game time. Every frame lasts exactly <see cref="DeltaTime"/> (1/60 s): the window host
/// keeps frames in step with real time, the headless host steps without waiting.
/// </summary>
public sealed class FrameClock
{
    public const float FramesPerSecond = 60f;

    /// <summary>The duration of one frame, in seconds.</summary>
    public float DeltaTime { get; } = 1f / FramesPerSecond;

    /// <summary>The number of the frame in progress (or of the last one, between frames); 0 before the first.</summary>
    public long Frame { get; private set; }

    /// <summary>Seconds of game time at the current frame.</summary>
    public double Time => Frame / (double)FramesPerSecond;

    internal bool InFrame { get; private set; }
    internal bool PastEndOfFrame { get; private set; }

    internal void BeginFrame()
    {
        Frame++;
        InFrame = true;
        PastEndOfFrame = false;
    }

    internal void MarkEndOfFrame() => PastEndOfFrame = true;

    internal void EndFrame()
    {
        InFrame = false;
    }
}
