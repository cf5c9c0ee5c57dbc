namespace Tapway.Game.import;

/// <summary>How many taps a level of an imported song asks for.</summary>
public enum Density
{
    /// <summary>About every second beat.</summary>
    Easy,
    /// <summary>About every beat.</summary>
    Normal,
    /// <summary>Beats and the strong off-beats.</summary>
    Hard,
}

/// <summary>
/// Picks a level's taps from the tracked beats: a tap on every beat, every second beat or
/// beats and strong off-beats by density, thinned where the music thins out, never two
/// taps so close that the dot could not leave one corner before the next, and an accent
/// (a strong, bass-heavy onset above its neighbours) marked where a jump would suit it.
/// </summary>
public static class TapChooser
{
    /// <summary>The shortest track between two taps: the dot is out of a corner's box before it turns again.</summary>
    public const double MinTapDistance = 80;
    /// <summary>The first tap comes at least this long after the start tap.</summary>
    public const double FirstTapAfter = 0.5;

    public sealed record Taps(double[] Times, bool[] Accents);

    /// <summary>The shortest time between two taps at a speed.</summary>
    public static double MinGapSeconds(float speed) => MinTapDistance / speed;

    /// <param name="thin">0 for the density as it is; each step more keeps fewer taps (a remake after a failed check).</param>
    public static Taps Choose(TrackedBeats beats, Density density, float speed, int thin = 0)
    {
        var o = BeatTracker.Normalised(beats.Onsets.Strength);
        var low = BeatTracker.Normalised(beats.Onsets.Low);
        var t = beats.Times;
        var m = t.Length;
        var candidates = new List<(double Time, double Strength, double Bass, bool OnBeat, int Beat)>();
        if (m == 0) return new Taps(Array.Empty<double>(), Array.Empty<bool>());

        var onBeat = new double[m];
        var offBeat = new double[m];
        for (var i = 0; i < m; i++)
        {
            onBeat[i] = BeatTracker.Peak(o, Frame(t[i]));
            offBeat[i] = i + 1 < m ? BeatTracker.Peak(o, Frame(OffBeatTime(beats, i))) : 0;
        }
        var activity = new double[m];
        for (var i = 0; i < m; i++)
        {
            var s = 0.0;
            var c = 0;
            for (var k = Math.Max(0, i - 4); k < Math.Min(m, i + 4); k++, c++) s += onBeat[k] + offBeat[k];
            activity[i] = s / Math.Max(1, c);
        }
        var usual = Median(activity);
        var beatUsual = Median(onBeat);
        // Which of every two beats is the stronger (a bar's first and third, mostly): Easy keeps those.
        double even = 0, odd = 0;
        for (var i = 0; i < m; i++)
            if (i % 2 == 0) even += onBeat[i];
            else odd += onBeat[i];
        var phase = even >= odd ? 0 : 1;

        var level = density switch { Density.Hard => 2, Density.Normal => 1, _ => 0 } - thin;
        for (var i = 0; i < m; i++)
        {
            var sparse = activity[i] < 0.5 * usual;
            var every = level switch { >= 1 => sparse ? 2 : 1, 0 => sparse ? 4 : 2, _ => 4 };
            if (every > 1 && (i - phase + 4 * m) % every != 0) continue;
            candidates.Add((t[i], onBeat[i], BeatTracker.Peak(low, Frame(t[i])), true, i));
            if (level >= 2 && !sparse && i + 1 < m && offBeat[i] >= 0.6 * beatUsual)
            {
                var h = OffBeatTime(beats, i);
                candidates.Add((h, offBeat[i], BeatTracker.Peak(low, Frame(h)), false, i));
            }
        }

        // Too close: the weaker goes, an off-beat before a beat.
        var minGap = MinGapSeconds(speed) * (1 + 0.25 * Math.Max(0, -level));
        var kept = new List<(double Time, double Strength, double Bass, bool OnBeat, int Beat)>();
        foreach (var c in candidates)
        {
            if (c.Time < FirstTapAfter) continue;
            if (kept.Count > 0 && c.Time - kept[^1].Time < minGap)
            {
                var prev = kept[^1];
                var keepNew = c.OnBeat && !prev.OnBeat || c.OnBeat == prev.OnBeat && c.Strength > prev.Strength;
                if (keepNew && (kept.Count < 2 || c.Time - kept[^2].Time >= minGap)) kept[^1] = c;
                continue;
            }
            kept.Add(c);
        }

        var times = kept.Select(k => k.Time).ToArray();
        var accents = new bool[kept.Count];
        var strongest = kept.Count > 0 ? Percentile(kept.Select(k => k.Strength + k.Bass).ToArray(), 0.88) : 0;
        for (var i = 0; i < kept.Count; i++)
        {
            var v = kept[i].Strength + kept[i].Bass;
            if (v < strongest || v <= 0) continue;
            var around = 0.0;
            var n = 0;
            for (var k = Math.Max(0, i - 2); k <= Math.Min(kept.Count - 1, i + 2); k++)
            {
                if (k == i) continue;
                around += kept[k].Strength + kept[k].Bass;
                n++;
            }
            accents[i] = n == 0 || v >= 1.3 * around / n;
        }
        return new Taps(times, accents);
    }

    private static double OffBeatTime(TrackedBeats beats, int i) =>
        beats.Times[i] + beats.OffBeat * (beats.Times[i + 1] - beats.Times[i]);

    private static int Frame(double time) => (int)Math.Round(time * Onsets.FramesPerSecond);

    private static double Median(double[] values) => Percentile(values, 0.5);

    private static double Percentile(double[] values, double q)
    {
        if (values.Length == 0) return 0;
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[(int)Math.Clamp(q * (copy.Length - 1), 0, copy.Length - 1)];
    }
}
