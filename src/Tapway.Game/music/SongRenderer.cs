using Tapway.Engine;
using Tapway.Engine.Audio;

namespace Tapway.Game.music;

/// <summary>
/// Renders a score into a 48 kHz stereo clip. The notes are played in order of their start
/// into the mix and a reverb send; behind them the master stage adds the reverb, removes any
/// DC and runs a look-ahead limiter, and publishes what is final. So a song can start playing
/// a few milliseconds after it was asked for while the rest renders on a background thread.
/// </summary>
public static class SongRenderer
{
    /// <summary>Room after the last bar for the last notes and the reverb to ring out.</summary>
    public const double TailSeconds = 3.0;

    /// <summary>The loudest a song's samples go (-1 dBFS), leaving the mixer room for the effects.</summary>
    public const float Ceiling = 0.89f;

    /// <summary>
    /// Bump when the sound of any song changes (instruments, mix, master): rendered songs kept
    /// on disk are known by their score and this number.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// While a run plays a render takes at most this many cores' worth of note workers
    /// (a quarter of the machine), so the game and the sound never wait for it; otherwise half.
    /// </summary>
    public static int WorkersNow => RunPlaying ? Math.Max(1, Environment.ProcessorCount / 4) : MaxWorkers;

    private static int MaxWorkers => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    private static volatile bool _runPlaying;

    /// <summary>Set while the dot runs: renders then keep to a smaller share of the cores.</summary>
    public static bool RunPlaying
    {
        get => _runPlaying;
        set => _runPlaying = value;
    }

    /// <summary>
    /// Starts rendering on a background thread and returns the clip at once; it fills as it renders.
    /// <paramref name="rendered"/> is called on that thread with the finished clip (not after a
    /// failure or a cancel); a cancelled render stops within a few notes and ends the clip short.
    /// </summary>
    public static AudioClip Start(SongScore score, string name, ILog? log = null,
        Action<AudioClip>? rendered = null, CancellationToken cancel = default)
    {
        var clip = Prepare(score, name, out var job);
        lock (Running) Running.Add(clip);
        var thread = new Thread(() =>
        {
            try
            {
                if (job.Run(log, cancel)) rendered?.Invoke(clip);
            }
            finally
            {
                lock (Running)
                {
                    Running.Remove(clip);
                    Monitor.PulseAll(Running);
                }
            }
        })
        { IsBackground = true, Name = "song " + name, Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return clip;
    }

    private static readonly HashSet<AudioClip> Running = new();

    /// <summary>
    /// Waits, at most the time given, for the renders under way to end (and be kept): a launch
    /// that plays a level in a blink (headless) would otherwise leave before its song is kept.
    /// </summary>
    public static bool WaitForRenders(int timeoutMs)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        lock (Running)
        {
            while (Running.Count > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(Running, (int)left);
            }
        }
        return true;
    }

    /// <summary>The length of a score's clip in frames.</summary>
    public static int FramesOf(SongScore score) => (int)Math.Ceiling((score.Duration + TailSeconds) * Dsp.Rate);

    /// <summary>
    /// Renders a score on this thread into a clip already handed out (of <see cref="FramesOf"/>
    /// frames, 48 kHz stereo), after frames read from elsewhere were published: a render gives
    /// the same samples every time, so the frames already there are written again unchanged.
    /// </summary>
    public static bool RenderInto(SongScore score, AudioClipWriter writer, ILog? log, CancellationToken cancel)
    {
        var clip = writer.Clip;
        if (clip.Frames != FramesOf(score) || clip.Channels != 2 || clip.SampleRate != Dsp.Rate)
            throw new ArgumentException("the clip does not fit the score", nameof(writer));
        return new Job(score, Arrangement.Build(score), writer).Run(log, cancel);
    }

    /// <summary>Renders the whole song on this thread.</summary>
    public static AudioClip Render(SongScore score, string name = "song", ILog? log = null)
    {
        var clip = Prepare(score, name, out var job);
        job.Run(log, CancellationToken.None);
        return clip;
    }

    private static AudioClip Prepare(SongScore score, string name, out Job job)
    {
        var clip = AudioClip.CreateFilling(name, Dsp.Rate, 2, FramesOf(score), out var writer, exactLength: true);
        job = new Job(score, Arrangement.Build(score), writer);
        return clip;
    }

