using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.play;
using Xunit.Abstractions;

namespace Tapway.Desktop.Tests;

/// <summary>
/// What a player hears: the window build plays a level by itself into a private PulseAudio server's
/// null sink, the sink's monitor is recorded, and the recording is lined up with the same run
/// rendered headless. The trace (--trace) says when each frame was due and ran on the monotonic clock.
/// Whether the beats are heard in step with the frames depends on the machine giving the game, the
/// sound server and the recorder their time: the test always checks the sound itself, and the timing
/// where the sound benchmark runs it (bench/sound/run.sh, which sets TAPWAY_SOUND_REPORT); the same
/// clock is checked deterministically against a simulated sound card in the game tests.
/// Each level is a class of its own, so the two play side by side, each with its own sound server,
/// recorder and data folder (the sound benchmark still plays them one after the other).
/// </summary>
public abstract class RecordedSoundTests(ITestOutputHelper output)
{
    private const int Rate = 48_000;

    protected abstract int Level { get; }

    [SkippableFact]
    public void An_autoplayed_level_is_heard_whole_at_its_level_and_in_step_when_timed()
    {
        var level = Level;
        Skip.IfNot(GameProcess.HasDisplay, "no display (set DISPLAY, or run under xvfb-run)");
        using var dir = new TempDir();
        using var server = PrivatePulse.Start(dir.Path);

        // The offline run renders the song and keeps it in its cache, which the window run is given,
        // so it plays the song from the first sample instead of rendering while it plays.
        var offlineData = dir.File("offline");
        var offline = OfflineRun.Render(level, offlineData);
        var cache = Tapway.Engine.Storage.DataDirectory.Cache(offlineData);
        var environment = new Dictionary<string, string>(server.Environment) { [Tapway.Engine.Storage.DataDirectory.CacheVariable] = cache };
        var trace = dir.File("trace.jsonl");
        var recording = dir.File("monitor.raw");
        using (server.Record(recording))
        {
            var frames = offline.EndFrame + 20;
            GameProcess.RunWindowed(["play", level.ToString(CultureInfo.InvariantCulture), "--autoplay", "--frames",
                    frames.ToString(CultureInfo.InvariantCulture), "--trace", trace, "--data-dir", dir.File("data")],
                            environment: environment, timeout: TimeSpan.FromSeconds(frames / 60.0 + 90));
        }

        var t = Trace.Read(trace);
        var heard = ReadLeft(recording);
        var report = SoundCheck.Measure(offline, t, heard);
        output.WriteLine($"level {level}: {report}");
        SoundCheck.Append(report, level);

        // The mix goes out at its own level: raylib's pan law alone would take 3.25 dB off.
        Assert.InRange(report.LoudnessDb, -0.5, 0.5);
        // Timing is judged only where the machine is kept for it: in the suite, other tests' processes
        // starve the game, the server and the recorder now and then (the first sample was seen 39 ms
        // late, and every beat 100 to 500 ms off).
        if (!SoundCheck.Timed) return;
        Assert.InRange(report.FirstSampleMs, -5, 5);
        // Sample for sample at the beats, and over the whole song, the recording is the render.
        Assert.InRange(report.LoudnessDb, -0.1, 0.1);
        Assert.InRange(report.GainDb, -0.1, 0.1);
        Assert.All(report.TapErrorsMs, e => Assert.InRange(e, -10, 10));
        // No trend: from the first beat to the last the tap frames drift by less than a few ms.
        var minutes = offline.Song.Length / (double)Rate / 60;
        Assert.InRange(Math.Abs(report.TrendMsPerMinute) * minutes, 0, 5);
        // A shared machine may starve the sound server now and then (the clock follows each gap, as
        // the checks above show); a quiet one has none. Counted, and bounded loosely.
        Assert.InRange(report.Dropouts, 0, offline.Song.Length / Rate);
    }

    private static float[] ReadLeft(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var frames = bytes.Length / 8;
        var left = new float[frames];
        for (var i = 0; i < frames; i++) left[i] = BitConverter.ToSingle(bytes, i * 8);
        return left;
    }
}

/// <summary>Level 1, about 80 s of song.</summary>
[LastsAbout(100)]
public sealed class RecordedSoundOfLevel1Tests(ITestOutputHelper output) : RecordedSoundTests(output)
{
    protected override int Level => 1;
}

