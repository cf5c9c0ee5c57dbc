namespace Tapway;

/// <summary>
/// Keeps game frames in step with real time: each game frame is exactly 1/60 s of game
/// time, and a window frame runs as many as real time has earned. After a hitch the
/// missed frames run (so the dot stays with the song), but never more than
/// <see cref="MaxCatchUp"/> at once; time beyond that is dropped rather than owed.
/// </summary>
public sealed class FrameStepper
{
    public const double Step = 1.0 / 60.0;
    // Half a second: a game frame costs well under a millisecond, so even a long hitch is run
    // in one go and the dot stays with the song, which never stops for a hitch.
    public const int MaxCatchUp = 30;

    // Starting half a frame ahead keeps the ordinary jitter of a 60 Hz window around
    // the middle of a step, so a steady window runs one game frame each, not 0 then 2.
    private double _owed = Step / 2;

    /// <summary>Real seconds earned but not yet run as frames.</summary>
    public double Owed => _owed;

    /// <summary>Seconds dropped after hitches too long to catch up (for the log).</summary>
    public double Dropped { get; private set; }

    /// <summary>
    /// Adds the real time since the last window frame and says how many game frames to
    /// run now, at most <paramref name="limit"/> (frames held back by the limit stay owed).
    /// </summary>
    public int Advance(double realSeconds, int limit = MaxCatchUp)
    {
        if (realSeconds > 0) _owed += realSeconds;
        var earned = (int)Math.Floor(_owed / Step);
        if (earned > MaxCatchUp)
        {
            // Too far behind to catch up: keep the last few frames and the part of a step.
            Dropped += (earned - MaxCatchUp) * Step;
            _owed = MaxCatchUp * Step + _owed % Step;
            earned = MaxCatchUp;
        }
        var frames = Math.Clamp(earned, 0, Math.Max(0, limit));
        _owed -= frames * Step;
        return frames;
    }
}