    /// <summary>
    /// One render. Worker threads make the notes, a window ahead of the job's own thread, which
    /// adds them in order to a work area (left, right, reverb send, echo send) and masters
    /// the frames behind them into the clip. The work area is a ring, so a long song needs no
    /// more of it than a short one.
    /// </summary>
    private sealed class Job
    {
        private const int Ring = 1 << 20;          // 21.8 s of work area
        private const int RingMask = Ring - 1;
        private const int MasterEvery = 8192;
        private const int Window = 16;             // notes made ahead of the one being placed

        private readonly SongScore _score;
        private readonly List<Note> _notes;
        private readonly AudioClipWriter _writer;
        private readonly int _frames;
        private readonly float[] _left = new float[Ring], _right = new float[Ring], _send = new float[Ring], _echo = new float[Ring];
        private readonly float[][] _made = new float[Window][];
        private readonly int[] _madeLength = new int[Window];
        private readonly int[] _madeNote = new int[Window];
        private float[]? _duck;
        private readonly Reverb _reverb = new(1.8f, 0.45f);
        private readonly Echo _echoes;
        private readonly Limiter _limiter = new(Ceiling);
        // The mastered frames not yet in the clip: limited in place, then written as 16-bit.
        private const int StageFrames = 2 * MasterEvery;
        private readonly float[] _out = new float[2 * StageFrames];
        private int _stageBase;  // the song frame at the start of the stage
        private int _nextToMake = -1;
        private int _placed;
        private volatile bool _stop;
        private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _failure;
        private int _pre;      // frames mastered into the clip, not yet limited
        private int _limited;  // frames final and published
        private float _dcInL, _dcInR, _dcOutL, _dcOutR;

        public Job(SongScore score, List<Note> notes, AudioClipWriter writer)
        {
            _score = score;
            _notes = notes;
            _writer = writer;
            _frames = writer.Clip.Frames;
            _echoes = new Echo((int)Math.Round(score.BeatSeconds * 0.75 * Dsp.Rate), 0.26f * score.Mix.Echo, 0.1f * score.Mix.Echo);
            for (var k = 0; k < Window; k++) _madeNote[k] = -1;
        }

        /// <summary>Renders the song; true when every frame is in.</summary>
        public bool Run(ILog? log, CancellationToken cancel)
        {
            var workers = new List<Thread>();
            try
            {
                _duck = BuildDuck();
                for (var w = 0; w < MaxWorkers; w++)
                {
                    var index = w;
                    var t = new Thread(() => MakeNotes(index)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "song notes" };
                    workers.Add(t);
                    t.Start();
                }

                for (var i = 0; i < _notes.Count; i++)
                {
                    var slot = i % Window;
                    var spin = new SpinWait();
                    while (Volatile.Read(ref _madeNote[slot]) != i)
                    {
                        _failure?.Throw();
                        spin.SpinOnce(sleep1Threshold: 30);
                    }
                    Place(_notes[i], _made[slot], _madeLength[slot]);
                    Release(slot);
                    Volatile.Write(ref _placed, i + 1);

                    // No note still to come starts before the next one: everything before it is final.
                    var frontier = i + 1 < _notes.Count ? Math.Min(_frames, _notes[i + 1].Start) : _frames;
                    if (frontier - _pre >= MasterEvery)
                    {
                        if (cancel.IsCancellationRequested)
                        {
                            _writer.Complete(_limited);
                            return false;
                        }
                        Master(frontier);
                    }
                }
                Master(_frames);
                _writer.Complete();
                return true;
            }
            catch (Exception e)
            {
                log?.Error($"song {_writer.Clip.Name} stopped rendering at {_limited / (double)Dsp.Rate:0.0} s: {e}");
                _writer.Complete(_limited);
                return false;
            }
            finally
            {
                _stop = true;
                foreach (var t in workers) t.Join();
            }
        }

