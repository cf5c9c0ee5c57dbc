using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tapway.Game.import;

/// <summary>
/// How strongly something new starts at each moment of a song: the rise of its log spectrum
/// from one short frame to the next, summed over frequencies (drums, plucked notes and chord
/// changes all show as peaks). Frames come <see cref="FramesPerSecond"/> times a second.
/// Besides the whole spectrum it keeps the rise below about 200 Hz, where kicks and bass
/// accents stand out, and the loudness of every frame, to tell silence from music.
/// </summary>
public sealed class Onsets
{
    public const int FramesPerSecond = 100;
    /// <summary>The rate the song is taken down to before its spectrum is read: enough for every attack.</summary>
    private const int AnalysisRate = 11025;
    private const int WindowSize = 512;
    private const double LowBandHz = 200;

    /// <summary>Onset strength per frame, at least 0.</summary>
    public float[] Strength { get; }
    /// <summary>Onset strength of the lowest band per frame.</summary>
    public float[] Low { get; }
    /// <summary>Mean square of the samples of each frame.</summary>
    public float[] Energy { get; }
    /// <summary>The song's length in seconds.</summary>
    public double Seconds { get; }

    public int Count => Strength.Length;

    /// <summary>
    /// The log spectrum rises most while an attack is still entering the window, so a peak of
    /// the rise comes a little before the attack itself: measured on clicks and drums.
    /// </summary>
    public const double RiseLeadSeconds = 0.006;

    /// <summary>The time in seconds of an attack whose rise peaks on frame i (a fraction of a frame allowed).</summary>
    public static double TimeOf(double frame) => frame / FramesPerSecond + RiseLeadSeconds;

    private Onsets(float[] strength, float[] low, float[] energy, double seconds)
    {
        Strength = strength;
        Low = low;
        Energy = energy;
        Seconds = seconds;
    }

    // The analysis's loops are compiled at full speed on their first call (here and in the FFT and
    // the beat tracker): a player's import runs them once, and their first, unoptimised copy took
    // five to seven times as long, which the precompiled code cannot spare them (vector code is
    // compiled on the machine that runs it).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Onsets Of(ReadOnlySpan<float> mono, int sampleRate, CancellationToken ct = default)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // Averaging runs of samples is a cheap low-pass for the step down in rate; attacks survive it.
        var step = Math.Max(1, (int)Math.Round((double)sampleRate / AnalysisRate));
        var rate = (double)sampleRate / step;
        var hop = rate / FramesPerSecond;
        var low = new SteppedDown(mono, step, 4 * (int)Math.Ceiling(hop) + WindowSize + 64);
        var n = low.Length;
        var frames = Math.Max(0, (int)Math.Floor(n / hop));
        var strength = new float[frames];
        var bass = new float[frames];
        var energy = new float[frames];

