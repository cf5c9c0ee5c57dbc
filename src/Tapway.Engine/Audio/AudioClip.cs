namespace Tapway.Engine.Audio;

/// <summary>
/// A sound held as PCM: floating-point samples, one or two channels interleaved, at
/// its own sample rate (the mixer resamples it to the output rate as it plays).
/// A clip may be filled after it is handed out: a song that is still being rendered
/// or decoded plays from the frames already published, so loading never stalls a frame.
/// </summary>
public sealed class AudioClip
{
    private readonly object _gate = new();
    private volatile int _ready;
    private volatile int _frames;
    private volatile bool _complete;

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>The interleaved samples; only the first <see cref="ReadyFrames"/> frames are final.</summary>
    internal float[] Data { get; }

    /// <summary>The length in frames (one sample per channel). A clip still being filled may end shorter.</summary>
    public int Frames => _frames;

    /// <summary>How many frames from the start can be played.</summary>
    public int ReadyFrames => _ready;

    /// <summary>True once every frame is in (or filling stopped early).</summary>
    public bool IsComplete => _complete;

    public float Duration => _frames / (float)SampleRate;

    /// <summary>A complete clip over the given interleaved samples (taken, not copied).</summary>
    public AudioClip(string name, int sampleRate, int channels, float[] interleaved)
        : this(name, sampleRate, channels, interleaved, interleaved.Length / Math.Max(1, channels), complete: true)
    {
    }

    private AudioClip(string name, int sampleRate, int channels, float[] data, int frames, bool complete)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Data = data;
        _frames = frames;
        _ready = complete ? frames : 0;
        _complete = complete;
    }

    /// <summary>
    /// A clip of known length whose samples the returned writer fills in order, from
    /// any thread. The clip can be played at once; frames not yet written play as silence.
    /// </summary>
    public static AudioClip CreateFilling(string name, int sampleRate, int channels, int frames, out AudioClipWriter writer)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        var clip = new AudioClip(name, sampleRate, channels, new float[(long)frames * channels], frames, complete: false);
        writer = new AudioClipWriter(clip);
        return clip;
    }

    /// <summary>A mono clip from a function of time, for short synthesised sounds.</summary>
    public static AudioClip FromFunction(string name, int sampleRate, float seconds, Func<double, float> sample)
    {
        var frames = (int)Math.Ceiling(seconds * sampleRate);
        var data = new float[frames];
        for (var i = 0; i < frames; i++) data[i] = sample(i / (double)sampleRate);
        return new AudioClip(name, sampleRate, 1, data);
    }

    /// <summary>Waits until the clip has at least <paramref name="frames"/> frames ready or is complete.</summary>
    public bool WaitForFrames(int frames, int timeoutMs = Timeout.Infinite)
    {
        if (_ready >= frames || _complete) return true;
        var deadline = timeoutMs == Timeout.Infinite ? long.MaxValue : Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            while (_ready < frames && !_complete)
            {
                var left = deadline == long.MaxValue ? 100 : deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, 100));
            }
        }
        return true;
    }

    /// <summary>Waits until every frame is in.</summary>
    public bool WaitUntilComplete(int timeoutMs = Timeout.Infinite) => WaitForFrames(int.MaxValue, timeoutMs);

    internal void Publish(int ready)
    {
        lock (_gate)
        {
            _ready = Math.Clamp(ready, _ready, _frames);
            Monitor.PulseAll(_gate);
        }
    }

    internal void Finish(int frames)
    {
        lock (_gate)
        {
            var end = Math.Clamp(frames, 0, _frames);
            _frames = end;
            _ready = end;
            _complete = true;
            Monitor.PulseAll(_gate);
        }
    }

    public override string ToString() => $"{Name} ({Duration:0.00} s, {SampleRate} Hz, {Channels} ch)";
}

/// <summary>Fills a clip in order: write samples, then publish how far they are final.</summary>
public sealed class AudioClipWriter
{
    private readonly AudioClip _clip;

    internal AudioClipWriter(AudioClip clip) { _clip = clip; }

    public AudioClip Clip => _clip;

    /// <summary>Every sample of the clip, interleaved; write only past what has been published.</summary>
    public Span<float> Samples => _clip.Data;

    /// <summary>The same samples as an array, for code that builds the sound in place.</summary>
    public float[] Buffer => _clip.Data;

    /// <summary>The frames before <paramref name="readyFrames"/> are final and may be played.</summary>
    public void Publish(int readyFrames) => _clip.Publish(readyFrames);

    /// <summary>Filling is over; the clip ends at <paramref name="frames"/> (at most its planned length).</summary>
    public void Complete(int frames) => _clip.Finish(frames);

    /// <summary>Filling is over with every planned frame.</summary>
    public void Complete() => _clip.Finish(_clip.Frames);
}
