using System.Globalization;
using System.Text;
using Tapway.Engine;
using Tapway.Engine.Audio;

namespace Tapway;

/// <summary>
/// `--trace FILE`: one JSON line per game frame of a run, for checking the game's timing against
/// a recording of what was heard. Times are nanoseconds on the monotonic clock
/// (CLOCK_MONOTONIC on Linux, as the game's stopwatch reads it):
/// <code>
/// {"frame":431,"t_ns":…,"due_ns":…,"paced":"song","taps":[{"grade":"Per","time":7.1802}],"song_s":3.2167,"latency_ms":47.2}
/// {"event":"song_handed","frame":402,"t_ns":…,"output_frame":…,"heard_ns":…,"latency_ms":47.2}
/// </code>
/// "t_ns" is when the frame ran, "due_ns" when it was due; "song_s" is the song's heard position
/// when it ran; "song_handed" says when the block holding the song's first sample went to the
/// device and when, by the clock, that sample is heard.
/// </summary>
internal sealed class RunTrace : IDisposable
{
    private readonly StreamWriter _out;
    private readonly World _world;
    private readonly StringBuilder _line = new();
    private long _watching = -1;
    private long _startFrame;
    private bool _inRun;

    private RunTrace(StreamWriter output, World world)
    {
        _out = output;
        _world = world;
    }

    public static RunTrace? Open(string? path, World world)
    {
        if (path == null) return null;
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return new RunTrace(new StreamWriter(path, append: false, new UTF8Encoding(false)), world);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"the trace {path} could not be opened: {e.Message}");
            return null;
        }
    }

    private static long Ns(double seconds) => (long)Math.Round(seconds * 1e9);

    /// <summary>After each game frame: a line if the frame belonged to a run.</summary>
    public void Frame(double ranAt, FramePacer pacer, OutputClock? output, bool paced)
    {
        var run = _world.RunClock;
        var following = run.IsFollowing;
        if (!following && !_inRun) return;
        if (following && !_inRun && run.SongStartFrame >= 0)
        {
            _watching = run.SongStartFrame;
            _startFrame = _world.Clock.Frame;
            output?.WatchHanded(_watching);
        }
        _inRun = following;

        var c = CultureInfo.InvariantCulture;
        _line.Clear();
        _line.Append(c, $"{{\"frame\":{_world.Clock.Frame},\"t_ns\":{Ns(ranAt)},\"due_ns\":{Ns(pacer.LastScheduled)},");
        _line.Append(paced ? "\"paced\":\"song\"," : "\"paced\":\"stopwatch\",");
        _line.Append("\"taps\":[");
        var taps = run.FrameTaps;
        for (var i = 0; i < taps.Count; i++)
        {
            if (i > 0) _line.Append(',');
            _line.Append(c, $"{{\"grade\":\"{taps[i]}\",\"time\":{_world.Input.TapTime:0.######}}}");
        }
        _line.Append("],");
        var heard = output is { IsRunning: true } ? output.HeardAt(ranAt) : 0;
        _line.Append(c, $"\"song_s\":{run.SongSecondsAt(heard):0.######},\"latency_ms\":{pacer.LastLead * 1000:0.###}}}");
        _out.WriteLine(_line.ToString());
        // A run that ended is in the file whole, while the game goes on.
        if (!following) _out.Flush();
    }

    /// <summary>Each time round the loop: the song's first sample, once it has gone to the device.</summary>
    public void Poll(OutputClock? output, double lead)
    {
        if (_watching < 0 || output == null) return;
        var handedAt = output.WatchedTime;
        if (double.IsNaN(handedAt)) return;
        var heardAt = output.TimeOfHeard(_watching);
        var c = CultureInfo.InvariantCulture;
        _out.WriteLine(string.Create(c,
            $"{{\"event\":\"song_handed\",\"frame\":{_startFrame},\"t_ns\":{Ns(handedAt)},\"output_frame\":{_watching},\"heard_ns\":{Ns(heardAt)},\"latency_ms\":{lead * 1000:0.###}}}"));
        _watching = -1;
    }

    public void Dispose() => _out.Dispose();
}
