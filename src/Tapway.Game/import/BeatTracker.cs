using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tapway.Game.import;

/// <summary>What the tracker heard: the beats, in seconds from the start of the audio, and the tempo around them.</summary>
public sealed class TrackedBeats
{
    public required double[] Times { get; init; }
    /// <summary>Beats a minute over the whole song (the median beat gap).</summary>
    public required double Bpm { get; init; }
    /// <summary>How steady the pulse is, 0 to 1: how much of the onset strength sits on the beats found.</summary>
    public required double Steadiness { get; init; }
    /// <summary>Where the off-beat falls in a beat, 0.5 when straight, up to about 0.7 when swung.</summary>
    public required double OffBeat { get; init; }
    public required Onsets Onsets { get; init; }
}

/// <summary>
/// Finds the beats of a song from its onset strength. The tempo is read window by window
/// from how the onsets repeat, and a path through the windows keeps it smooth, so a song
/// that speeds up is followed. The beats are then the chain of strong onsets spaced by the
/// tempo of their moment that scores best overall (a dynamic programme over the frames).
/// Beats in a silent or noisy stretch at either end, where nothing comes on the beat, are left out,
/// and so are the beats of a silent break in the middle.
/// </summary>
public static class BeatTracker
{
    public const double SlowestBpm = 60;
    public const double FastestBpm = 200;
    /// <summary>Tempi nearer this one are preferred when the onsets leave the choice open (a beat or its double).</summary>
    private const double PreferredBpm = 115;
    private const double WindowSeconds = 8;
    private const double WindowStepSeconds = 1;
    /// <summary>How hard the beat chain resists gaps that differ from the tempo (larger: stricter).</summary>
    private const double Tightness = 1000;

    public static TrackedBeats Track(ReadOnlySpan<float> mono, int sampleRate, CancellationToken ct = default) =>
        Track(Onsets.Of(mono, sampleRate, ct), ct);

    public static TrackedBeats Track(Onsets onsets, CancellationToken ct = default)
    {
        var o = Normalised(onsets.Strength);
        ct.ThrowIfCancellationRequested();
        var period = LocalPeriods(o, ct);
        ct.ThrowIfCancellationRequested();
        var beats = BestLevel(o, period, ct);
        beats = OnTheDownbeatSide(beats, o, Normalised(onsets.Low));
        beats = Snap(beats, o, period);
        beats = Trim(beats, o, onsets.Strength, onsets.Energy);
        beats = WithoutBreaks(beats, onsets.Energy);
        var times = beats.Select(b => Onsets.TimeOf(Refine(o, b))).ToArray();
        var gaps = new List<double>();
        for (var i = 1; i < times.Length; i++) gaps.Add(times[i] - times[i - 1]);
        gaps.Sort();
        var bpm = gaps.Count > 0 ? 60 / gaps[gaps.Count / 2] : 0;
        return new TrackedBeats
        {
            Times = times,
            Bpm = bpm,
            Steadiness = Steadiness(o, beats),
            OffBeat = OffBeat(o, beats),
            Onsets = onsets,
        };
    }

    /// <summary>
    /// The windowed tempo may have found the beat's double, half, or a beat and a half (a
    /// dotted rhythm repeats there too): the chain is tracked at each of those, and the one
    /// whose beats land on strong onsets while leaving few strong onsets between them is kept
    /// (a tempo nearer the usual one wins a close call).
    /// </summary>
    internal static List<int> BestLevel(float[] o, double[] period, CancellationToken ct)
    {
        var peaks = StrongPeaks(o);
        List<int>? best = null;
        var bestScore = double.NegativeInfinity;
        foreach (var factor in Levels)
        {
            ct.ThrowIfCancellationRequested();
            var p = factor == 1 ? period : period.Select(v => v * factor).ToArray();
            var median = Median(p);
            var bpm = 60.0 * Onsets.FramesPerSecond / median;
            if (factor != 1 && bpm is < SlowestBpm or > FastestBpm) continue;
            var chain = Chain(o, p);
            var (precision, recall) = Fit(o, chain, peaks);
            var octaves = Math.Log2(bpm / PreferredBpm);
            // Precision counts more: a beat on nothing is felt, a quaver left between two beats is not.
            var fit = 1.25 * precision * recall / (0.25 * precision + recall + 1e-9);
            var score = fit * Math.Exp(-0.5 * octaves * octaves / (1.5 * 1.5));
            if (score > bestScore)
            {
                bestScore = score;
                best = chain;
            }
        }
        return best!;
    }