/// <summary>Level 10, about 110 s of song: the longest test of the suite.</summary>
[LastsAbout(135)]
public sealed class RecordedSoundOfLevel10Tests(ITestOutputHelper output) : RecordedSoundTests(output)
{
    protected override int Level => 10;
}

/// <summary>The same run headless: its mix from the song's first sample, and the frames it tapped on.</summary>
internal sealed record OfflineRun(float[] Song, long StartFrame, long EndFrame, List<long> Taps)
{
    public static OfflineRun Render(int level, string dataDir)
    {
        using var session = GameSession.Start(new LaunchSettings { PlayLevel = level, Autoplay = true, DataDir = dataDir });
        var world = session.World;
        var auto = world.Find(Autoplay.ObjectName)!.Get<Autoplay>()!;
        var mix = world.Audio.StartCapture();
        var host = new HeadlessHost(world);
        Assert.True(host.RunUntil(_ => Obj.Alive(PlayerController.instance) && (PlayerController.instance!.isDie || PlayerController.instance.isWin), 40_000),
            "the offline run did not end");
        var end = host.Frame;
        host.Run(30);
        var start = auto.tapFrames[0];
        var samples = mix.Samples;
        var first = (int)(start - 1) * Mixer.FramesPerGameFrame;
        var song = new float[mix.Frames - first];
        for (var i = 0; i < song.Length; i++) song[i] = samples[(first + i) * 2];
        Tapway.Game.ads.ADS.isEditer = false;
        return new OfflineRun(song, start, end, auto.tapFrames.Skip(1).ToList());
    }
}

/// <summary>The trace the window build wrote.</summary>
internal sealed record Trace(Dictionary<long, (long Due, long Ran, double LatencyMs, bool Tapped)> Frames, long StartFrame, long HeardNs)
{
    public static Trace Read(string path)
    {
        var frames = new Dictionary<long, (long, long, double, bool)>();
        long start = -1, heard = 0;
        foreach (var line in File.ReadLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            if (e.TryGetProperty("event", out var ev))
            {
                if (ev.GetString() == "song_handed")
                {
                    start = e.GetProperty("frame").GetInt64();
                    heard = e.GetProperty("heard_ns").GetInt64();
                }
                continue;
            }
            frames[e.GetProperty("frame").GetInt64()] = (e.GetProperty("due_ns").GetInt64(), e.GetProperty("t_ns").GetInt64(),
                e.GetProperty("latency_ms").GetDouble(), e.GetProperty("taps").GetArrayLength() > 0);
        }
        Assert.True(start >= 0, "the trace has no song_handed line");
        return new Trace(frames, start, heard);
    }
}

internal sealed record SoundReport(double GainDb, double LoudnessDb, double FirstSampleMs, double[] TapErrorsMs, double[] RanErrorsMs,
    double TrendMsPerMinute, int Dropouts, int TapsAtDropouts, double LatencyMs)
{
    private static string Stats(double[] v)
    {
        if (v.Length == 0) return "none";
        var s = v.Select(Math.Abs).Order().ToArray();
        return $"mean {v.Average():0.00} ms, p95 |{s[(int)(s.Length * 0.95)]:0.00}| ms, max |{s[^1]:0.00}| ms";
    }

    public override string ToString() =>
        $"gain by beat (median) {GainDb.ToString("+0.000;-0.000;0.000", CultureInfo.InvariantCulture)} dB, by loudness {LoudnessDb.ToString("+0.000;-0.000;0.000", CultureInfo.InvariantCulture)} dB; first sample {FirstSampleMs:0.00} ms from its time; " +
        $"tap frames due vs heard beat ({TapErrorsMs.Length}): {Stats(TapErrorsMs)}; ran vs heard: {Stats(RanErrorsMs)}; " +
        $"trend {TrendMsPerMinute:0.00} ms/min; dropouts {Dropouts} ({TapsAtDropouts} beats with one at them); latency {LatencyMs:0.0} ms";
}

internal static class SoundCheck
{
    private const int Rate = 48_000;

