namespace Tapway.Engine.Audio;

/// <summary>
/// Where the sound card is in the mix: which output frame is being heard at a given moment.
/// <para>
/// The audio thread reports, after each block it hands over, the time, how many frames it has
/// handed so far and how many of them have been heard (handed less what the device still holds)
/// (<see cref="Observe"/>). The game thread folds those reports into a steady line
/// (<see cref="Update"/>) and reads it: <see cref="HeardAt"/> and its inverse <see cref="TimeOfHeard"/>.
/// Small jitter is smoothed; a jump (a stall, an underrun, a device that restarted) is taken at once.
/// Between reports the line runs on at the nominal rate, but never more than <see cref="MaxCoast"/>
/// past the last report, nor past what was handed: a device that stops takes the clock with it.
/// </para>
/// Times are seconds on one monotonic clock of the host's choosing. No locks: one writer, one reader.
/// </summary>
public sealed class OutputClock
{
    /// <summary>Errors above this (in seconds) are a jump, not jitter: the line moves there at once.</summary>
    public const double SnapSeconds = 0.006;
    /// <summary>How far the line runs on past the last report.</summary>
    public const double MaxCoast = 0.040;
    /// <summary>Room left for a game frame that runs a little after its time (see <see cref="Lead"/>).</summary>
    public const double Margin = 0.004;
    /// <summary>Each report moves the line this part of the way to it: about 20 reports to settle.</summary>
    private const double Gain = 0.1;
    /// <summary>Reports in the first moments of a stream say little about its steady depth.</summary>
    private const double SettleSeconds = 0.1;
    /// <summary>How fast the deepest buffer seen is forgotten: 2 ms a second.</summary>
    private const double DeepSink = 0.002;

    private readonly double _rate;
    private readonly int _renderAhead;

    // ---- written by the audio thread (a sequence lock: odd while writing) ----
    private int _version;
    private double _obsTime;
    private long _obsHanded;
    private long _obsHeard;

    private long _watch = -1;
    private double _watchedTime = double.NaN;

    // ---- game thread ----
    private int _seenVersion;
    private bool _started;
    private double _firstTime;
    private double _refTime;
    private double _refHeard;
    private double _lastObsTime;
    private double _lastObsHeard;
    private long _lastHanded;
    private long _deepest;
    private double _lastDeepTime;
    private int _reports;
    private double _firstReportTime;

    /// <param name="sampleRate">Output frames per second.</param>
    /// <param name="renderAhead">Frames the renderer may have mixed beyond what it has handed (its block).</param>
    public OutputClock(int sampleRate = Mixer.SampleRate, int renderAhead = 0)
    {
        _rate = sampleRate;
        _renderAhead = Math.Max(0, renderAhead);
    }

    public double SampleRate => _rate;

    /// <summary>True once a report has been folded in: the line can be read.</summary>
    public bool IsRunning => _started;

    /// <summary>Reports folded in so far.</summary>
    public int Reports => _reports;

    /// <summary>The deepest the device has been seen to hold, in seconds (handed less heard).</summary>
    public double DeepestBuffer => _deepest / _rate;

    /// <summary>
    /// How far ahead of what is heard now a sound asked for now can be placed, in seconds: the
    /// deepest buffer seen, the renderer's block and a margin. Every sound a frame starts is
    /// heard this long after the frame's time, and a run's song starts this long after its tap.
    /// </summary>
    public double Lead => (_deepest + _renderAhead) / _rate + Margin;

    /// <summary>Time of the last report folded in (the seconds of the host's clock).</summary>
    public double LastReportTime => _lastObsTime;

    /// <summary>Frames handed to the device as of the last report folded in.</summary>
    public long Handed => _lastHanded;

    // ---- audio thread ----

    /// <summary>After a block is handed: at <paramref name="time"/>, <paramref name="handed"/> frames have gone to the device and <paramref name="heard"/> of them have been played.</summary>
    public void Observe(double time, long handed, long heard)
    {
        var v = _version;
        Volatile.Write(ref _version, v + 1);
        Interlocked.MemoryBarrier();
        _obsTime = time;
        _obsHanded = handed;
        _obsHeard = Math.Min(heard, handed);
        Volatile.Write(ref _version, v + 2);
        var watch = Volatile.Read(ref _watch);
        if (watch >= 0 && handed > watch)
        {
            Volatile.Write(ref _watchedTime, time);
            Volatile.Write(ref _watch, -1);
        }
    }

    /// <summary>Asks the audio thread to note when output frame <paramref name="frame"/> is handed over (<see cref="WatchedTime"/>).</summary>
    public void WatchHanded(long frame)
    {
        Volatile.Write(ref _watchedTime, double.NaN);
        Volatile.Write(ref _watch, frame);
    }

    /// <summary>When the watched frame went to the device (NaN until it has).</summary>
    public double WatchedTime => Volatile.Read(ref _watchedTime);

    // ---- game thread ----

    /// <summary>Folds in the latest report, if a new one came; call before reading the line.</summary>
    public void Update()
    {
        if (!TryRead(out var time, out var handed, out var heard)) return;
        if (!_started)
        {
            _started = true;
            _firstTime = time;
            _refTime = time;
            _refHeard = heard;
        }
        else
        {
            var predicted = _refHeard + (time - _refTime) * _rate;
            var error = heard - predicted;
            _refTime = time;
            _refHeard = Math.Abs(error) > SnapSeconds * _rate ? heard : predicted + error * Gain;
        }
        _lastObsTime = time;
        _lastObsHeard = heard;
        _lastHanded = handed;
        if (_reports == 0) _firstReportTime = time;
        _reports++;
        if (time - _firstTime >= SettleSeconds)
        {
            // The deepest lately: a burst on a starved machine lifts it, and it sinks back slowly after.
            // A sound asked for while the device holds more still lands on time (it starts part-way in).
            var sink = (long)((time - _lastDeepTime) * DeepSink * _rate);
            if (sink > 0) _lastDeepTime = time;
            _deepest = Math.Max(handed - heard, _deepest - Math.Max(0, sink));
        }
    }

    private bool TryRead(out double time, out long handed, out long heard)
    {
        while (true)
        {
            var v = Volatile.Read(ref _version);
            if (v == _seenVersion || (v & 1) != 0)
            {
                time = 0;
                handed = heard = 0;
                if (v == _seenVersion) return false;
                Thread.SpinWait(4);
                continue;
            }
            Interlocked.MemoryBarrier();
            time = _obsTime;
            handed = _obsHanded;
            heard = _obsHeard;
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref _version) != v) continue;
            _seenVersion = v;
            return true;
        }
    }

    /// <summary>The output frame heard at <paramref name="time"/> (fractional); 0 before the first report.</summary>
    public double HeardAt(double time)
    {
        if (!_started) return 0;
        var line = _refHeard + (time - _refTime) * _rate;
        var coast = _lastObsHeard + MaxCoast * _rate;
        return Math.Min(line, Math.Min(coast, _lastHanded));
    }

    /// <summary>The line itself at <paramref name="time"/>, with no stop at the last report.</summary>
    public double LineAt(double time) => _started ? _refHeard + (time - _refTime) * _rate : 0;

    /// <summary>When output frame <paramref name="frame"/> is heard, on the line (a device that has stopped may make it later).</summary>
    public double TimeOfHeard(double frame) => _refTime + (frame - _refHeard) / _rate;

    /// <summary>Average seconds between reports so far: about the device's period.</summary>
    public double ReportInterval => _reports > 1 ? (_lastObsTime - _firstReportTime) / (_reports - 1) : 0;
}