    /// <summary>
    /// A chain can sit a half beat off, on the off-beats, where hats, stabs or an off-beat bass
    /// are louder over the whole spectrum than the beat itself. Kicks and bass notes mark the
    /// beat far more often than the off-beat: when the points halfway between the beats carry
    /// clearly more of the low band than the beats do, while still landing on onsets, the beat
    /// is moved there.
    /// </summary>
    internal static List<int> OnTheDownbeatSide(List<int> beats, float[] o, float[] low)
    {
        if (beats.Count < 8) return beats;
        var halves = new List<int>(beats.Count - 1);
        for (var i = 0; i + 1 < beats.Count; i++) halves.Add(Refined(o, (beats[i] + beats[i + 1]) / 2));
        // The loudest low attacks (kicks, bass notes): which of the two grids they fall on.
        var peaks = StrongPeaks(low).Where(p => p.Frame >= beats[0] - 3 && p.Frame <= beats[^1] + 3).ToList();
        if (peaks.Count < 8) return beats;
        var strong = peaks.Select(p => p.Strength).OrderBy(v => v).ElementAt((int)(0.85 * (peaks.Count - 1)));
        double onBeats = 0, onHalves = 0;
        foreach (var (frame, strength) in peaks)
        {
            if (strength < strong) continue;
            if (Near(beats, frame)) onBeats += strength;
            else if (Near(halves, frame)) onHalves += strength;
        }
        double on = 0, half = 0;
        for (var i = 0; i + 1 < beats.Count; i++)
        {
            on += Peak(o, beats[i]);
            half += Peak(o, halves[i]);
        }
        return onHalves > 2 * onBeats && half > 0.45 * on ? halves : beats;
    }

    private static bool Near(List<int> grid, int frame)
    {
        var i = grid.BinarySearch(frame);
        if (i >= 0) return true;
        i = ~i;
        return (i < grid.Count && grid[i] - frame <= 3) || (i > 0 && frame - grid[i - 1] <= 3);
    }

    /// <summary>The strongest frame within two of this one.</summary>
    private static int Refined(float[] o, int at)
    {
        var best = at;
        for (var k = Math.Max(0, at - 2); k <= Math.Min(o.Length - 1, at + 2); k++)
            if (o[k] > o[best]) best = k;
        return best;
    }

    private static readonly double[] Levels = { 1, 2, 0.5, 1.5, 2.0 / 3 };

    /// <summary>The song's clear onsets: local peaks well above the usual level, with their strength.</summary>
    internal static List<(int Frame, double Strength)> StrongPeaks(float[] o)
    {
        var peaks = new List<(int, double)>();
        for (var i = 1; i + 1 < o.Length; i++)
            if (o[i] > o[i - 1] && o[i] >= o[i + 1] && o[i] > 1) peaks.Add((i, o[i]));
        return peaks;
    }

    /// <summary>
    /// How well a chain fits the onsets: its beats' strength against the strong onsets' usual
    /// strength (precision), and the share of the strong onsets' strength the beats sit on (recall).
    /// </summary>
    internal static (double Precision, double Recall) Fit(float[] o, List<int> beats, List<(int Frame, double Strength)> peaks)
    {
        if (beats.Count < 2 || peaks.Count == 0) return (0, 0);
        var sorted = peaks.Select(p => p.Strength).OrderBy(v => v).ToArray();
        var reference = sorted[(int)(0.75 * (sorted.Length - 1))];
        var first = beats[0];
        var last = beats[^1];
        var precision = 0.0;
        foreach (var b in beats) precision += Math.Min(1, Peak(o, b) / reference);
        precision /= beats.Count;
        double hit = 0, total = 0;
        var j = 0;
        foreach (var (frame, strength) in peaks)
        {
            if (frame < first - 3 || frame > last + 3) continue;
            total += strength;
            while (j < beats.Count && beats[j] < frame - 3) j++;
            if (j < beats.Count && Math.Abs(beats[j] - frame) <= 3) hit += strength;
        }
        return (precision, total > 0 ? hit / total : 0);
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy.Length == 0 ? 0 : copy[copy.Length / 2];
    }

