using Tapway.Game.audio;
using Tapway.Game.play;

namespace Tapway.Game.menu;

/// <summary>What a calibration found: the offset to use, how widely the taps spread around it, from how many taps.</summary>
public readonly record struct CalibrationResult(int OffsetMs, int SpreadMs, int Taps);

/// <summary>
/// The taps of one calibration against a steady click: one tap per beat (a second tap on the
/// same beat is a slip and is left out), each measured against the nearest beat. Once
/// <see cref="TapsNeeded"/> are in, the median of their errors is the offset (one wild tap
/// cannot pull it) and the median distance from it is the spread.
/// </summary>
public sealed class Calibration
{
    public const int TapsNeeded = 16;
    /// <summary>100 beats a minute: a beat every 600 ms, every 36 frames, so a tap up to 300 ms off still finds its beat.</summary>
    public const double Interval = 0.6;
    /// <summary>The first click, one beat after the track starts, so the dot is seen coming to it.</summary>
    public const double FirstBeat = Interval;
    public const int Beats = 40;
    /// <summary>A tap after the last beat by more than this is for no beat.</summary>
    public const double Tail = Interval / 2;

    private readonly List<float> _errors = new(Beats);
    private int _lastBeat = -1;

    public int Count => _errors.Count;
    public IReadOnlyList<float> Errors => _errors;
    public float LastErrorMs { get; private set; }

    /// <summary>The click track lasts this long: the last beat and half a beat more.</summary>
    public static double Length => FirstBeat + (Beats - 1) * Interval + Tail;

    public void Clear()
    {
        _errors.Clear();
        _lastBeat = -1;
        LastErrorMs = 0;
    }

    /// <summary>The beat whose click is nearest to a moment of the track (may be before the first or past the last).</summary>
    public static int BeatAt(double seconds) => (int)Math.Round((seconds - FirstBeat) / Interval, MidpointRounding.AwayFromZero);

    /// <summary>Takes a tap made at this moment of the click track; false when it is for no beat or its beat has one already.</summary>
    public bool AddTap(double seconds)
    {
        var beat = BeatAt(seconds);
        if (beat < 0 || beat >= Beats || beat == _lastBeat) return false;
        _lastBeat = beat;
        LastErrorMs = TapTiming.BeatErrorMs(seconds, FirstBeat, Interval);
        _errors.Add(LastErrorMs);
        return true;
    }

    public CalibrationResult? Result => Measure(_errors);

    /// <summary>The offset and spread of a set of tap errors in ms; none with fewer than <see cref="TapsNeeded"/>.</summary>
    public static CalibrationResult? Measure(IReadOnlyList<float> errorsMs)
    {
        if (errorsMs.Count < TapsNeeded) return null;
        var sorted = errorsMs.ToArray();
        Array.Sort(sorted);
        var median = Median(sorted);
        var distances = new float[sorted.Length];
        for (var i = 0; i < sorted.Length; i++) distances[i] = Math.Abs(sorted[i] - median);
        Array.Sort(distances);
        var offset = AudioOffset.Clamp((int)MathF.Round(median, MidpointRounding.AwayFromZero));
        var spread = (int)MathF.Round(Median(distances), MidpointRounding.AwayFromZero);
        return new CalibrationResult(offset, spread, sorted.Length);
    }

    private static float Median(float[] sorted)
    {
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2f;
    }
}
