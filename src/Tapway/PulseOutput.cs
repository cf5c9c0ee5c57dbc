/*
 * Plays the mixer's output through a blocking playback stream, fed by one background thread.
 * TryStart opens the stream, attaches the mixer and starts Pump, which loops over render, write
 * and latency query until told to stop or a write fails. The blocking write sets the pace, so the
 * loop has no timer. Other threads learn the state from Clock, Faults, Failure and Describe, while
 * Dispose ends the loop and releases the stream.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tapway.Engine.Audio;

namespace Tapway;

/// <summary>
/// The mix to a PulseAudio (or PipeWire) sound server, on Linux desktops: a mixing thread of our
/// own renders 5 ms blocks and writes them to a stream that keeps about 40 ms queued, so a late
/// wake-up of the game never reaches the speaker as a dropout. After each block it asks the
/// server how much is still queued before the speaker, which is exactly what the run clock needs:
/// the frame being heard now (<see cref="OutputClock"/>).
/// </summary>
internal sealed unsafe class PulseOutput : ISoundOutput
{
    public const int BlockFrames = 240;
    public const int QueueMs = 40;

    private const string Simple = "libpulse-simple.so.0";
    private const string Pulse = "libpulse.so.0";

    private readonly Mixer _mixer;
    private readonly IntPtr _stream;
    private readonly Thread _thread;
    private volatile bool _stop;
    /// <summary>
    /// Set by the pump when a write fails, just before its loop ends; a normal stop leaves it null.
    /// </summary>
    private volatile string? _failure;
    private int _faults;
    // Wake-ups of the server: writes that had to wait for room.
    private long _waits;
    /// <summary>
    /// Stopwatch seconds of the first and latest write that waited; both are stored before _waits
    /// goes up.
    /// </summary>
    private double _firstWait, _lastWait;

    public OutputClock Clock { get; }

    private PulseOutput(Mixer mixer, IntPtr stream)
    {
        _mixer = mixer;
        _stream = stream;
        Clock = new OutputClock(Mixer.SampleRate, BlockFrames);
        _thread = new Thread(Pump) { Name = "Tapway sound", IsBackground = true, Priority = ThreadPriority.Highest };
    }

    /// <summary>Connects to the sound server; null (and why) when there is none.</summary>
    public static PulseOutput? TryStart(Mixer mixer, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var format = new SampleFormat { Format = 5 /* 32-bit float, little-endian */, Rate = Mixer.SampleRate, Channels = Mixer.Channels };
            const uint frameBytes = Mixer.Channels * sizeof(float);
            // Sizes are in bytes: 40 ms at 48 kHz is 1920 frames, so 15360 bytes in stereo float,
            // and MinReq is one block, 1920 bytes. uint.MaxValue leaves a field to the server's
            // default.
            var attr = new BufferAttr
            {
                MaxLength = uint.MaxValue,
                TLength = (uint)(Mixer.SampleRate * QueueMs / 1000) * frameBytes,
                PreBuf = uint.MaxValue,
                MinReq = BlockFrames * frameBytes,
                FragSize = uint.MaxValue,
            };
            var stream = pa_simple_new(null, "Tapway", 1 /* playback */, null, "game", ref format, IntPtr.Zero, ref attr, out var error);
            if (stream == IntPtr.Zero)
            {
                why = Describe(error);
                return null;
            }
            // The mixer is attached before the thread starts, so neither the first Render nor a
            // detach after a failed write can come ahead of it.
            var output = new PulseOutput(mixer, stream);
            mixer.AttachDevice();
            output._thread.Start();
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = "no PulseAudio client library";
            return null;
        }
    }

    public string? Failure => _failure;

    public string Describe()
    {
        var waits = Interlocked.Read(ref _waits);
        // N waits span N - 1 gaps: 201 waits over one second give 5.0 ms. With fewer than two
        // there is no gap to divide by, so it reports 0.
        var period = waits > 1 ? (_lastWait - _firstWait) / (waits - 1) * 1000 : 0;
        return $"PulseAudio, 48 kHz stereo float, {BlockFrames * 1000.0 / Mixer.SampleRate:0} ms blocks from the game's own mixing thread; " +
               $"the server takes a block about every {period:0.0} ms and keeps up to {Clock.DeepestBuffer * 1000:0.0} ms queued; " +
               $"the clock places sounds {Clock.Lead * 1000:0.0} ms ahead";
    }

    public int Faults => Volatile.Read(ref _faults);

    private void Pump()
    {
        var block = new float[BlockFrames * Mixer.Channels];
        // Frames written since the stream opened, silent blocks included; the heard position is
        // counted back from it.
        long handed = 0;
        const double toSeconds = 1.0 / 1_000_000;
        while (!_stop)
        {
            try { _mixer.Render(block); }
            catch
            {
                // A failed block plays as silence; the stream goes on.
                Array.Clear(block);
                Interlocked.Increment(ref _faults);
            }
            var before = Stopwatch.GetTimestamp();
            int error;
            fixed (float* data = block)
            {
                // Blocks while the queue is full, which holds the loop to the speaker's speed. A
                // negative result ends playback for good.
                if (pa_simple_write(_stream, data, (nuint)(block.Length * sizeof(float)), out error) < 0)
                {
                    _failure = Describe(error);
                    _mixer.DetachDevice();
                    break;
                }
            }
            handed += BlockFrames;
            var latency = pa_simple_get_latency(_stream, out error);
            // Read right after the latency query, so the queue length and the time given to the
            // clock belong together.
            var now = Stopwatch.GetTimestamp();
            // Quicker rounds found room at once and would distort the average period.
            if (Stopwatch.GetElapsedTime(before, now).TotalMilliseconds > 0.5)
            {
                var t = now / (double)Stopwatch.Frequency;
                if (_waits == 0) _firstWait = t;
                _lastWait = t;
                Interlocked.Increment(ref _waits);
            }
            // The all-ones value means the query failed; the clock gets no observation for this
            // block, but playback continues.
            if (latency == ulong.MaxValue) continue;
            // Latency comes in microseconds: 40000 is 1920 frames, so with 24000 handed over,
            // frame 22080 is being heard. Early on the result can be negative, as nothing of ours
            // has reached the speaker yet.
            var queued = (long)Math.Round(latency * toSeconds * Mixer.SampleRate);
            Clock.Observe(now / (double)Stopwatch.Frequency, handed, handed - queued);
        }
    }

    public void Dispose()
    {
        // Pump reads the flag once per block, so it finishes the block in hand before leaving.
        _stop = true;
        _thread.Join(1000);
        _mixer.DetachDevice();
        pa_simple_free(_stream);
    }

    private static string Describe(int error)
    {
        // The error text lives in a different library from the stream calls, so it may be missing
        // on its own; the bare number then stands in.
        try { return Marshal.PtrToStringUTF8(pa_strerror(error)) ?? $"error {error}"; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return $"error {error}"; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleFormat
    {
        /// <summary>
        /// Passed by reference to native code, so field order and widths must match the library's
        /// sample specification.
        /// </summary>
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttr
    {
        public uint MaxLength, TLength, PreBuf, MinReq, FragSize;
    }

    [DllImport(Simple)]
    private static extern IntPtr pa_simple_new(string? server, string name, int dir, string? dev, string streamName,
        ref SampleFormat format, IntPtr map, ref BufferAttr attr, out int error);

    [DllImport(Simple)]
    private static extern int pa_simple_write(IntPtr s, void* data, nuint bytes, out int error);

    [DllImport(Simple)]
    private static extern ulong pa_simple_get_latency(IntPtr s, out int error);

    [DllImport(Simple)]
    private static extern void pa_simple_free(IntPtr s);

    [DllImport(Pulse)]
    private static extern IntPtr pa_strerror(int error);
}