    /// <summary>Onset strength less its local mean, never below 0, scaled to unit spread.</summary>
    internal static float[] Normalised(float[] strength)
    {
        var n = strength.Length;
        var o = new float[n];
        if (n == 0) return o;
        // A moving mean over a quarter second takes out slow swells (a crescendo is no onset).
        const int half = Onsets.FramesPerSecond / 8;
        var sum = 0.0;
        var lo = 0;
        var hi = -1;
        for (var i = 0; i < n; i++)
        {
            while (hi < Math.Min(n - 1, i + half)) sum += strength[++hi];
            while (lo < i - half) sum -= strength[lo++];
            var mean = sum / (hi - lo + 1);
            o[i] = (float)Math.Max(0, strength[i] - mean);
        }
        var sq = 0.0;
        foreach (var v in o) sq += v * v;
        var rms = Math.Sqrt(sq / n);
        if (rms > 1e-9)
            for (var i = 0; i < n; i++) o[i] = (float)(o[i] / rms);
        return o;
    }

    /// <summary>The beat period in frames at every frame: the most likely smooth path of windowed tempi.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static double[] LocalPeriods(float[] o, CancellationToken ct)
    {
        var n = o.Length;
        var minLag = (int)Math.Floor(60.0 * Onsets.FramesPerSecond / FastestBpm);
        var maxLag = (int)Math.Ceiling(60.0 * Onsets.FramesPerSecond / SlowestBpm);
        var lags = maxLag - minLag + 1;
        var win = (int)(WindowSeconds * Onsets.FramesPerSecond);
        var step = (int)(WindowStepSeconds * Onsets.FramesPerSecond);
        var windows = Math.Max(1, (n - win) / step + 1);
        var score = new double[windows][];
        var acf = new double[2 * maxLag + 2];
        for (var w = 0; w < windows; w++)
        {
            if ((w & 31) == 0) ct.ThrowIfCancellationRequested();
            var start = w * step;
            var end = Math.Min(n, start + win);
            // Autocorrelation up to twice the slowest beat, so each tempo can be judged with its bar-level echo.
            Autocorrelation(o, start, end, acf);
            var zero = acf[0] > 1e-9 ? acf[0] : 1;
            var row = new double[lags];
            for (var k = 0; k < lags; k++)
            {
                var lag = minLag + k;
                // A beat repeats at its period and at twice it; a half-period echo alone is an off-beat.
                var v = (Acf(acf, lag) + 0.5 * Acf(acf, 2 * lag)) / zero;
                var octaves = Math.Log2(60.0 * Onsets.FramesPerSecond / lag / PreferredBpm);
                row[k] = Math.Max(0, v) * Math.Exp(-0.5 * octaves * octaves / (0.9 * 0.9));
            }
            score[w] = row;
        }

        // The path through the windows: log of each window's score, less a cost for every change of tempo.
        var best = new double[windows, lags];
        var from = new int[windows, lags];
        const double changeCost = 10; // per octave, squared: a ramp or a step is followed, a jump to the double is not
        for (var k = 0; k < lags; k++) best[0, k] = Math.Log(score[0][k] + 1e-3);
        var logLag = new double[lags];
        for (var k = 0; k < lags; k++) logLag[k] = Math.Log2(minLag + k);
        for (var w = 1; w < windows; w++)
        {
            for (var k = 0; k < lags; k++)
            {
                var top = double.NegativeInfinity;
                var arg = k;
                for (var j = 0; j < lags; j++)
                {
                    var d = logLag[k] - logLag[j];
                    var v = best[w - 1, j] - changeCost * d * d;
                    if (v > top) { top = v; arg = j; }
                }
                best[w, k] = top + Math.Log(score[w][k] + 1e-3);
                from[w, k] = arg;
            }
        }
        var last = 0;
        for (var k = 1; k < lags; k++)
            if (best[windows - 1, k] > best[windows - 1, last]) last = k;
        var pathLag = new int[windows];
        pathLag[windows - 1] = last;
        for (var w = windows - 1; w > 0; w--) pathLag[w - 1] = from[w, pathLag[w]];

        var period = new double[n];
        for (var i = 0; i < n; i++)
        {
            // Each frame takes the tempo of the window centred nearest it, between windows linearly.
            var x = (i - win / 2.0) / step;
            var a = (int)Math.Clamp(Math.Floor(x), 0, windows - 1);
            var b = Math.Min(windows - 1, a + 1);
            var t = Math.Clamp(x - a, 0, 1);
            period[i] = RefinedLag(score, a, pathLag[a], minLag) * (1 - t) + RefinedLag(score, b, pathLag[b], minLag) * t;
        }
        return period;
    }

