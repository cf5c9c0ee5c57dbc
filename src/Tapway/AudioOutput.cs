using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tapway.Engine;
using Tapway.Engine.Audio;

namespace Tapway;

/// <summary>
/// Hands the game's mix to the sound card through a raylib audio stream. The mixer renders
/// inside the stream's callback, on miniaudio's thread, exactly as many frames as the device
/// asks for (a device period is about 10 ms), so the game adds no buffering of its own.
/// With no sound card there is one line in the log and nothing else: the mixer keeps
/// mixing on the game thread, in step with game time, and nothing in the game changes.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>The stream's buffer if raylib ever feeds it without the callback: 10 ms.</summary>
    public const int PeriodFrames = 480;

    // The callback carries no user pointer, so the mixer it feeds is held here; one output at a time.
    private static volatile Mixer? _live;
    private static int _faults;

    private readonly Mixer _mixer;
    private AudioStream _stream;
    private bool _open;

    private AudioOutput(Mixer mixer) { _mixer = mixer; }

    /// <summary>True when a sound card plays the mix.</summary>
    public bool IsPlaying => _open;

    /// <summary>How many callbacks failed and played silence instead (0 in a healthy run).</summary>
    public static int Faults => Volatile.Read(ref _faults);

    /// <summary>Opens the sound card and starts the stream; never throws.</summary>
    public static AudioOutput Start(Mixer mixer, ILog log)
    {
        var output = new AudioOutput(mixer);
        try
        {
            // raylib says a missing device in several lines of its own; the game says it in one.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Warn("audio: no sound device; the game runs silent");
                return output;
            }

            Raylib.SetAudioStreamBufferSizeDefault(PeriodFrames);
            var stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, Mixer.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                log.Warn("audio: the sound device would not take a 48 kHz stereo stream; the game runs silent");
                return output;
            }

            // From here the device's thread mixes; the game thread only sends commands.
            _live = mixer;
            mixer.AttachDevice();
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            output._stream = stream;
            output._open = true;
            log.Info($"audio: 48 kHz stereo, mixed in the device callback (periods of about {PeriodFrames * 1000 / Mixer.SampleRate} ms)");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warn($"audio: the sound library could not be loaded ({e.Message}); the game runs silent");
        }
        return output;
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
        _mixer.DetachDevice();
        Raylib.CloseAudioDevice();
    }
}
