using Tapway.Game.levels;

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
        // Judged against the song's busier stretches, so a long quiet intro does not set the bar.
        var usual = Percentile(activity, 0.75);
        var beatUsual = Percentile(onBeat, 0.75);
        // Which of every two beats is the louder (a bar's first and third, mostly): Easy keeps those.
        double even = 0, odd = 0;
        for (var i = 0; i < m; i++)
            if (i % 2 == 0) even += Loudness(beats.Onsets, t[i]);
            else odd += Loudness(beats.Onsets, t[i]);
        var phase = even >= odd ? 0 : 1;

        var level = density switch { Density.Hard => 2, Density.Normal => 1, _ => 0 } - thin;
        for (var i = 0; i < m; i++)
        {
            var sparse = activity[i] < 0.5 * usual;
            var every = level switch { >= 1 => sparse ? 2 : 1, 0 => sparse ? 4 : 2, _ => 4 };
            if (every > 1 && (i - phase + 4 * m) % every != 0) continue;
            candidates.Add((t[i], onBeat[i], BeatTracker.Peak(low, Frame(t[i])), true, i));
            if (level >= 2 && !sparse && i + 1 < m && offBeat[i] >= 0.5 * beatUsual)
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

        // Accents are beats standing out from the beats around them; off-beats never jump.
        var beatsKept = Enumerable.Range(0, kept.Count).Where(i => kept[i].OnBeat).ToArray();
        var beatAccents = Accents(beatsKept.Select(i => Loudness(beats.Onsets, kept[i].Time)).ToArray());
        var accents = new bool[kept.Count];
        for (var k = 0; k < beatsKept.Length; k++) accents[beatsKept[k]] = beatAccents[k];
        // A jump needs straight track either side: an off-beat crowding an accent gives way to it.
        var room = new List<(double Time, bool Accent, bool OnBeat)>();
        for (var i = 0; i < kept.Count; i++)
        {
            var crowds = !kept[i].OnBeat && !accents[i] &&
                         (i > 0 && accents[i - 1] && (kept[i].Time - kept[i - 1].Time) * speed < LineGenerator.JumpRoomAfter ||
                          i + 1 < kept.Count && accents[i + 1] && (kept[i + 1].Time - kept[i].Time) * speed < LineGenerator.JumpRoomBefore);
            if (!crowds) room.Add((kept[i].Time, accents[i], kept[i].OnBeat));
        }
        return new Taps(room.Select(r => r.Time).ToArray(), room.Select(r => r.Accent).ToArray());
    }

    /// <summary>
    /// The taps that stand out from the two taps either side (a crash, a big kick): those well
    /// above the loudest of them, and, where the music has few such, hits as loud as any around,
    /// so a level is never without jumps; two accents are never next to each other, and never
    /// more than a few.
    /// </summary>
    internal static bool[] Accents(double[] weight)
    {
        var n = weight.Length;
        var accents = new bool[n];
        var lift = new double[n];
        for (var i = 0; i < n; i++)
        {
            // Against the loudest of its neighbours: a kick that is as loud as every other kick is no accent.
            var around = 0.0;
            for (var k = Math.Max(0, i - 2); k <= Math.Min(n - 1, i + 2); k++)
                if (k != i) around = Math.Max(around, weight[k]);
            lift[i] = around <= 0 ? 0 : weight[i] / around;
        }
        var order = Enumerable.Range(0, n).OrderByDescending(i => lift[i]).ToArray();
        var wanted = (int)Math.Ceiling(AccentShare * n);
        var most = (int)Math.Ceiling(MostAccentShare * n);
        var chosen = 0;
        foreach (var i in order)
        {
            var clear = lift[i] >= ClearAccent;
            if (!clear && chosen >= wanted || chosen >= most) break;
            if (lift[i] < AsLoudAs || i > 0 && accents[i - 1] || i + 1 < n && accents[i + 1]) continue;
            accents[i] = true;
            chosen++;
        }
        return accents;
    }

    /// <summary>A tap this much stronger than the taps around it is an accent whatever else.</summary>
    private const double ClearAccent = 1.3;
    /// <summary>More jumps than this share of taps would stop feeling like accents.</summary>
    private const double MostAccentShare = 0.15;
    /// <summary>Where few taps stand out, a tap at least this loud against its neighbours may still jump.</summary>
    private const double AsLoudAs = 0.95;
    /// <summary>At least this share of taps are offered as jumps (the shipped levels jump on about one tap in ten).</summary>
    private const double AccentShare = 0.06;

    /// <summary>
    /// How loud a hit is: the level of the loudest frame in the 60 ms from its start. The onset
    /// strength is a log measure, good for finding hits but deaf to one hit twice as loud as another.
    /// </summary>
    private static double Loudness(Onsets onsets, double time)
    {
        var f = Frame(time);
        var top = 0f;
        for (var k = Math.Max(0, f); k <= Math.Min(onsets.Energy.Length - 1, f + 6); k++) top = Math.Max(top, onsets.Energy[k]);
        return Math.Sqrt(top);
    }

    private static double OffBeatTime(TrackedBeats beats, int i) =>
        beats.Times[i] + beats.OffBeat * (beats.Times[i + 1] - beats.Times[i]);

    private static int Frame(double time) => (int)Math.Round(time * Onsets.FramesPerSecond);

    private static double Percentile(double[] values, double q)
    {
        if (values.Length == 0) return 0;
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[(int)Math.Clamp(q * (copy.Length - 1), 0, copy.Length - 1)];
    }
}