    /// <summary>
    /// acf[lag] = the sum over i from start + lag to end of o[i] x o[i - lag], each product a float,
    /// each lag's sum taken in the order of i. Sixteen lags run side by side, each still summed in
    /// its own order, so every figure is what the plain loop gives to the last bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Autocorrelation(float[] o, int start, int end, double[] acf)
    {
        const int block = 16;
        var lag0 = 0;
        Span<double> heads = stackalloc double[block];
        Span<double> sums = stackalloc double[block];
        if (Vector256.IsHardwareAccelerated)
            for (; lag0 + block <= acf.Length; lag0 += block)
            {
                // From here on every lag of the block has a term; before it, each lag's first few alone.
                var common = start + lag0 + block - 1;
                if (common >= end) break;
                for (var q = 0; q < block; q++)
                {
                    var lag = lag0 + q;
                    var h = 0.0;
                    for (var i = start + lag; i < common; i++) h += o[i] * o[i - lag];
                    // Lane t of the vectors below holds lag lag0 + 15 - t.
                    heads[block - 1 - q] = h;
                }
                var a0 = Vector256.Create<double>(heads);
                var a1 = Vector256.Create<double>(heads[4..]);
                var a2 = Vector256.Create<double>(heads[8..]);
                var a3 = Vector256.Create<double>(heads[12..]);
                for (var i = common; i < end; i++)
                {
                    var x = Vector256.Create(o[i]);
                    var from = i - lag0 - (block - 1);
                    var (p0, p1) = Vector256.Widen(x * Vector256.Create<float>(o.AsSpan(from)));
                    var (p2, p3) = Vector256.Widen(x * Vector256.Create<float>(o.AsSpan(from + 8)));
                    a0 += p0;
                    a1 += p1;
                    a2 += p2;
                    a3 += p3;
                }
                a0.CopyTo(sums);
                a1.CopyTo(sums[4..]);
                a2.CopyTo(sums[8..]);
                a3.CopyTo(sums[12..]);
                for (var t = 0; t < block; t++) acf[lag0 + block - 1 - t] = sums[t];
            }
        for (var lag = lag0; lag < acf.Length; lag++)
        {
            var s = 0.0;
            for (var i = start + lag; i < end; i++) s += o[i] * o[i - lag];
            acf[lag] = s;
        }
    }

    private static double Acf(double[] acf, double lag)
    {
        var i = (int)lag;
        if (i + 1 >= acf.Length) return acf[^1];
        var f = lag - i;
        return acf[i] * (1 - f) + acf[i + 1] * f;
    }

    /// <summary>A window's lag to a fraction of a frame, from the peak's neighbours.</summary>
    private static double RefinedLag(double[][] score, int w, int k, int minLag)
    {
        var row = score[w];
        if (k <= 0 || k >= row.Length - 1) return minLag + k;
        var (a, b, c) = (row[k - 1], row[k], row[k + 1]);
        var den = a - 2 * b + c;
        var shift = den < 0 ? Math.Clamp(0.5 * (a - c) / den, -0.5, 0.5) : 0;
        return minLag + k + shift;
    }

    /// <summary>The best-scoring chain of frames, each one beat period after the last, through strong onsets.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static List<int> Chain(float[] o, double[] period)
    {
        var n = o.Length;
        var beats = new List<int>();
        if (n == 0) return beats;
        // Onsets smoothed a little, so a beat a frame off its peak still counts.
        var local = new double[n];
        for (var i = 0; i < n; i++)
        {
            var s = 0.0;
            for (var k = -2; k <= 2; k++)
            {
                var j = i + k;
                if (j >= 0 && j < n) s += o[j] * (k == 0 ? 1 : Math.Abs(k) == 1 ? 0.6 : 0.2);
            }
            local[i] = s;
        }

        var score = new double[n];
        var back = new int[n];
        // Logs of whole gaps, looked up: the inner loop below runs for every frame and every gap.
        var longest = (int)Math.Ceiling(1.5 * period.Max()) + 2;
        var logGap = new double[longest + 1];
        for (var g = 1; g <= longest; g++) logGap[g] = Math.Log(g);
        for (var i = 0; i < n; i++)
        {
            var p = period[i];
            var logP = Math.Log(p);
            var lo = (int)Math.Round(i - 1.5 * p);
            var hi = (int)Math.Round(i - 0.66 * p);
            var top = 0.0; // starting a fresh chain here
            var arg = -1;
            for (var j = Math.Max(0, lo); j <= hi; j++)
            {
                var r = logGap[i - j] - logP;
                var v = score[j] - Tightness * r * r;
                if (v > top) { top = v; arg = j; }
            }
            score[i] = local[i] + top;
            back[i] = arg;
        }

        // The chain ends on the best score within the last beat of the song.
        var endFrom = Math.Max(0, n - (int)Math.Round(period[n - 1]));
        var at = endFrom;
        for (var i = endFrom; i < n; i++)
            if (score[i] > score[at]) at = i;
        while (at >= 0)
        {
            beats.Add(at);
            at = back[at];
        }
        beats.Reverse();
        return beats;
    }