        /// <summary>
        /// A worker: takes the next note in order, waits for room in the window, makes it.
        /// Workers past the share of the moment (<see cref="WorkersNow"/>) sit out until it grows.
        /// </summary>
        private void MakeNotes(int index)
        {
            try
            {
                while (!_stop)
                {
                    if (index >= WorkersNow)
                    {
                        Thread.Sleep(5);
                        continue;
                    }
                    var i = Interlocked.Increment(ref _nextToMake);
                    if (i >= _notes.Count) return;
                    var spin = new SpinWait();
                    while (i >= Volatile.Read(ref _placed) + Window)
                    {
                        if (_stop) return;
                        spin.SpinOnce(sleep1Threshold: 30);
                    }
                    var slot = i % Window;
                    var n = _notes[i];
                    var bound = Instruments.Bound(n);
                    var buffer = Take(bound);
                    _made[slot] = buffer;
                    _madeLength[slot] = Instruments.Render(_score.Sound, n, buffer, bound);
                    Volatile.Write(ref _madeNote[slot], i);
                }
            }
            catch (Exception e)
            {
                _failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        }

        // Note buffers come back once placed and are handed out again by size, so a song needs
        // only as many as the window holds at once, each about as long as its notes.
        private readonly System.Collections.Concurrent.ConcurrentBag<float[]>[] _free = MakeSizeClasses();

        private static System.Collections.Concurrent.ConcurrentBag<float[]>[] MakeSizeClasses()
        {
            var classes = new System.Collections.Concurrent.ConcurrentBag<float[]>[SizeClasses];
            for (var c = 0; c < SizeClasses; c++) classes[c] = new();
            return classes;
        }

        private const int SmallestBuffer = 1 << 14; // 0.34 s
        private static readonly int SizeClasses = System.Numerics.BitOperations.Log2((uint)Instruments.MaxNoteFrames) - 13 + 1;

        private static int SizeClass(int frames) =>
            Math.Max(0, System.Numerics.BitOperations.Log2((uint)Math.Max(1, frames - 1)) + 1 - 14);

        private float[] Take(int frames)
        {
            var c = SizeClass(frames);
            return _free[c].TryTake(out var buffer) ? buffer : new float[Math.Max(SmallestBuffer, 1 << (c + 14))];
        }

        private void Release(int slot)
        {
            var buffer = _made[slot];
            _made[slot] = null!;
            if (buffer != null) _free[SizeClass(buffer.Length)].Add(buffer);
        }

        // ---- notes into the work area ----

        private void Place(in Note n, float[] sound, int length)
        {
            var mix = _score.Mix;
            float gain, send, echo = 0f, pan = n.Pan;
            var duck = false;
            switch (n.Part)
            {
                case Part.Bass:
                    gain = 0.24f * mix.Bass; send = 0f; duck = true;
                    break;
                case Part.Lead:
                    gain = 0.2f * mix.Lead; send = 0.28f; echo = 1f;
                    break;
                case Part.Arp:
                    gain = 0.2f * mix.Arp; send = 0.35f; echo = 1f;
                    break;
                case Part.Pad:
                    gain = 0.075f * mix.Pad; send = 0.5f; duck = true;
                    break;
                default:
                    (gain, send, pan) = DrumPlace(n);
                    gain *= DrumLevel * mix.Drums;
                    break;
            }
            if (duck && _duck != null) Duck(sound, n.Start, length);

            var (pl, pr) = Dsp.Pan(pan);
            var from = Math.Max(0, n.Start);
            var to = Math.Min(_frames, n.Start + length);
            if (to <= from) return;
            var src = sound.AsSpan(from - n.Start, to - from);
            AddRing(_left, from, src, gain * pl);
            AddRing(_right, from, src, gain * pr);
            AddRing(_send, from, src, gain * send * mix.Reverb);
            AddRing(_echo, from, src, gain * echo);
        }

        private const float DrumLevel = 0.6f;

        /// <summary>The house level of a whole song, before the limiter: loud enough, with room for the peaks.</summary>
        private const float MasterLevel = 0.7f;

        private static (float Gain, float Send, float Pan) DrumPlace(in Note n) => n.Part switch
        {
            Part.Kick => (0.95f, 0f, 0f),
            Part.Snare => (0.55f, 0.22f, 0f),
            Part.Clap => (0.5f, 0.28f, 0.05f),
            Part.Hat => (0.2f, 0.04f, 0.25f),
            Part.Open => (0.17f, 0.06f, 0.25f),
            Part.Rim => (0.28f, 0.12f, -0.3f),
            Part.Shaker => (0.16f, 0.05f, -0.35f),
            Part.Tom => (0.55f, 0.15f, (n.Midi - 45) * 0.06f),
            _ => (0.16f, 0.35f, -0.1f),
        };

        private void Duck(float[] sound, int start, int length)
        {
            var curve = _duck!;
            for (var i = 0; i < length; i++)
            {
                var f = start + i;
                if ((uint)f >= (uint)_frames) break;
                sound[i] *= curve[f >> 5];
            }
        }

        /// <summary>Adds a sound times a gain into a ring, from an absolute frame on.</summary>
        private static void AddRing(float[] ring, int from, ReadOnlySpan<float> src, float gain)
        {
            if (gain == 0) return;
            var at = from & RingMask;
            var first = Math.Min(src.Length, Ring - at);
            MultiplyAdd(ring.AsSpan(at, first), src[..first], gain);
            if (first < src.Length) MultiplyAdd(ring.AsSpan(0, src.Length - first), src[first..], gain);
        }

        private static void MultiplyAdd(Span<float> dst, ReadOnlySpan<float> src, float gain)
        {
            var i = 0;
            if (System.Numerics.Vector.IsHardwareAccelerated)
            {
                var g = new System.Numerics.Vector<float>(gain);
                var w = System.Numerics.Vector<float>.Count;
                for (; i <= src.Length - w; i += w)
                    (new System.Numerics.Vector<float>(dst[i..]) + new System.Numerics.Vector<float>(src[i..]) * g).CopyTo(dst[i..]);
            }
            for (; i < src.Length; i++) dst[i] += src[i] * gain;
        }

        /// <summary>The kick's pull on pad and bass, one value every 32 frames (none when the score asks for no pump).</summary>
        private float[]? BuildDuck()
        {
            var depth = Math.Clamp(_score.Mix.Pump, 0f, 0.9f);
            if (depth <= 0) return null;
            var curve = new float[(_frames >> 5) + 1];
            Array.Fill(curve, 1f);
            foreach (var n in _notes)
            {
                if (n.Part != Part.Kick) continue;
                for (var k = 0; k < curve.Length - (n.Start >> 5); k++)
                {
                    var t = k * 32.0 / Dsp.Rate;
                    if (t > 0.5) break;
                    var dip = depth * Math.Min(1, t / 0.004 + 0.2) * Math.Exp(-t / 0.11);
                    var i = (n.Start >> 5) + k;
                    curve[i] = Math.Min(curve[i], (float)(1 - dip));
                }
            }
            return curve;
        }

        // ---- the master stage ----

        private void Master(int final)
        {
            while (_pre < final)
            {
                var end = Math.Min(final, _pre + MasterEvery);
                if (end - _stageBase > StageFrames)
                {
                    // Keep only what the limiter has yet to pass (its look-ahead) at the front.
                    Array.Copy(_out, 2 * (_limited - _stageBase), _out, 0, 2 * (_pre - _limited));
                    _stageBase = _limited;
                }
                for (var f = _pre; f < end;)
                {
                    var at = f & RingMask;
                    var n = Math.Min(end - f, Ring - at);
                    MasterRun(f, at, n);
                    f += n;
                }
                _pre = end;

                var limitTo = end == _frames ? _frames : end - _limiter.LookAhead;
                if (limitTo <= _limited) continue;
                _limiter.Process(_out, _limited - _stageBase, limitTo - _stageBase, _pre - _stageBase);
                _writer.Write(_limited, _out.AsSpan(2 * (_limited - _stageBase), 2 * (limitTo - _limited)));
                _limited = limitTo;
                _writer.Publish(_limited);
            }
        }

        /// <summary>
        /// Echo and room are added, DC is removed (a high-pass at a few hertz, however the waves
        /// lean), the last second fades out, and the frames go into the clip; the ring is cleared behind.
        /// </summary>
        private void MasterRun(int frame, int at, int n)
        {
            var left = _left.AsSpan(at, n);
            var right = _right.AsSpan(at, n);
            var send = _send.AsSpan(at, n);
            _echoes.AddTo(_echo.AsSpan(at, n), left, right, send);
            _reverb.AddTo(send, left, right);

            float inL = _dcInL, inR = _dcInR, outL = _dcOutL, outR = _dcOutR;
            var fadeFrom = _frames - Dsp.Rate;
            var o = _out;
            var level = MasterLevel * _score.Mix.Master;
            for (var i = 0; i < n; i++)
            {
                var f = frame + i;
                var l = left[i] * level;
                var r = right[i] * level;
                outL = l - inL + 0.9995f * outL + 1e-18f; inL = l;
                outR = r - inR + 0.9995f * outR + 1e-18f; inR = r;
                var fade = f < fadeFrom ? 1f : (_frames - f) / (float)Dsp.Rate;
                var at2 = 2 * (f - _stageBase);
                o[at2] = outL * fade;
                o[at2 + 1] = outR * fade;
            }
            (_dcInL, _dcInR, _dcOutL, _dcOutR) = (inL, inR, outL, outR);

            left.Clear();
            right.Clear();
            send.Clear();
            _echo.AsSpan(at, n).Clear();
        }
    }
}