    public static SoundReport Measure(OfflineRun offline, Trace trace, float[] heard)
    {
        var song = offline.Song;
        // A dropout is silence put into the stream: taken out of both, the recording is the song again,
        // whatever gaps the machine caused. Each kept sample remembers where it was.
        // The sink keeps 16-bit samples: what rounds to zero there is silence in the render too.
        var (songKept, songAt, songIndex) = Compact(song, 0.5f / 32768);
        var (heardKept, heardAt, _) = Compact(heard, 1e-7f);
        var offset = Align(songKept, heardKept);
        Assert.True(offset != NotFound, "the song was not found in the recording");
        var loudnessDb = LoudnessDb(songKept, heardKept, offset);

        // Where song sample 0 (inside the fade-in's first, silent frame) is in the recording, from a
        // kept sample a second in (the window's song may start a little way in, so the first kept
        // samples need not both be there).
        var zero = heardAt[offset + Rate] - songAt[Rate];
        var (due0, _, latency, _) = trace.Frames[trace.StartFrame];
        var firstMs = (trace.HeardNs - (due0 + latency * 1e6)) / 1e6;

        var errors = new List<double>();
        var ran = new List<double>();
        var times = new List<double>();
        var gains = new List<double>();
        var window = Rate / 20;
        var runOffset = trace.StartFrame - offline.StartFrame;
        var atGap = 0;
        foreach (var tap in offline.Taps)
        {
            var p = (int)(tap - offline.StartFrame) * Mixer.FramesPerGameFrame;
            if (p < Rate || p + window >= song.Length || songIndex[p] < 0) continue; // past the fade-in
            var kept = songIndex[p];
            if (kept + window >= songKept.Length) continue;
            // A skipped (not silenced) stretch would move the rest: follow it, a few milliseconds at a time.
            var h = offset + kept;
            if (h - Rate / 100 < 0 || h + window + Rate / 100 >= heardKept.Length) continue;
            var lag = BestLag(songKept, kept, heardKept, h, window, Rate / 100);
            offset += lag;
            h += lag;
            var r = heardAt[h];
            if (heardAt[h + window] - r != songAt[kept + window] - p) atGap++;
            if (!trace.Frames.TryGetValue(tap + runOffset, out var f)) continue;
            var heardNs = trace.HeardNs + (r - zero) * 1e9 / Rate;
            errors.Add((f.Due - heardNs) / 1e6);
            ran.Add((f.Ran - heardNs) / 1e6);
            times.Add(p / (double)Rate);
            // The level, sample for sample where neither side has a gap in the window.
            if (heardAt[h + window] - r == window && songAt[kept + window] - p == window)
                gains.Add(Gain(song, p, heard, r + BestLag(song, p, heard, r, window, 2), window));
        }
        Assert.True(errors.Count >= 5, $"only {errors.Count} taps could be lined up");
        Assert.True(gains.Count >= 5, $"only {gains.Count} beats could be compared sample for sample");
        gains.Sort();
        var gainDb = 20 * Math.Log10(gains[gains.Count / 2]);

        var end = Math.Min(heard.Length, zero + song.Length);
        return new SoundReport(gainDb, loudnessDb, firstMs, errors.ToArray(), ran.ToArray(), Slope(times, errors) * 60,
            Math.Max(0, Runs(heard, zero + Rate, end) - Runs(song, Rate, end - zero)), atGap, latency);
    }

    /// <summary>The samples outside runs of a millisecond or more of exact silence, where each came from, and where each original one went (-1: left out).</summary>
    private static (float[] Kept, int[] From, int[] To) Compact(float[] x, float silent)
    {
        var keep = new bool[x.Length];
        Array.Fill(keep, true);
        var run = 0;
        for (var i = 0; i <= x.Length; i++)
        {
            if (i < x.Length && Math.Abs(x[i]) < silent) { run++; continue; }
            if (run >= Rate / 1000) Array.Fill(keep, false, i - run, run);
            run = 0;
        }
        var count = keep.Count(k => k);
        var kept = new float[count];
        var from = new int[count];
        var to = new int[x.Length];
        for (int i = 0, j = 0; i < x.Length; i++)
        {
            if (!keep[i]) { to[i] = -1; continue; }
            kept[j] = x[i];
            from[j] = i;
            to[i] = j++;
        }
        return (kept, from, to);
    }

    /// <summary>Runs of a millisecond or more of exact silence between two indices.</summary>
    private static int Runs(float[] x, int from, int to)
    {
        var count = 0;
        var run = 0;
        for (var i = Math.Max(0, from); i < Math.Min(x.Length, to); i++)
        {
            if (Math.Abs(x[i]) < 1e-7f) { run++; continue; }
            if (run >= Rate / 1000) count++;
            run = 0;
        }
        return count;
    }

    /// <summary>The sound benchmark runs the check (it names a report file): the timing is asserted too.</summary>
    public static bool Timed => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TAPWAY_SOUND_REPORT"));

