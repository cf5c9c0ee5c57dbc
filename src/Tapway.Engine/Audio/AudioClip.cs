namespace Tapway.Engine.Audio;

/// <summary>
/// A sound held as 16-bit PCM, one or two channels interleaved, at its own sample rate
/// (the mixer resamples it to the output rate as it plays). Sixteen bits are what a
/// CD holds and half of what floats would take: a whole song is a few tens of megabytes.
/// A clip may be filled after it is handed out: a song that is still being rendered
/// or decoded plays from the frames already published, so loading never stalls a frame.
/// </summary>
public sealed class AudioClip
{
    private readonly object _gate = new();
    private volatile int _ready;
    private volatile int _frames;
    private volatile bool _complete;
    private readonly bool _exactLength;
    private readonly ClipStream? _stream;

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Full scale: a sample of this value is 1.0.</summary>
    public const float Scale = 32768f;

    /// <summary>The interleaved samples; only the first <see cref="ReadyFrames"/> frames are final. Empty for a streamed clip.</summary>
    internal short[] Data { get; }

    /// <summary>The blocks of a streamed clip held in memory; null for a clip held whole.</summary>
    internal ClipStream? Stream => _stream;

    /// <summary>True for a clip read from its source as it plays (<see cref="CreateStreamed"/>).</summary>
    public bool IsStreamed => _stream != null;

    /// <summary>The length in frames (one sample per channel). A clip still being filled may end shorter.</summary>
    public int Frames => _frames;

    /// <summary>How many frames from the start can be played.</summary>
    public int ReadyFrames => _ready;

    /// <summary>True once every frame is in (or filling stopped early).</summary>
    public bool IsComplete => _complete;

    public float Duration => _frames / (float)SampleRate;

    /// <summary>
    /// True when <see cref="Frames"/> is already the clip's final length (a rendered song knows
    /// its length; a decoded file's header only estimates it). A voice can then run its whole
    /// course over a clip still filling without waiting for it.
    /// </summary>
    public bool IsLengthExact => _exactLength || _complete;

    /// <summary>A complete clip of the given interleaved samples (-1 to 1).</summary>
    public AudioClip(string name, int sampleRate, int channels, ReadOnlySpan<float> interleaved)
        : this(name, sampleRate, channels, ToPcm(interleaved), interleaved.Length / Math.Max(1, channels), complete: true, exactLength: true)
    {
    }

    private AudioClip(string name, int sampleRate, int channels, short[] data, int frames, bool complete, bool exactLength,
        IClipSource? source = null)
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
        _exactLength = exactLength;
        if (source != null) _stream = new ClipStream(source, channels, frames);
    }

    /// <summary>
    /// A whole clip of known length that is never held whole: its blocks are read from
    /// <paramref name="source"/> a little ahead of wherever it plays (a long song kept on disk).
    /// </summary>
    public static AudioClip CreateStreamed(string name, int sampleRate, int channels, int frames, IClipSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        return new AudioClip(name, sampleRate, channels, [], frames, complete: true, exactLength: true, source);
    }

    /// <summary>
    /// A clip of known length whose samples the returned writer fills in order, from
    /// any thread. The clip can be played at once; frames not yet written play as silence.
    /// <paramref name="exactLength"/>: the filling will write every frame (only a failure ends it sooner).
    /// </summary>
    public static AudioClip CreateFilling(string name, int sampleRate, int channels, int frames, out AudioClipWriter writer,
        bool exactLength = false)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        var clip = new AudioClip(name, sampleRate, channels, new short[(long)frames * channels], frames, complete: false, exactLength);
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

    /// <summary>The interleaved samples of the frames ready so far, of a clip held whole (see <see cref="CopyFrames"/> for any clip).</summary>
    public ReadOnlySpan<short> Pcm => _stream == null
        ? Data.AsSpan(0, _ready * Channels)
        : throw new InvalidOperationException($"{Name} is streamed; its samples are read with CopyFrames");

    /// <summary>
    /// Copies interleaved samples from frame <paramref name="frame"/> on (frames not ready or past the end are 0).
    /// A streamed clip reads what it does not hold, so this may wait on the disk: never from a sound card's callback.
    /// </summary>
    public void CopyFrames(int frame, Span<short> into)
    {
        if (_stream != null)
        {
            _stream.Copy(frame, into);
            return;
        }
        into.Clear();
        var from = Math.Max(0, frame);
        var end = Math.Min(_ready, frame + into.Length / Channels);
        if (end > from) Data.AsSpan(from * Channels, (end - from) * Channels).CopyTo(into[((from - frame) * Channels)..]);
    }

    /// <summary>Bytes the samples held in memory take.</summary>
    public long SizeInBytes => _stream?.HeldBytes ?? Data.LongLength * sizeof(short);

    /// <summary>Floating-point samples to 16 bits, rounded, anything past full scale held there.</summary>
    public static void ToPcm(ReadOnlySpan<float> from, Span<short> to)
    {
        for (var i = 0; i < from.Length; i++)
        {
            var x = from[i] * Scale;
            to[i] = x >= short.MaxValue ? short.MaxValue : x <= short.MinValue ? short.MinValue : (short)MathF.Round(x);
        }
    }

    private static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        ToPcm(samples, pcm);
        return pcm;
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
            // What was published stays: it was final when it went out.
            var end = Math.Clamp(frames, _ready, _frames);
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

    /// <summary>Every sample of the clip, interleaved 16-bit; write only past what has been published.</summary>
    public Span<short> Pcm => _clip.Data;

    /// <summary>Writes interleaved samples (-1 to 1) from frame <paramref name="frame"/> on.</summary>
    public void Write(int frame, ReadOnlySpan<float> interleaved) =>
        AudioClip.ToPcm(interleaved, _clip.Data.AsSpan(frame * _clip.Channels, interleaved.Length));

    /// <summary>The frames before <paramref name="readyFrames"/> are final and may be played.</summary>
    public void Publish(int readyFrames) => _clip.Publish(readyFrames);

    /// <summary>Filling is over; the clip ends at <paramref name="frames"/> (at most its planned length).</summary>
    public void Complete(int frames) => _clip.Finish(frames);

    /// <summary>Filling is over with every planned frame.</summary>
    public void Complete() => _clip.Finish(_clip.Frames);
}