    /// <summary>
    /// Where the tempo changes at a stroke, the chain reaches the new tempo a beat or two late,
    /// its beats there falling between onsets: a beat on almost nothing, with a much stronger
    /// onset within a fifth of a beat, moves onto it (never past its neighbours' halfway points).
    /// </summary>
    internal static List<int> Snap(List<int> beats, float[] o, double[] period)
    {
        var moved = new List<int>(beats);
        if (beats.Count == 0) return moved;
        var usual = Median(beats.Select(b => Peak(o, b)).ToArray());
        for (var k = 0; k < moved.Count; k++)
        {
            var b = moved[k];
            var here = Peak(o, b);
            if (here >= 0.3 * usual) continue;
            // Short of a sixteenth either way: a beat is never pulled onto the notes between beats.
            var reach = (int)Math.Floor(0.2 * period[b]);
            var lo = Math.Max(k > 0 ? (moved[k - 1] + b) / 2 + 1 : 0, b - reach);
            var hi = Math.Min(k + 1 < moved.Count ? (b + moved[k + 1]) / 2 - 1 : o.Length - 1, b + reach);
            var best = b;
            for (var j = lo; j <= hi; j++)
                if (o[j] > o[best]) best = j;
            if (best != b && Math.Abs(best - b) > 2 && o[best] > 1 && o[best] > 3 * here) moved[k] = best;
        }
        return moved;
    }

    /// <summary>
    /// Leaves out beats at the ends where the music has not started or has stopped: silence,
    /// or sound on which no onset keeps the beat (noise), judged over a few beats at a time.
    /// </summary>
    internal static List<int> Trim(List<int> beats, float[] o, float[] raw, float[] energy)
    {
        if (beats.Count < 8) return beats;
        var loud = energy.Length > 0 ? Percentile(energy, 0.9) : 0;
        var mean = 0.0;
        foreach (var v in o) mean += v;
        mean /= Math.Max(1, o.Length);
        bool Lively(int from, int to)
        {
            var onBeat = 0.0;
            var rise = 0.0;
            var e = 0.0;
            for (var i = from; i <= to; i++)
            {
                onBeat += Peak(o, beats[i]);
                rise += Peak(raw, beats[i]);
                e += energy[Math.Clamp(beats[i], 0, energy.Length - 1)];
            }
            var count = to - from + 1;
            // Loud enough, their onsets well above the song's average, and real attacks, not
            // the ripple of a held note blown up by the scaling.
            return e / count > loud * 1e-4 && onBeat / count > 2.5 * mean && rise / count > MinRise;
        }
        bool Live(int k)
        {
            // Four beats from k on: loud enough, and their onsets stand out from the song's average.
            var end = Math.Min(beats.Count, k + 4);
            return Lively(k, end - 1);
        }
        bool LiveBack(int k)
        {
            return Lively(Math.Max(0, k - 3), k);
        }
        var first = 0;
        while (first < beats.Count && !Live(first)) first++;
        var last = beats.Count - 1;
        while (last > first && !LiveBack(last)) last--;
        // A beat that itself falls on nothing at the edge is not the music's first or last.
        while (first < last && Peak(o, beats[first]) < mean) first++;
        while (last > first && Peak(o, beats[last]) < mean) last--;
        return first >= last ? new List<int>() : beats.GetRange(first, last - first + 1);
    }