    /// <summary>Appends the figures to $TAPWAY_SOUND_REPORT, for the benchmark's notes.</summary>
    public static void Append(SoundReport report, int level)
    {
        var path = Environment.GetEnvironmentVariable("TAPWAY_SOUND_REPORT");
        if (!string.IsNullOrEmpty(path)) File.AppendAllText(path, $"level {level}: {report}{Environment.NewLine}");
    }

    /// <summary>
    /// The recording index of the song's first sample, or -1: by loudness over up to 20 s of the song
    /// (so a stretch the recording lacks does not throw it), then to the millisecond, then to the sample.
    /// </summary>
    private static int Align(float[] song, float[] heard)
    {
        var from = Rate;
        var length = Math.Min(song.Length - from - Rate, 20 * Rate);
        // The songs repeat whole bars for many seconds, so their loudness matches at more than one
        // lag: the search is kept to half a second around the song's own start. Nothing sounds
        // before a run's song, so the recording's first sound is the song's, give or take the
        // quiet start of its fade-in, which the window may skip (a song whose frame ran late starts
        // part-way in): the recording can begin after the render's first sample, a lag below zero.
        var start = FirstSound(heard) - FirstSound(song);
        if (FirstSound(heard) < 0 || FirstSound(song) < 0) return NotFound;
        var coarse = EnvelopeLag(song, heard, from, length, Rate / 100, start - Rate / 2, start + Rate / 2);
        if (coarse == NotFound) return NotFound;
        // Gaps move the rest of the recording later: the start is taken from the song's first seconds.
        var fine = EnvelopeLag(song, heard, from, Math.Min(length, 3 * Rate), Rate / 1000, coarse - Rate / 10, coarse + Rate / 10);
        if (fine == NotFound) return NotFound;
        return fine + BestLag(song, from, heard, fine + from, Rate / 2, Rate / 200);
    }

    private const int NotFound = int.MinValue;

    /// <summary>The first sample loud enough to be heard as the song's (-1: none).</summary>
    private static int FirstSound(float[] x) => Array.FindIndex(x, v => Math.Abs(v) > 1e-3f);

    /// <summary>The lag (in samples, a multiple of the block) at which the loudness of song[from..] best matches the recording's.</summary>
    private static int EnvelopeLag(float[] song, float[] heard, int from, int length, int block, int lowLag, int highLag)
    {
        var a = Envelope(song, block);
        var b = Envelope(heard, block);
        var a0 = from / block;
        var n = Math.Min(length / block, a.Length - a0);
        var lo = Math.Max(-a0, lowLag / block);
        var hi = highLag == int.MaxValue ? b.Length : highLag / block;
        var best = double.MinValue;
        var bestLag = NotFound;
        for (var lag = lo; lag <= hi && lag + a0 + n <= b.Length; lag++)
        {
            // Normalised by the recording's own loudness there, so a loud stretch elsewhere cannot win.
            double sum = 0, energy = 0;
            for (var i = 0; i < n; i++)
            {
                var y = b[lag + a0 + i];
                sum += a[a0 + i] * y;
                energy += y * y;
            }
            var score = sum / Math.Sqrt(Math.Max(energy, 1e-9));
            if (score > best) { best = score; bestLag = lag; }
        }
        return bestLag == NotFound ? NotFound : bestLag * block;
    }

    private static double[] Envelope(float[] x, int block)
    {
        var e = new double[x.Length / block];
        for (var i = 0; i < e.Length; i++)
        {
            double s = 0;
            for (var j = 0; j < block; j++) s += Math.Abs(x[i * block + j]);
            e[i] = s;
        }
        var mean = e.Average();
        for (var i = 0; i < e.Length; i++) e[i] -= mean;
        return e;
    }

    /// <summary>The lag (within ±range) at which heard[at + lag ..] best matches song[p ..] over a window.</summary>
    private static int BestLag(float[] song, int p, float[] heard, int at, int window, int range)
    {
        var best = double.MinValue;
        var bestLag = 0;
        for (var lag = -range; lag <= range; lag++)
        {
            var h = at + lag;
            if (h < 0 || h + window > heard.Length) continue;
            double sum = 0;
            for (var i = 0; i < window; i++) sum += song[p + i] * heard[h + i];
            if (sum > best) { best = sum; bestLag = lag; }
        }
        return bestLag;
    }

