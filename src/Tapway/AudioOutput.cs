using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tapway.Engine;
using Tapway.Engine.Audio;

namespace Tapway;

/// <summary>
/// Hands the game's mix to the sound card through a raylib audio stream, where no sound server
/// of our own reach is (Windows, macOS, bare ALSA). The mixer renders inside the stream's
/// callback, on miniaudio's thread, exactly as many frames as the device asks for. raylib says
/// nothing of the device's latency, so the clock takes two of its periods (the one playing and
/// the one queued) as the depth of the device.
/// With no sound card there is one line in the log and nothing else: the mixer keeps
/// mixing on the game thread, in step with game time, and nothing in the game changes.
/// </summary>
internal sealed unsafe class AudioOutput : ISoundOutput
{
    /// <summary>The stream's buffer if raylib ever feeds it without the callback: 10 ms.</summary>
    public const int PeriodFrames = 480;

    /// <summary>raylib weighs a centred stream by its pan law (0.6875 a side); this undoes it, so the mix goes out as mixed.</summary>
    public const float PanLawMakeUp = 1f / 0.6875f;

    private static OutputClock? _clock;
    private static long _handed;
    private static long _lastAsked;

    // The callback carries no user pointer, so the mixer it feeds is held here; one output at a time.
    private static volatile Mixer? _live;
    private static int _faults;

    private readonly Mixer _mixer;
    private AudioStream _stream;
    private bool _open;

    private AudioOutput(Mixer mixer) { _mixer = mixer; }

    /// <summary>True when a sound card plays the mix.</summary>
    public bool IsPlaying => _open;

    public OutputClock Clock { get; } = new(Mixer.SampleRate);

    public string? Failure => null;

    /// <summary>How many callbacks failed and played silence instead (0 in a healthy run).</summary>
    public int Faults => Volatile.Read(ref _faults);

    public string Describe()
    {
        var asked = Interlocked.Read(ref _lastAsked);
        return $"raylib stream, 48 kHz stereo float, mixed in the device callback; the device asks for " +
               $"{asked * 1000.0 / Mixer.SampleRate:0.0} ms a wake-up (every {Clock.ReportInterval * 1000:0.0} ms); " +
               $"the clock takes {2 * asked * 1000.0 / Mixer.SampleRate:0.0} ms as the device's depth and places sounds {Clock.Lead * 1000:0.0} ms ahead";
    }

    /// <summary>Opens the sound card and starts the stream; null (with one line in the log) when there is none. Never throws.</summary>
    public static AudioOutput? Start(Mixer mixer, ILog log)
    {
        var output = new AudioOutput(mixer);
        try
        {
            // raylib, and the system's sound library under it, say a missing device in many lines
            // of their own on the console; the game says it in one.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            using (Stderr.Silenced()) Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Warn("audio: no sound device; the game runs silent");
                return null;
            }

            Raylib.SetAudioStreamBufferSizeDefault(PeriodFrames);
            var stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, Mixer.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                log.Warn("audio: the sound device would not take a 48 kHz stereo stream; the game runs silent");
                return null;
            }

            // From here the device's thread mixes; the game thread only sends commands.
            _live = mixer;
            _clock = output.Clock;
            _handed = 0;
            mixer.AttachDevice();
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.SetAudioStreamVolume(stream, PanLawMakeUp);
            Raylib.PlayAudioStream(stream);
            output._stream = stream;
            output._open = true;
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warn($"audio: the sound library could not be loaded ({e.Message}); the game runs silent");
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * Mixer.Channels);
        var mixer = _live;
        if (mixer == null)
        {
            samples.Clear();
            return;
        }
        try
        {
            mixer.Render(samples);
        }
        catch
        {
            // Nothing may escape into native code: a failed period plays as silence.
            samples.Clear();
            Interlocked.Increment(ref _faults);
        }
        // This period starts playing once the one before it has: two periods stand between it and the speaker.
        var handed = _handed += frames;
        Volatile.Write(ref _lastAsked, frames);
        _clock?.Observe(System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency,
            handed, handed - 2 * frames);
    }

    /// <summary>Stops the stream and closes the device; the mixer goes back to the game thread.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        // Stopping takes raylib's audio lock, so once it returns the callback is not running.
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _live = null;
        _clock = null;
        _mixer.DetachDevice();
        Raylib.CloseAudioDevice();
    }
}