        // One set of buffers for the whole song, no allocation per frame.
        var fft = new SongFft(WindowSize);
        var window = new float[WindowSize];
        for (var i = 0; i < WindowSize; i++) window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / WindowSize));
        var frame = new float[WindowSize];
        var re = new float[WindowSize / 2 + 1];
        var im = new float[WindowSize / 2 + 1];
        var bins = WindowSize / 2 + 1;
        var previous = new float[bins];
        var current = new float[bins];
        var rises = new float[bins];
        var lowBins = Math.Max(2, (int)Math.Round(LowBandHz / rate * WindowSize));

        // Four frames at a time: their stretch of the song is taken down in rate, their loudness
        // summed side by side, then each one's spectrum read.
        for (var group = 0; group < frames; group += 4)
        {
            var count = Math.Min(4, frames - group);
            low.Cover(Start(group, hop), Start(group + count - 1, hop) + WindowSize);
            Energies(ref low, group, count, hop, energy);
            for (var f = group; f < group + count; f++)
            {
                if ((f & 1023) == 0) ct.ThrowIfCancellationRequested();
                // Frame f is centred on its own time, so a peak of the rise lands where the attack is.
                var start = Start(f, hop);
                if (start >= 0 && start + WindowSize <= n) Multiply(low.Slice(start, WindowSize), window, frame);
                else
                    for (var i = 0; i < WindowSize; i++) frame[i] = low.At(start + i) * window[i];
                fft.Direct(frame, re, im);
                LogRises(re, im, previous, current, rises);
                // Summed in the order of the bins, as the figures were tuned on.
                var flux = 0f;
                var lowFlux = 0f;
                for (var b = 1; b < bins; b++) flux += rises[b];
                for (var b = 1; b < lowBins && b < bins; b++) lowFlux += rises[b];
                strength[f] = f == 0 ? 0 : flux;
                bass[f] = f == 0 ? 0 : lowFlux;
                (previous, current) = (current, previous);
            }
        }
        return new Onsets(strength, bass, energy, mono.Length / (double)sampleRate);
    }

    /// <summary>
    /// The song at the analysis rate, a stretch at a time: the frames only move forward, so only
    /// the samples under the next few frames are kept, not a second copy of the whole song.
    /// </summary>
    private ref struct SteppedDown
    {
        private readonly ReadOnlySpan<float> _mono;
        private readonly int _step;
        private readonly float _inv;
        private readonly float[] _kept;
        private int _first;
        private int _count;

        public SteppedDown(ReadOnlySpan<float> mono, int step, int room)
        {
            _mono = mono;
            _step = step;
            _inv = 1f / step;
            _kept = new float[room];
            Length = mono.Length / step;
        }

        /// <summary>How many samples the song has at the analysis rate.</summary>
        public int Length { get; }

        /// <summary>Keeps the samples from..to (those inside the song), forgetting the ones before from.</summary>
        public void Cover(int from, int to)
        {
            from = Math.Clamp(from, 0, Length);
            to = Math.Clamp(to, from, Length);
            if (from > _first)
            {
                var keep = Math.Max(0, _first + _count - from);
                if (keep > 0) Array.Copy(_kept, from - _first, _kept, 0, keep);
                (_first, _count) = (from, keep);
            }
            if (to - _first > _kept.Length) throw new InvalidOperationException("a stretch longer than the room kept for it");
            for (var i = _first + _count; i < to; i++)
            {
                var s = 0f;
                var at = i * _step;
                for (var k = 0; k < _step; k++) s += _mono[at + k];
                _kept[i - _first] = s * _inv;
            }
            _count = Math.Max(_count, to - _first);
        }

        /// <summary>Sample j, 0 outside the song; j must be covered.</summary>
        public readonly float At(int j) => j >= 0 && j < Length ? _kept[j - _first] : 0f;

        public readonly ReadOnlySpan<float> Slice(int start, int length) => _kept.AsSpan(start - _first, length);
    }

    private static int Start(int f, double hop) => (int)Math.Round(f * hop) - WindowSize / 2;

    /// <summary>
    /// The mean square of the samples of frames group..group+count. Each frame's sum runs in the
    /// order of its samples (the figures are exact to the last bit); four frames' sums run side by side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Energies(ref SteppedDown low, int group, int count, double hop, float[] energy)
    {
        var n = low.Length;
        if (count == 4 && Start(group, hop) >= 0 && Start(group + 3, hop) + WindowSize <= n)
        {
            var w0 = low.Slice(Start(group, hop), WindowSize);
            var w1 = low.Slice(Start(group + 1, hop), WindowSize);
            var w2 = low.Slice(Start(group + 2, hop), WindowSize);
            var w3 = low.Slice(Start(group + 3, hop), WindowSize);
            double e0 = 0, e1 = 0, e2 = 0, e3 = 0;
            for (var i = 0; i < WindowSize; i++)
            {
                var v0 = w0[i];
                var v1 = w1[i];
                var v2 = w2[i];
                var v3 = w3[i];
                e0 += v0 * v0;
                e1 += v1 * v1;
                e2 += v2 * v2;
                e3 += v3 * v3;
            }
            energy[group] = (float)(e0 / WindowSize);
            energy[group + 1] = (float)(e1 / WindowSize);
            energy[group + 2] = (float)(e2 / WindowSize);
            energy[group + 3] = (float)(e3 / WindowSize);
            return;
        }
        for (var f = group; f < group + count; f++)
        {
            var start = Start(f, hop);
            var e = 0.0;
            for (var i = 0; i < WindowSize; i++)
            {
                var v = low.At(start + i);
                e += v * v;
            }
            energy[f] = (float)(e / WindowSize);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Multiply(ReadOnlySpan<float> a, float[] b, float[] into)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
            for (; i + 8 <= into.Length; i += 8)
                (Vector256.Create(a[i..]) * Vector256.Create<float>(b.AsSpan(i))).CopyTo(into.AsSpan(i));
        for (; i < into.Length; i++) into[i] = a[i] * b[i];
    }

    /// <summary>
    /// Each bin's log magnitude into current, and how far it rose from previous (0 where it fell)
    /// into rises, from bin 1 on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LogRises(float[] re, float[] im, float[] previous, float[] current, float[] rises)
    {
        var b = 1;
        if (Vector256.IsHardwareAccelerated)
            for (; b + 8 <= re.Length; b += 8)
            {
                var r = Vector256.Create<float>(re.AsSpan(b));
                var i = Vector256.Create<float>(im.AsSpan(b));
                var mag = Vector256.Sqrt(r * r + i * i);
                var l = FastLog(Vector256.Create(1f) + Vector256.Create(100f) * mag);
                l.CopyTo(current.AsSpan(b));
                Vector256.Max(l - Vector256.Create<float>(previous.AsSpan(b)), Vector256<float>.Zero).CopyTo(rises.AsSpan(b));
            }
        for (; b < re.Length; b++)
        {
            var mag = MathF.Sqrt(re[b] * re[b] + im[b] * im[b]);
            var l = FastLog(1 + 100 * mag);
            current[b] = l;
            var rise = l - previous[b];
            rises[b] = rise > 0 ? rise : 0f;
        }
    }

    /// <summary><see cref="FastLog(float)"/> of eight values at once, the same operations in the same order.</summary>
    private static Vector256<float> FastLog(Vector256<float> x)
    {
        var bits = x.AsInt32();
        var exponent = ((bits >> 23) & Vector256.Create(0xFF)) - Vector256.Create(127);
        var t = ((bits & Vector256.Create(0x007FFFFF)) | Vector256.Create(0x3F800000)).AsSingle() - Vector256.Create(1f);
        var log2 = t * (Vector256.Create(1.4385468f) + t * (Vector256.Create(-0.6780815f) + t * (Vector256.Create(0.3236304f) + t * Vector256.Create(-0.0842851f))));
        return (Vector256.ConvertToSingle(exponent) + log2) * Vector256.Create(0.6931472f);
    }

    /// <summary>
    /// The natural log of x (at least 1) to within 0.0002, from its float bits and a short
    /// polynomial: the spectrum's rise needs no more, and this runs for every bin of every frame.
    /// </summary>
    internal static float FastLog(float x)
    {
        var bits = BitConverter.SingleToInt32Bits(x);
        var exponent = ((bits >> 23) & 0xFF) - 127;
        var t = BitConverter.Int32BitsToSingle((bits & 0x007FFFFF) | 0x3F800000) - 1; // the mantissa less 1, in [0, 1)
        // log2(1 + t) on [0, 1) by a least-squares quartic.
        var log2 = t * (1.4385468f + t * (-0.6780815f + t * (0.3236304f + t * -0.0842851f)));
        return (exponent + log2) * 0.6931472f;
    }
}
