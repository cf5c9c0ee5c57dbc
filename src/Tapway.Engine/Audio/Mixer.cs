namespace Tapway.Engine.Audio;

/// <summary>
/// Mixes every playing sound (16-bit clips) into 48 kHz stereo floating point, in managed code.
/// <para>
/// Two threads meet here and never lock. The game thread (through <see cref="AudioSource"/>)
/// writes commands into a single-producer, single-consumer ring and publishes them at the
/// drawing step of each frame (<see cref="EndFrame"/>), so everything asked for in one frame
/// takes effect together. Whoever renders (<see cref="Render"/>) applies them first, then mixes.
/// </para>
/// <para>
/// With a sound card the host's audio callback renders, one device period at a time
/// (<see cref="AttachDevice"/>). Without one the game thread renders one frame's worth of
/// samples at every <see cref="EndFrame"/>, so playback keeps step with game time: sources report
/// the same states with or without a device, and tests capture the exact mix of every frame.
/// </para>
/// Rendering allocates nothing, so the audio callback never waits for the collector.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 48_000;
    public const int Channels = 2;
    public const int MaxVoices = 32;
    public const int MaxSources = 64;

    /// <summary>Changes of volume, pause and stop glide over this many frames (10 ms), so none clicks.</summary>
    public const int RampFrames = 480;

    /// <summary>Samples per channel mixed for one game frame when no device renders: 800.</summary>
    public const int FramesPerGameFrame = (int)(SampleRate / FrameClock.FramesPerSecond);

    /// <summary>Mixes above this level are rounded off rather than clipped.</summary>
    public const float LimiterKnee = 0.9f;

    private const int RingSize = 4096; // a power of two

    /// <summary>A streamed voice is mixed this many output frames at a time, through the scratch buffer.</summary>
    private const int StreamPiece = 512;
    private const int ScratchFrames = 4096;

    /// <summary>A sound whose frame ran up to this late (0.1 s) starts part-way in, on time.</summary>
    public const int MaxLateStart = SampleRate / 10;

    /// <summary>The longest the game thread waits for a clip still filling before it plays on without it.</summary>
    private const int ClipWaitMs = 10_000;

    internal enum Op : byte { Reset, Play, PlayOneShot, Stop, Pause, Resume, Volume, Pitch, Release, StopAll, Gain }

    internal struct Command
    {
        public Op Op;
        public int Slot;
        public AudioClip? Clip;
        public float A;
        public float B;
        public long Due;          // the output frame it takes effect on; earlier than now means at once
        public double From;       // a one-shot starts this many seconds into its clip
    }

    private struct Voice
    {
        public AudioClip? Clip;
        public int Slot;          // -1: its source is gone; the voice fades out
        public bool IsMain;       // started by Play (replaced by the next Play), not a one-shot
        public bool Stopping;
        public long Seq;
        public double Pos;        // in clip frames
        public double PausedAt;   // where Pause found it: Resume goes on from here, not from the end of the fade
        public bool HasPausedAt;
        public float Scale;       // the one-shot's own volume
        public float Gain, GainTarget, GainStep;
        public int GainLeft;
        public double Step, StepTarget, StepDelta;
        public int StepLeft;
    }

    private struct SourceState
    {
        public float Volume;
        public float Gain;
        public float Pitch;
        public bool Paused;
    }

    private readonly ILog _log;

    // ---- shared between the threads ----
    private readonly Command[] _ring = new Command[RingSize];
    private long _ringRead;       // written by the renderer
    private long _ringPublished;  // written by the game thread
    private readonly int[] _voiceCounts = new int[MaxSources];
    private readonly long[] _positions = new long[MaxSources]; // seconds, as double bits
    private readonly long[] _positionSeq = new long[MaxSources];
    private readonly long[] _startedAt = new long[MaxSources];
    private long _renderedFrames;
    private int _steals;
    private long _starvedFrames;
    private volatile bool _deviceAttached;

    // ---- game thread ----
    private long _ringWrite;
    private readonly List<AudioSource> _sources = new();
    private readonly Queue<int> _freeSlots = new();
    private readonly float[] _frameBuffer = new float[FramesPerGameFrame * Channels];
    private MixCapture? _capture;
    private int _dropped;
    private int _reportedDrops;
    private int _reportedSteals;
    private long _reportedStarved;
    private bool _reportedNoSlot;

    // ---- renderer ----
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly SourceState[] _slots = new SourceState[MaxSources];
    private long _voiceSeq;
    private bool _gameThread;
    private bool _silent;
    /// <summary>The capture noting which clips start; set only while the game thread renders.</summary>
    private MixCapture? _noting;
    private long _position;   // the output frame being mixed
    private readonly short[] _scratch = new short[ScratchFrames * 2];

    public Mixer(ILog? log = null)
    {
        _log = log ?? new MemoryLog();
        for (var i = 0; i < MaxSources; i++)
        {
            _freeSlots.Enqueue(i);
            _slots[i] = new SourceState { Volume = 1, Pitch = 1, Gain = 1 };
        }
    }

    /// <summary>True while a device's callback renders; false when the game thread does (no sound card, headless).</summary>
    public bool DeviceAttached => _deviceAttached;

    /// <summary>Frames rendered so far: the audio clock.</summary>
    public long RenderedFrames => Volatile.Read(ref _renderedFrames);

    /// <summary>
    /// The output frame this game frame's sounds start on (set by the host before each frame, from the
    /// sound card's clock); -1, as headless, applies them at the next render. With a device, every
    /// sound a frame asks for is heard the same fixed time after that frame, wherever it ran.
    /// </summary>
    public long DueFrame { get; set; } = -1;

    /// <summary>Frames of streamed clips the sound card's thread found not yet read (mixed as silence).</summary>
    public long StarvedFrames => Interlocked.Read(ref _starvedFrames);

    /// <summary>Commands lost because the ring was full (nothing rendered for a long time).</summary>
    public int DroppedCommands => _dropped;

    // =====================================================================
    // Game thread
    // =====================================================================

    /// <summary>
    /// Publishes this frame's commands to the renderer; when no device renders, mixes one
    /// frame of samples here. The world calls it at the drawing step of every frame.
    /// </summary>
    public void EndFrame()
    {
        ReleaseDestroyedSources();
        Commit();
        if (!_deviceAttached) RenderGameFrame();
        ReportTrouble();
    }

    /// <summary>Makes every command written so far visible to the renderer.</summary>
    public void Commit() => Volatile.Write(ref _ringPublished, _ringWrite);

    /// <summary>From now on a device's callback calls <see cref="Render"/>; the game thread stops mixing.</summary>
    public void AttachDevice() => _deviceAttached = true;

    /// <summary>The device stopped calling <see cref="Render"/>; the game thread mixes again.</summary>
    public void DetachDevice() => _deviceAttached = false;

    /// <summary>Records every frame the game thread mixes from now on (tests read it).</summary>
    public MixCapture StartCapture() => _capture = new MixCapture();

    public void StopCapture() => _capture = null;

    /// <summary>Stops every sound; used when the world ends.</summary>
    public void StopAll()
    {
        Post(Op.StopAll, -1, null, 0, 0);
        Commit();
    }

    private void RenderGameFrame()
    {
        // Nobody hears a mix the game thread makes unless a capture records it: then each voice
        // only moves on (the same steps, so states and positions are as if it were heard), and a
        // song still rendering is not waited for.
        _gameThread = true;
        _silent = _capture == null;
        _noting = _capture;
        try { Render(_frameBuffer); }
        finally
        {
            _gameThread = false;
            _silent = false;
            _noting = null;
        }
        _capture?.Append(_frameBuffer);
    }

    internal int AcquireSlot(AudioSource source, float volume, float pitch)
    {
        if (!_freeSlots.TryDequeue(out var slot))
        {
            if (!_reportedNoSlot) _log.Warn($"audio: more than {MaxSources} sound sources; {source.GameObject.Name} stays silent");
            _reportedNoSlot = true;
            return -1;
        }
        _sources.Add(source);
        Post(Op.Reset, slot, null, volume, pitch);
        return slot;
    }

    /// <summary>Writes one command; returns its sequence number, or -1 when the ring is full.</summary>
    internal long Post(Op op, int slot, AudioClip? clip, float a, float b, double from = 0)
    {
        if (_ringWrite - Volatile.Read(ref _ringRead) >= RingSize)
        {
            _dropped++;
            return -1;
        }
        ref var c = ref _ring[_ringWrite & (RingSize - 1)];
        c.Op = op;
        c.Slot = slot;
        c.Clip = clip;
        c.A = a;
        c.B = b;
        c.Due = DueFrame;
        c.From = from;
        _ringWrite++;
        return _ringWrite;
    }

    /// <summary>The sequence number of the last command made visible to the renderer.</summary>
    internal long PublishedSeq => Volatile.Read(ref _ringPublished);

    /// <summary>The sequence number of the last command the renderer has applied.</summary>
    internal long AppliedSeq => Volatile.Read(ref _ringRead);

    internal int VoicesOf(int slot) => slot < 0 ? 0 : Volatile.Read(ref _voiceCounts[slot]);

    /// <summary>Where the source's newest sound stood after the last mix, in seconds of its clip (held by a pause: where it was paused).</summary>
    internal double PositionOf(int slot) => slot < 0 ? 0 : BitConverter.Int64BitsToDouble(Volatile.Read(ref _positions[slot]));
    /// <summary>The output frame on which the slot's last sound began (read once its command is applied).</summary>
    internal long StartedAt(int slot) => slot < 0 ? -1 : Volatile.Read(ref _startedAt[slot]);

    private void ReleaseDestroyedSources()
    {
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (!s.GameObject.IsDestroyed) continue;
            _sources.RemoveAt(i);
            var slot = s.DetachSlot();
            if (slot < 0) continue;
            Post(Op.Release, slot, null, 0, 0);
            _freeSlots.Enqueue(slot); // reused last, long after its voices have faded
        }
    }

    private void ReportTrouble()
    {
        if (_dropped != _reportedDrops)
        {
            _log.Warn($"audio: {_dropped - _reportedDrops} sound commands dropped (nothing is mixing them)");
            _reportedDrops = _dropped;
        }
        var steals = Volatile.Read(ref _steals);
        if (steals != _reportedSteals && _reportedSteals == 0)
            _log.Warn($"audio: more than {MaxVoices} sounds at once; the oldest are cut");
        _reportedSteals = steals;
        var starved = Interlocked.Read(ref _starvedFrames);
        if (starved != _reportedStarved)
        {
            _log.Warn($"audio: {(starved - _reportedStarved) * 1000.0 / SampleRate:0.#} ms of a song were not read from disk in time and played as silence");
            _reportedStarved = starved;
        }
    }

    // =====================================================================
    // Renderer (the device's audio thread, or the game thread without a device)
    // =====================================================================

    /// <summary>
    /// Mixes the next frames into <paramref name="interleaved"/> (left, right, left, ...),
    /// overwriting it. One thread at a time; allocates nothing.
    /// </summary>
    public void Render(Span<float> interleaved)
    {
        var frames = interleaved.Length / Channels;
        if (!_silent) interleaved.Clear(); // an unheard mix writes no samples
        var start = _renderedFrames;

        // Commands take effect on their own output frame: the block is mixed in pieces between them.
        var done = 0;
        while (done < frames)
        {
            var next = ApplyCommands(start + done);
            var length = (int)Math.Min(frames - done, next - (start + done));
            var piece = interleaved.Slice(done * Channels, length * Channels);
            for (var v = 0; v < MaxVoices; v++)
            {
                if (_voices[v].Clip == null) continue;
                MixVoice(ref _voices[v], v, piece, length);
            }
            done += length;
        }

        if (!_silent) Limit(interleaved);
        PublishCounts();
        Volatile.Write(ref _renderedFrames, start + frames);
    }

    /// <summary>Applies every published command due by <paramref name="position"/>; returns when the next one is due.</summary>
    private long ApplyCommands(long position)
    {
        var end = Volatile.Read(ref _ringPublished);
        var read = _ringRead;
        var next = long.MaxValue;
        _position = position;
        while (read < end)
        {
            ref var c = ref _ring[read & (RingSize - 1)];
            if (c.Due > position)
            {
                next = c.Due;
                break;
            }
            Apply(in c);
            c.Clip = null; // let a clip go once nothing plays it
            read++;
        }
        Volatile.Write(ref _ringRead, read);
        return next;
    }

    private void Apply(in Command c)
    {
        switch (c.Op)
        {
            case Op.Reset:
                _slots[c.Slot] = new SourceState { Volume = c.A, Pitch = c.B, Gain = 1 };
                break;
            case Op.Play:
                for (var v = 0; v < MaxVoices; v++)
                    if (_voices[v].Clip != null && _voices[v].Slot == c.Slot && _voices[v].IsMain) _voices[v].Stopping = true;
                _slots[c.Slot].Paused = false;
                StartVoice(c.Slot, c.Clip!, 1f, isMain: true, LateBy(c));
                Volatile.Write(ref _startedAt[c.Slot], _position - LateBy(c));
                break;
            case Op.PlayOneShot:
                _slots[c.Slot].Paused = false;
                StartVoice(c.Slot, c.Clip!, c.A, isMain: false, LateBy(c), c.From);
                Volatile.Write(ref _startedAt[c.Slot], _position - LateBy(c));
                break;
            case Op.Stop:
                for (var v = 0; v < MaxVoices; v++)
                    if (_voices[v].Clip != null && _voices[v].Slot == c.Slot) _voices[v].Stopping = true;
                _slots[c.Slot].Paused = false;
                break;
            case Op.Pause:
                if (!_slots[c.Slot].Paused)
                    for (var v = 0; v < MaxVoices; v++)
                        if (_voices[v].Clip != null && _voices[v].Slot == c.Slot)
                        {
                            _voices[v].PausedAt = _voices[v].Pos;
                            _voices[v].HasPausedAt = true;
                        }
                _slots[c.Slot].Paused = true;
                break;
            case Op.Resume:
                // The 10 ms fade-out after a pause played on a little; the song goes on from the
                // exact sample where it was paused, fading in over what the fade-out covered.
                if (_slots[c.Slot].Paused)
                    for (var v = 0; v < MaxVoices; v++)
                        if (_voices[v].Clip != null && _voices[v].Slot == c.Slot && _voices[v].HasPausedAt)
                        {
                            _voices[v].Pos = _voices[v].PausedAt;
                            _voices[v].HasPausedAt = false;
                        }
                _slots[c.Slot].Paused = false;
                break;
            case Op.Volume:
                _slots[c.Slot].Volume = c.A;
                break;
            case Op.Pitch:
                _slots[c.Slot].Pitch = c.A;
                break;
            case Op.Gain:
                _slots[c.Slot].Gain = c.A;
                break;
            case Op.Release:
                for (var v = 0; v < MaxVoices; v++)
                    if (_voices[v].Clip != null && _voices[v].Slot == c.Slot)
                    {
                        _voices[v].Slot = -1;
                        _voices[v].Stopping = true;
                    }
                _slots[c.Slot] = new SourceState { Volume = 1, Pitch = 1, Gain = 1 };
                break;
            case Op.StopAll:
                for (var v = 0; v < MaxVoices; v++) _voices[v].Stopping = true;
                break;
        }
    }

    /// <summary>
    /// How far past its output frame a sound is started (its frame ran late): it starts that far in,
    /// so it stays where its frame put it. Beyond <see cref="MaxLateStart"/> it plays whole, late.
    /// </summary>
    private long LateBy(in Command c)
    {
        if (c.Due < 0) return 0;
        var late = _position - c.Due;
        return late is > 0 and <= MaxLateStart ? late : 0;
    }

    private void StartVoice(int slot, AudioClip clip, float scale, bool isMain, long late = 0, double from = 0)
    {
        var index = -1;
        for (var v = 0; v < MaxVoices; v++)
            if (_voices[v].Clip == null) { index = v; break; }
        if (index < 0)
        {
            // Every voice busy: the oldest sound gives way.
            index = 0;
            for (var v = 1; v < MaxVoices; v++)
                if (_voices[v].Seq < _voices[index].Seq) index = v;
            Interlocked.Increment(ref _steals);
            _voices[index].Clip?.Stream?.NoteHead(index, -1);
        }

        var step = StepFor(clip, _slots[slot].Pitch);
        var gain = TargetGain(slot, scale, stopping: false);
        _voices[index] = new Voice
        {
            Clip = clip,
            Slot = slot,
            IsMain = isMain,
            Seq = ++_voiceSeq,
            Scale = scale,
            Gain = gain,
            GainTarget = gain,
            Step = step,
            StepTarget = step,
            Pos = late * step + Math.Max(0, from) * clip.SampleRate,
        };
        if (!_silent) clip.Stream?.NoteHead(index, (int)_voices[index].Pos);
        _noting?.Note(clip);
    }

    private static double StepFor(AudioClip clip, float pitch) => pitch * (double)clip.SampleRate / SampleRate;

    private float TargetGain(int slot, float scale, bool stopping)
    {
        if (stopping || slot < 0) return 0;
        ref var s = ref _slots[slot];
        return s.Paused ? 0 : s.Volume * s.Gain * scale;
    }

    private void MixVoice(ref Voice v, int index, Span<float> output, int frames)
    {
        var clip = v.Clip!;

        // Set the glides towards this block's targets.
        var gainTarget = TargetGain(v.Slot, v.Scale, v.Stopping);
        if (gainTarget != v.GainTarget)
        {
            v.GainTarget = gainTarget;
            v.GainLeft = RampFrames;
            v.GainStep = (gainTarget - v.Gain) / RampFrames;
        }
        if (v.Slot >= 0)
        {
            var stepTarget = StepFor(clip, _slots[v.Slot].Pitch);
            if (stepTarget != v.StepTarget)
            {
                v.StepTarget = stepTarget;
                v.StepLeft = RampFrames;
                v.StepDelta = (stepTarget - v.Step) / RampFrames;
            }
        }

        // Silent and settled: a stopped voice ends, a paused one holds its place.
        if (v.GainLeft == 0 && v.Gain == 0)
        {
            if (v.Stopping || v.Slot < 0)
            {
                clip.Stream?.NoteHead(index, -1);
                v = default;
                return;
            }
            if (_slots[v.Slot].Paused) return;
        }

        if (_gameThread && !clip.IsComplete && (!_silent || !clip.IsLengthExact))
        {
            // Mixing in game time: wait for the frames, so the mix (or, for a file whose length
            // only its end tells, the moment the voice ends) is the same on every run.
            var need = v.Pos + Math.Max(v.Step, v.StepTarget) * frames + 4;
            clip.WaitForFrames((int)Math.Min(clip.Frames, need), ClipWaitMs);
        }

        bool ended;
        var stream = clip.Stream;
        if (_silent) ended = Advance(ref v, frames, clip.Frames);
        else if (stream == null)
        {
            var ready = clip.IsComplete ? clip.Frames : clip.ReadyFrames;
            ended = MixFrames(ref v, output, frames, clip.Data, 0, ready, clip.Frames, clip.Channels == 2);
        }
        else ended = MixStreamed(ref v, stream, output, frames);

        if (ended || (v.Stopping && v.GainLeft == 0 && v.Gain == 0))
        {
            if (stream != null) stream.NoteHead(index, -1);
            v = default;
            return;
        }
        if (stream != null && !_silent) stream.NoteHead(index, (int)v.Pos);
    }

    /// <summary>
    /// A streamed voice, in pieces short enough that the clip frames each piece reads fit the
    /// scratch buffer: copied out of the clip's pages (read from the source first when the game
    /// thread mixes), then mixed as any clip.
    /// </summary>
    private bool MixStreamed(ref Voice v, ClipStream stream, Span<float> output, int frames)
    {
        var clip = v.Clip!;
        var channels = clip.Channels;
        var done = 0;
        while (done < frames)
        {
            var maxStep = Math.Max(v.Step, v.StepTarget);
            var piece = Math.Min(frames - done, StreamPiece);
            if (maxStep > 1) piece = Math.Max(1, Math.Min(piece, (int)((ScratchFrames - 8) / maxStep)));
            var first = (int)v.Pos - 1;
            var count = Math.Min(ScratchFrames, (int)Math.Ceiling(maxStep * piece) + 4);
            var scratch = _scratch.AsSpan(0, count * channels);
            if (_gameThread) stream.Copy(first, scratch);
            else
            {
                var missing = stream.CopyHeld(first, scratch);
                if (missing > 0) Interlocked.Add(ref _starvedFrames, missing);
            }
            if (MixFrames(ref v, output.Slice(done * Channels), piece, _scratch, first, first + count, clip.Frames, channels == 2))
                return true;
            done += piece;
        }
        return false;
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> output frames of a voice from <paramref name="data"/>, which holds
    /// the clip's frames from <paramref name="baseFrame"/> up to <paramref name="ready"/>; true when the clip ended.
    /// </summary>
    private static bool MixFrames(ref Voice v, Span<float> output, int frames, short[] data, int baseFrame, int ready, int total,
        bool stereo)
    {
        var pos = v.Pos;
        var gain = v.Gain;
        var step = v.Step;
        var gainLeft = v.GainLeft;
        var stepLeft = v.StepLeft;
        var ended = false;

        for (var i = 0; i < frames; i++)
        {
            if (gainLeft > 0)
            {
                gain += v.GainStep;
                if (--gainLeft == 0) gain = v.GainTarget;
            }
            if (stepLeft > 0)
            {
                step += v.StepDelta;
                if (--stepLeft == 0) step = v.StepTarget;
            }

            var i0 = (int)pos;
            if (i0 >= total) { ended = true; break; }
            var t = (float)(pos - i0);
            float l, r;
            if (i0 - 1 >= baseFrame && i0 + 2 < ready)
            {
                if (stereo)
                {
                    var b = (i0 - 1 - baseFrame) * 2;
                    l = Cubic(data[b], data[b + 2], data[b + 4], data[b + 6], t);
                    r = Cubic(data[b + 1], data[b + 3], data[b + 5], data[b + 7], t);
                }
                else
                {
                    var b = i0 - 1 - baseFrame;
                    l = Cubic(data[b], data[b + 1], data[b + 2], data[b + 3], t);
                    r = l;
                }
            }
            else
            {
                l = Cubic(At(data, i0 - 1, 0, baseFrame, ready, stereo), At(data, i0, 0, baseFrame, ready, stereo),
                    At(data, i0 + 1, 0, baseFrame, ready, stereo), At(data, i0 + 2, 0, baseFrame, ready, stereo), t);
                r = stereo
                    ? Cubic(At(data, i0 - 1, 1, baseFrame, ready, true), At(data, i0, 1, baseFrame, ready, true),
                        At(data, i0 + 1, 1, baseFrame, ready, true), At(data, i0 + 2, 1, baseFrame, ready, true), t)
                    : l;
            }

            var g = gain * (1f / AudioClip.Scale);
            output[2 * i] += l * g;
            output[2 * i + 1] += r * g;
            pos += step;
        }

        v.Pos = pos;
        v.Gain = gain;
        v.Step = step;
        v.GainLeft = gainLeft;
        v.StepLeft = stepLeft;
        return ended;
    }

    /// <summary>
    /// A voice nobody hears moves on as <see cref="MixFrames"/> would move it (the same glides, the same
    /// end, its position the same to the last bit) without reading a sample: while it glides, frame by
    /// frame; then, at the clip's own rate from a whole frame, all at once, since adding one is exact.
    /// </summary>
    private static bool Advance(ref Voice v, int frames, int total)
    {
        var pos = v.Pos;
        var gain = v.Gain;
        var step = v.Step;
        var gainLeft = v.GainLeft;
        var stepLeft = v.StepLeft;
        var ended = false;

        var i = 0;
        for (; i < frames && (gainLeft > 0 || stepLeft > 0); i++)
        {
            if (gainLeft > 0)
            {
                gain += v.GainStep;
                if (--gainLeft == 0) gain = v.GainTarget;
            }
            if (stepLeft > 0)
            {
                step += v.StepDelta;
                if (--stepLeft == 0) step = v.StepTarget;
            }
            if ((int)pos >= total) { ended = true; break; }
            pos += step;
        }
        if (!ended && i < frames)
        {
            var left = frames - i;
            if (step == 1 && pos == Math.Floor(pos) && pos < WholeFrameLimit)
            {
                // The frame-by-frame loop stops on the first whole frame at or past the end.
                if (pos + left - 1 >= total)
                {
                    ended = true;
                    pos = Math.Max(pos, total);
                }
                else pos += left;
            }
            else
            {
                for (; i < frames; i++)
                {
                    if ((int)pos >= total) { ended = true; break; }
                    pos += step;
                }
            }
        }

        v.Pos = pos;
        v.Gain = gain;
        v.Step = step;
        v.GainLeft = gainLeft;
        v.StepLeft = stepLeft;
        return ended;
    }

    /// <summary>Below this a double holds every whole number, so whole frames add up exactly.</summary>
    private const double WholeFrameLimit = 1L << 52;

    private static float At(short[] data, int frame, int channel, int baseFrame, int ready, bool stereo)
    {
        if (frame < Math.Max(0, baseFrame) || frame >= ready) return 0;
        frame -= baseFrame;
        return stereo ? data[frame * 2 + channel] : data[frame];
    }

    /// <summary>Four-point cubic (Catmull-Rom) between x0 and x1: resampling and pitch in one step.</summary>
    private static float Cubic(float xm1, float x0, float x1, float x2, float t)
    {
        var c1 = 0.5f * (x1 - xm1);
        var c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        var c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }

    /// <summary>Rounds off peaks above the knee instead of clipping them: a song and a jingle together stay clean.</summary>
    private static void Limit(Span<float> mix)
    {
        const float room = 1f - LimiterKnee;
        for (var i = 0; i < mix.Length; i++)
        {
            var x = mix[i];
            var a = MathF.Abs(x);
            if (a <= LimiterKnee) continue;
            var y = LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room);
            mix[i] = x < 0 ? -y : y;
        }
    }

    private void PublishCounts()
    {
        Span<int> counts = stackalloc int[MaxSources];
        for (var v = 0; v < MaxVoices; v++)
        {
            ref var voice = ref _voices[v];
            if (voice.Clip != null && !voice.Stopping && voice.Slot >= 0)
            {
                counts[voice.Slot]++;
                if (voice.Seq >= _positionSeq[voice.Slot])
                {
                    _positionSeq[voice.Slot] = voice.Seq;
                    var frames = voice.HasPausedAt ? voice.PausedAt : voice.Pos;
                    var seconds = voice.Clip.SampleRate > 0 ? frames / voice.Clip.SampleRate : 0;
                    Volatile.Write(ref _positions[voice.Slot], BitConverter.DoubleToInt64Bits(seconds));
                }
            }
        }
        for (var s = 0; s < MaxSources; s++)
            if (_voiceCounts[s] != counts[s]) Volatile.Write(ref _voiceCounts[s], counts[s]);
    }
}