    /// <summary>The recording's loudness against the render's over the song past its fade-in, in dB.</summary>
    private static double LoudnessDb(float[] song, float[] heard, int offset)
    {
        double ss = 0, hh = 0;
        var end = Math.Min(song.Length - 2 * Rate, heard.Length - offset);
        // From a second in, where the recording has begun whatever the song's start skipped.
        for (var i = Rate; i < end; i++)
        {
            ss += song[i] * (double)song[i];
            hh += heard[offset + i] * (double)heard[offset + i];
        }
        return ss > 0 && hh > 0 ? 10 * Math.Log10(hh / ss) : double.NegativeInfinity;
    }

    /// <summary>The recording's level against the render's over one window, by least squares.</summary>
    private static double Gain(float[] song, int p, float[] heard, int at, int window)
    {
        double sh = 0, ss = 0;
        for (var i = 0; i < window; i++)
        {
            sh += song[p + i] * heard[at + i];
            ss += song[p + i] * song[p + i];
        }
        return ss > 0 ? sh / ss : 1;
    }

    private static double Slope(List<double> x, List<double> y)
    {
        var mx = x.Average();
        var my = y.Average();
        double num = 0, den = 0;
        for (var i = 0; i < x.Count; i++)
        {
            num += (x[i] - mx) * (y[i] - my);
            den += (x[i] - mx) * (x[i] - mx);
        }
        return den > 0 ? num / den : 0;
    }

}

/// <summary>A PulseAudio server of the test's own, with a null sink as its only output, in a folder of its own.</summary>
internal sealed class PrivatePulse : IDisposable
{
    private readonly Process _server;

    public IReadOnlyDictionary<string, string> Environment { get; }

    private PrivatePulse(Process server, string socket)
    {
        _server = server;
        Environment = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + socket, ["TAPWAY_AUDIO"] = "pulse" };
    }

    /// <summary>Starts the server; skips the test where none can be started, except in CI, where it fails.</summary>
    public static PrivatePulse Start(string folder)
    {
        var runtime = Path.Combine(folder, "pulse");
        Directory.CreateDirectory(runtime);
        var socket = Path.Combine(runtime, "native");
        var info = new ProcessStartInfo("pulseaudio")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--system=no",
                     "--high-priority=yes", "--realtime=yes",
                     "--load=module-null-sink sink_name=tapway_test rate=48000 channels=2",
                     $"--load=module-native-protocol-unix auth-anonymous=1 socket={socket}",
                 })
            info.ArgumentList.Add(a);
        info.Environment["HOME"] = runtime;
        info.Environment["XDG_RUNTIME_DIR"] = runtime;
        info.Environment["XDG_CONFIG_HOME"] = runtime;
        info.Environment["PULSE_RUNTIME_PATH"] = runtime;
        Process? server = null;
        string why;
        try
        {
            server = Process.Start(info)!;
            server.StandardOutput.ReadToEndAsync();
            var errors = server.StandardError.ReadToEndAsync();
            var deadline = Stopwatch.StartNew();
            while (!File.Exists(socket) && !server.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(50);
            if (File.Exists(socket) && !server.HasExited) return new PrivatePulse(server, socket);
            why = server.HasExited ? "pulseaudio exited: " + errors.Result : "pulseaudio did not open its socket";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = "pulseaudio is not installed (" + e.Message + ")";
        }
        if (server is { HasExited: false }) server.Kill();
        server?.Dispose();
        Assert.False(System.Environment.GetEnvironmentVariable("CI") == "true", "CI must be able to start a sound server: " + why);
        throw new SkipException("no sound server could be started here: " + why);
    }

    /// <summary>Records the null sink's monitor to a raw file (float, 48 kHz stereo) until disposed.</summary>
    public IDisposable Record(string path)
    {
        var info = new ProcessStartInfo("sh")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("exec parec -d tapway_test.monitor --format=float32le --rate=48000 --channels=2 --latency-msec=10 > \"$0\"");
        info.ArgumentList.Add(path);
        foreach (var (k, v) in Environment) info.Environment[k] = v;
        var recorder = Process.Start(info)!;
        recorder.StandardError.ReadToEndAsync();
        Thread.Sleep(300); // the recorder is connected before the game starts
        return new Stop(recorder);
    }

    private sealed class Stop(Process p) : IDisposable
    {
        public void Dispose()
        {
            Thread.Sleep(300);
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
            p.Dispose();
        }
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}