    /// <summary>
    /// Leaves out the beats of a silent break in the middle of a song: the tracker carries its
    /// chain on through the silence, but a tap there would be on nothing. A run of more than two
    /// beats with no sound around any of them (the same silence as at the ends) goes; a rest of a
    /// beat or two keeps its beats, the pulse is still felt across it.
    /// </summary>
    internal static List<int> WithoutBreaks(List<int> beats, float[] energy)
    {
        if (beats.Count < 8 || energy.Length == 0) return beats;
        var silence = Percentile(energy, 0.9) * 1e-4;
        bool Silent(int k)
        {
            // Nothing sounds from halfway to the beat before to halfway to the next (a note's tail counts).
            var from = k > 0 ? (beats[k - 1] + beats[k]) / 2 : beats[k];
            var to = k + 1 < beats.Count ? (beats[k] + beats[k + 1]) / 2 : beats[k];
            for (var i = Math.Max(0, from); i <= Math.Min(energy.Length - 1, to); i++)
                if (energy[i] > silence) return false;
            return true;
        }
        var kept = new List<int>(beats.Count);
        var k = 0;
        while (k < beats.Count)
        {
            if (!Silent(k))
            {
                kept.Add(beats[k++]);
                continue;
            }
            var end = k;
            while (end < beats.Count && Silent(end)) end++;
            if (end - k <= 2)
                for (var i = k; i < end; i++) kept.Add(beats[i]);
            k = end;
        }
        return kept;
    }

    private static float Percentile(float[] values, double q)
    {
        var copy = (float[])values.Clone();
        Array.Sort(copy);
        return copy[(int)Math.Clamp(q * (copy.Length - 1), 0, copy.Length - 1)];
    }

    /// <summary>The strongest onset within a frame or two of a beat.</summary>
    /// <summary>The least rise of the log spectrum (summed over frequencies) that is an attack.</summary>
    private const double MinRise = 1.0;

    internal static double Peak(float[] o, int at)
    {
        var top = 0.0;
        for (var k = Math.Max(0, at - 2); k <= Math.Min(o.Length - 1, at + 2); k++) top = Math.Max(top, o[k]);
        return top;
    }

    /// <summary>A beat moved onto its onset's peak, to a fraction of a frame.</summary>
    private static double Refine(float[] o, int at)
    {
        var best = at;
        for (var k = Math.Max(0, at - 1); k <= Math.Min(o.Length - 1, at + 1); k++)
            if (o[k] > o[best]) best = k;
        if (best <= 0 || best >= o.Length - 1) return best;
        var (a, b, c) = ((double)o[best - 1], (double)o[best], (double)o[best + 1]);
        var den = a - 2 * b + c;
        return den < 0 ? best + Math.Clamp(0.5 * (a - c) / den, -0.5, 0.5) : best;
    }

    /// <summary>The share of all onset strength within two frames of a beat, against what a random grid would catch.</summary>
    private static double Steadiness(float[] o, List<int> beats)
    {
        if (beats.Count < 2) return 0;
        var first = beats[0];
        var last = beats[^1];
        var total = 0.0;
        for (var i = first; i <= last; i++) total += o[i];
        if (total <= 0) return 0;
        var on = 0.0;
        foreach (var b in beats)
            for (var k = Math.Max(0, b - 2); k <= Math.Min(o.Length - 1, b + 2); k++) on += o[k];
        var span = last - first + 1;
        var chance = Math.Min(1, beats.Count * 5.0 / span);
        return Math.Clamp((on / total - chance) / (1 - chance + 1e-9), 0, 1);
    }

    /// <summary>Where in the beat the off-beat onsets fall: the peak of their sum between 0.4 and 0.75 of a beat.</summary>
    private static double OffBeat(float[] o, List<int> beats)
    {
        const int steps = 36;
        var sum = new double[steps];
        for (var i = 0; i + 1 < beats.Count; i++)
        {
            var a = beats[i];
            var gap = beats[i + 1] - a;
            for (var s = 0; s < steps; s++)
            {
                var x = a + gap * (0.4 + 0.35 * s / (steps - 1));
                var j = (int)Math.Round(x);
                if (j >= 0 && j < o.Length) sum[s] += o[j];
            }
        }
        var best = 0;
        for (var s = 1; s < steps; s++)
            if (sum[s] > sum[best]) best = s;
        var at = 0.4 + 0.35 * best / (steps - 1);
        // Within a little of straight it is straight: small wobbles are timing, not swing.
        return Math.Abs(at - 0.5) < 0.04 ? 0.5 : at;
    }
}
