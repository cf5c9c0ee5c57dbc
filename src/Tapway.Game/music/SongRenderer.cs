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

    /// <summary>Starts rendering on a background thread and returns the clip at once; it fills as it renders.</summary>
    public static AudioClip Start(SongScore score, string name, ILog? log = null)
    {
        var clip = Prepare(score, name, out var job);
        var thread = new Thread(() => job.Run(log)) { IsBackground = true, Name = "song " + name, Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return clip;
    }

    /// <summary>Renders the whole song on this thread.</summary>
    public static AudioClip Render(SongScore score, string name = "song", ILog? log = null)
    {
        var clip = Prepare(score, name, out var job);
        job.Run(log);
        return clip;
    }

    private static AudioClip Prepare(SongScore score, string name, out Job job)
    {
        var frames = (int)Math.Ceiling((score.Duration + TailSeconds) * Dsp.Rate);
        var clip = AudioClip.CreateFilling(name, Dsp.Rate, 2, frames, out var writer);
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
        private const int Window = 64;             // notes made ahead of the one being placed

        private readonly SongScore _score;
        private readonly List<Note> _notes;
        private readonly AudioClipWriter _writer;
        private readonly int _frames;
        private readonly float[] _left = new float[Ring], _right = new float[Ring], _send = new float[Ring], _echo = new float[Ring];
        private const int ShortNote = Dsp.Rate * 3;

        private readonly float[][] _made = new float[Window][];
        private readonly float[]?[] _short = new float[Window][];
        private readonly System.Collections.Concurrent.ConcurrentBag<float[]> _long = new();
        private readonly int[] _madeLength = new int[Window];
        private readonly int[] _madeNote = new int[Window];
        private float[]? _duck;
        private readonly Reverb _reverb = new(1.8f, 0.45f);
        private readonly Echo _echoes;
        private readonly Limiter _limiter = new(Ceiling);
        private float[] _out = Array.Empty<float>();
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

        public void Run(ILog? log)
        {
            var workers = new List<Thread>();
            try
            {
                _out = _writer.Buffer; // mastered straight into the clip's own samples
                _duck = BuildDuck();
                var count = Math.Clamp(Environment.ProcessorCount - 1, 1, 16);
                for (var w = 0; w < count; w++)
                {
                    var t = new Thread(MakeNotes) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "song notes" };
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
                    if (_made[slot] != _short[slot]) _long.Add(_made[slot]);
                    Volatile.Write(ref _placed, i + 1);

                    // No note still to come starts before the next one: everything before it is final.
                    var frontier = i + 1 < _notes.Count ? Math.Min(_frames, _notes[i + 1].Start) : _frames;
                    if (frontier - _pre >= MasterEvery) Master(frontier);
                }
                Master(_frames);
                _writer.Complete();
            }
            catch (Exception e)
            {
                log?.Error($"song {_writer.Clip.Name} stopped rendering at {_limited / (double)Dsp.Rate:0.0} s: {e}");
                _writer.Complete(_limited);
            }
            finally
            {
                _stop = true;
                foreach (var t in workers) t.Join();
            }
        }

        /// <summary>A worker: takes the next note in order, waits for room in the window, makes it.</summary>
        private void MakeNotes()
        {
            try
            {
                while (!_stop)
                {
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
                    // Short notes use their slot's own buffer; the few long ones (pads) share a small pool.
                    float[] buffer;
                    if (bound <= ShortNote)
                        buffer = _short[slot] ??= new float[ShortNote];
                    else if (!_long.TryTake(out buffer!) || buffer.Length < bound)
                        buffer = new float[Math.Max(bound, Instruments.MaxNoteFrames / 2)];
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
            for (var f = _pre; f < final;)
            {
                var at = f & RingMask;
                var n = Math.Min(final - f, Ring - at);
                MasterRun(f, at, n);
                f += n;
            }
            _pre = Math.Max(_pre, final);

            var limitTo = final == _frames ? _frames : final - _limiter.LookAhead;
            if (limitTo <= _limited) return;
            _limiter.Process(_out, _limited, limitTo, _pre);
            _limited = limitTo;
            _writer.Publish(_limited);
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
                o[2 * f] = outL * fade;
                o[2 * f + 1] = outR * fade;
            }
            (_dcInL, _dcInR, _dcOutL, _dcOutR) = (inL, inR, outL, outR);

            left.Clear();
            right.Clear();
            send.Clear();
            _echo.AsSpan(at, n).Clear();
        }
    }
}