/// <summary>The mix of every game frame since capture began, as the player would have heard it.</summary>
public sealed class MixCapture
{
    private float[] _samples = new float[Mixer.FramesPerGameFrame * Mixer.Channels * 64];
    private int _count;
    private readonly List<StartedClip> _started = new();

    /// <summary>Every clip that began to sound, in order, with the game frame (as in <see cref="GameFrame"/>) it began in.</summary>
    public IReadOnlyList<StartedClip> Started => _started;

    /// <summary>The names of the clips that began to sound, in order.</summary>
    public IEnumerable<string> StartedNames => _started.Select(s => s.Clip.Name);

    /// <summary>Interleaved stereo samples.</summary>
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, _count);

    public int Frames => _count / Mixer.Channels;

    /// <summary>How many game frames have been captured.</summary>
    public int GameFrames => Frames / Mixer.FramesPerGameFrame;

    /// <summary>The samples mixed during one game frame (0 = the first frame after capture began).</summary>
    public ReadOnlySpan<float> GameFrame(int index) =>
        Samples.Slice(index * Mixer.FramesPerGameFrame * Mixer.Channels, Mixer.FramesPerGameFrame * Mixer.Channels);

    internal void Note(AudioClip clip) => _started.Add(new StartedClip(GameFrames, clip));

    internal void Append(ReadOnlySpan<float> block)
    {
        if (_count + block.Length > _samples.Length) Array.Resize(ref _samples, Math.Max(_samples.Length * 2, _count + block.Length));
        block.CopyTo(_samples.AsSpan(_count));
        _count += block.Length;
    }
}

/// <summary>A clip that began to sound during a capture, and the captured game frame it began in.</summary>
public readonly record struct StartedClip(int GameFrame, AudioClip Clip);
