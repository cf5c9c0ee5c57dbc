using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.music;

namespace Tapway.TestSongs;

/// <summary>
/// Songs of our own making whose beats are known: the shipped songs rendered from their scores,
/// and made-up signals (clicks and drum patterns from 70 to 180 beats a minute, swing, a tempo
/// ramp, a waltz, a long silent intro, noise before the music, chords with no drums). Each is
/// built from its beat list, so the list is the truth; nothing here knows how beats are found.
/// </summary>
public sealed record TestSong(string Name, float[] Mono, int Rate, double[] Beats, double OffBeat)
{
    /// <summary>Writes the song as a 16-bit mono wav file.</summary>
    public void WriteWav(string path)
    {
        var pcm = new short[Mono.Length];
        AudioClip.ToPcm(Mono, pcm);
        Tapway.TestSupport.SongWavs.WritePcm(path, pcm, Rate);
    }

    /// <summary>Where taps may fairly fall: on a beat, or on the off-beat between two (swung where the song swings).</summary>
    public IEnumerable<double> TapPlaces()
    {
        for (var i = 0; i < Beats.Length; i++)
        {
            yield return Beats[i];
            if (i + 1 < Beats.Length) yield return Beats[i] + OffBeat * (Beats[i + 1] - Beats[i]);
        }
    }
}

public static class TestSongSet
{
    public const int Rate = 44100;

    /// <summary>Every song of the set; the shipped ones when the assets folder is given.</summary>
    public static IEnumerable<TestSong> All(string? assetsRoot)
    {
        if (assetsRoot != null)
            for (var id = 1; id <= 10; id++)
                if (Shipped(assetsRoot, id) is { } song) yield return song;
        foreach (var s in Synthetic()) yield return s;
    }

    public static IEnumerable<TestSong> Synthetic()
    {
        foreach (var bpm in new[] { 70, 100, 135, 180 }) yield return Clicks(bpm);
        foreach (var bpm in new[] { 85, 120, 160 }) yield return Drums($"drums-{bpm}", Steady(bpm, 2, 50), 0.5);
        yield return Drums("swing-110", Steady(110, 2, 50), 2.0 / 3);
        yield return Drums("ramp-90-140", Ramp(90, 140, 2, 60), 0.5);
        yield return Drums("step-100-130", Step(100, 130, 2, 30), 0.5);
        yield return Waltz(150);
        yield return Drums("silent-intro-124", Steady(124, 25, 40), 0.5);
        yield return Drums("noise-intro-118", Steady(118, 12, 40), 0.5, noiseUntil: 12);
        yield return Chords(96);
    }

    /// <summary>
    /// A second set made the same way but kept apart from the first: the shipped songs played at other
    /// tempos with other seeds and instruments, and signals of other kinds (other drum patterns, tempos
    /// from 60 to 200, 6/8, a break in the middle, a song of bass and pads only, heavy swing, noise
    /// under the whole song, chords on the off-beats only).
    /// </summary>
    public static IEnumerable<TestSong> HeldOut(string? assetsRoot)
    {
        if (assetsRoot != null)
            for (var id = 1; id <= 10; id++)
                if (Shipped(assetsRoot, id, id % 2 == 1 ? 0.85 : 1.2, 100 + id) is { } song) yield return song;
        foreach (var bpm in new[] { 60, 95, 145, 200 }) yield return FourOnTheFloor(bpm, 0);
        foreach (var bpm in new[] { 75, 128, 175 }) yield return Breakbeat(bpm);
        yield return SixEight(100);
        yield return WithBreak(112);
        yield return BassAndPads(84);
        yield return Drums("heavy-swing-104", Steady(104, 1.5, 50), 0.75);
        foreach (var level in new[] { 0.1, 0.25, 0.5 }) yield return FourOnTheFloor(122, level);
        yield return OffBeatChords(100);
    }

    // ---- beat lists ----

    /// <summary>Beats at a steady tempo from a start time, for a length in seconds.</summary>
    public static double[] Steady(double bpm, double start, double seconds)
    {
        var beat = 60 / bpm;
        var n = (int)(seconds / beat);
        return Enumerable.Range(0, n).Select(i => start + i * beat).ToArray();
    }

    /// <summary>Beats whose tempo rises evenly from one tempo to another over the length.</summary>
    public static double[] Ramp(double fromBpm, double toBpm, double start, double seconds)
    {
        var beats = new List<double>();
        var t = 0.0;
        while (t < seconds)
        {
            beats.Add(start + t);
            var bpm = fromBpm + (toBpm - fromBpm) * t / seconds;
            t += 60 / bpm;
        }
        return beats.ToArray();
    }

    /// <summary>Half the length at one tempo, then straight on at another.</summary>
    public static double[] Step(double fromBpm, double toBpm, double start, double seconds)
    {
        var first = Steady(fromBpm, start, seconds / 2);
        var second = Steady(toBpm, first[^1] + 60 / fromBpm, seconds / 2);
        return first.Concat(second).ToArray();
    }

    // ---- the signals ----

    public static TestSong Clicks(double bpm)
    {
        var beats = Steady(bpm, 1.5, 45);
        var mono = Silence(beats[^1] + 2);
        for (var i = 0; i < beats.Length; i++) Click(mono, beats[i], i % 4 == 0 ? 1760 : 1320, 0.6f);
        return new TestSong($"clicks-{bpm}", mono, Rate, beats, 0.5);
    }

    /// <summary>Kick on 1 and 3, snare on 2 and 4, hats on every beat and off-beat (swung by offBeat), a bass line.</summary>
    public static TestSong Drums(string name, double[] beats, double offBeat, double noiseUntil = 0)
    {
        var mono = Silence(beats[^1] + 2);
        var random = new Random(name.Length * 7919 + beats.Length);
        if (noiseUntil > 0)
            for (var i = 0; i < (int)(noiseUntil * Rate) && i < mono.Length; i++)
                mono[i] += (float)(random.NextDouble() * 2 - 1) * 0.3f;
        for (var i = 0; i < beats.Length; i++)
        {
            var t = beats[i];
            var next = i + 1 < beats.Length ? beats[i + 1] : t + (t - beats[Math.Max(0, i - 1)]);
            if (i % 2 == 0) Kick(mono, t, 0.9f);
            else Snare(mono, t, 0.6f, random);
            Hat(mono, t, 0.25f, random);
            Hat(mono, t + offBeat * (next - t), 0.18f, random);
            Tone(mono, t, 0.8 * (next - t), Bass[(i / 4) % Bass.Length], 0.25f, decay: 4);
        }
        return new TestSong(name, mono, Rate, beats, offBeat);
    }

    /// <summary>Three beats a bar: a low note and kick on the first, two chord stabs after.</summary>
    public static TestSong Waltz(double bpm)
    {
        var beats = Steady(bpm, 2, 45);
        var mono = Silence(beats[^1] + 2);
        var beat = 60 / bpm;
        for (var i = 0; i < beats.Length; i++)
        {
            var chord = ChordRoots[(i / 3) % ChordRoots.Length];
            if (i % 3 == 0)
            {
                Kick(mono, beats[i], 0.7f);
                Tone(mono, beats[i], beat * 0.9, chord / 2, 0.4f, decay: 3);
            }
            else
                foreach (var ratio in Triad) Tone(mono, beats[i], beat * 0.6, chord * ratio, 0.15f, decay: 6);
        }
        return new TestSong($"waltz-{bpm}", mono, Rate, beats, 0.5);
    }

    /// <summary>Plucked chords on every beat, changing every bar, with no percussion at all.</summary>
    public static TestSong Chords(double bpm)
    {
        var beats = Steady(bpm, 1, 45);
        var mono = Silence(beats[^1] + 2);
        var beat = 60 / bpm;
        for (var i = 0; i < beats.Length; i++)
        {
            var root = ChordRoots[(i / 4) % ChordRoots.Length];
            var gain = i % 4 == 0 ? 0.2f : 0.13f;
            foreach (var ratio in Triad) Tone(mono, beats[i], beat * 0.95, root * ratio, gain, decay: 2.5);
            Tone(mono, beats[i], beat * 0.95, root / 2, gain, decay: 2.5);
        }
        return new TestSong($"chords-{bpm}", mono, Rate, beats, 0.5);
    }

    /// <summary>Kick on every beat, claps on 2 and 4, an open hat on each off-beat, a bass on the off-beats; white noise under it all at a level.</summary>
    public static TestSong FourOnTheFloor(double bpm, double noise)
    {
        var name = noise > 0 ? $"floor-{bpm}-noise-{noise:0.##}" : $"floor-{bpm}";
        var beats = Steady(bpm, 1.2, 48);
        var mono = Silence(beats[^1] + 2);
        var random = new Random(31 + (int)bpm * 13 + (int)(noise * 100));
        var beat = 60 / bpm;
        for (var i = 0; i < beats.Length; i++)
        {
            Kick(mono, beats[i], 0.8f);
            if (i % 2 == 1) Snare(mono, beats[i], 0.45f, random);
            Hat(mono, beats[i] + beat / 2, 0.3f, random);
            Tone(mono, beats[i] + beat / 2, beat * 0.4, Bass[(i / 8) % Bass.Length] * 1.5, 0.2f, decay: 6);
        }
        if (noise > 0)
            for (var i = 0; i < mono.Length; i++) mono[i] += (float)((random.NextDouble() * 2 - 1) * noise);
        return new TestSong(name, mono, Rate, beats, 0.5);
    }

    /// <summary>A broken beat: kick on 1 and the and of 2 and of 3, snare on 2 and 4, sixteenth hats, a held bass note a bar.</summary>
    public static TestSong Breakbeat(double bpm)
    {
        var beats = Steady(bpm, 0.8, 50);
        var mono = Silence(beats[^1] + 2);
        var random = new Random(977 + (int)bpm);
        var beat = 60 / bpm;
        for (var i = 0; i < beats.Length; i++)
        {
            var t = beats[i];
            switch (i % 4)
            {
                case 0: Kick(mono, t, 0.9f); break;
                case 1: Snare(mono, t, 0.65f, random); Kick(mono, t + beat / 2, 0.6f); break;
                case 2: Kick(mono, t + beat / 2, 0.7f); break;
                case 3: Snare(mono, t, 0.65f, random); break;
            }
            for (var q = 0; q < 4; q++) Hat(mono, t + q * beat / 4, q == 0 ? 0.2f : 0.1f, random);
            if (i % 4 == 0) Tone(mono, t, beat * 3.8, ChordRoots[(i / 4) % ChordRoots.Length] / 4, 0.25f, decay: 0.8);
        }
        return new TestSong($"breakbeat-{bpm}", mono, Rate, beats, 0.5);
    }

    /// <summary>Two beats a bar of three eighths each: kick on the first, snare on the second, an eighth-note arpeggio over it.</summary>
    public static TestSong SixEight(double bpm)
    {
        var beats = Steady(bpm, 1.6, 48);
        var mono = Silence(beats[^1] + 2);
        var random = new Random(68);
        var beat = 60 / bpm;
        for (var i = 0; i < beats.Length; i++)
        {
            if (i % 2 == 0) Kick(mono, beats[i], 0.8f);
            else Snare(mono, beats[i], 0.5f, random);
            var root = ChordRoots[(i / 2) % ChordRoots.Length];
            for (var e = 0; e < 3; e++)
                Tone(mono, beats[i] + e * beat / 3, beat / 3, root * Triad[e] * 2, e == 0 ? 0.14f : 0.09f, decay: 8);
        }
        return new TestSong($"six-eight-{bpm}", mono, Rate, beats, 1.0 / 3);
    }

    /// <summary>Drums, then 10 s of nothing at all, then the drums again on the same grid; no beat is counted in the break.</summary>
    public static TestSong WithBreak(double bpm)
    {
        var beat = 60 / bpm;
        var all = Steady(bpm, 1.5, 55);
        var beats = all.Where(t => t < 20 || t >= 30).ToArray();
        var song = Drums($"break-{bpm}", all, 0.5);
        var mono = song.Mono;
        for (var i = (int)((20 - beat * 0.1) * Rate); i < (int)(30 * Rate) - 64; i++) mono[i] = 0;
        return new TestSong(song.Name, mono, Rate, beats, 0.5);
    }

    /// <summary>No drums: a soft bass note on each beat and pads that swell in and hold for a bar.</summary>
    public static TestSong BassAndPads(double bpm)
    {
        var beats = Steady(bpm, 2, 50);
        var mono = Silence(beats[^1] + 3);
        var beat = 60 / bpm;
        for (var i = 0; i < beats.Length; i++)
        {
            var root = ChordRoots[(i / 4) % ChordRoots.Length];
            Tone(mono, beats[i], beat * 0.9, root / 4, i % 4 == 0 ? 0.3f : 0.22f, decay: 3);
            if (i % 4 == 0)
                foreach (var ratio in Triad) Pad(mono, beats[i], beat * 4, root * ratio, 0.06f);
        }
        return new TestSong($"bass-pads-{bpm}", mono, Rate, beats, 0.5);
    }

    /// <summary>Chord stabs on every off-beat only and a kick on the third beat of each bar; the beat itself is never played but there.</summary>
    public static TestSong OffBeatChords(double bpm)
    {
        var beats = Steady(bpm, 2, 48);
        var mono = Silence(beats[^1] + 2);
        var beat = 60 / bpm;
        for (var i = 0; i < beats.Length; i++)
        {
            if (i % 4 == 2) Kick(mono, beats[i], 0.8f);
            var root = ChordRoots[(i / 4) % ChordRoots.Length];
            foreach (var ratio in Triad) Tone(mono, beats[i] + beat / 2, beat * 0.3, root * ratio, 0.14f, decay: 8);
        }
        return new TestSong($"offbeat-chords-{bpm}", mono, Rate, beats, 0.5);
    }

    /// <summary>A shipped song rendered from its score; its beats are the score's beats from the first to the last note.</summary>
    public static TestSong? Shipped(string assetsRoot, int id) => Shipped(assetsRoot, id, 1, 0);

    /// <summary>
    /// A shipped song rendered from its score at its tempo times a factor, with the seed moved on and the
    /// next kit and lead sound in the list (the shipped song itself when the factor is 1 and the shift 0).
    /// </summary>
    public static TestSong? Shipped(string assetsRoot, int id, double tempoFactor, int seedShift)
    {
        var path = Path.Combine(assetsRoot, "Songs", $"{id}.song.json");
        if (!File.Exists(path)) return null;
        var json = File.ReadAllText(path);
        if (tempoFactor != 1 || seedShift != 0) json = Varied(json, tempoFactor, seedShift);
        if (!SongScore.TryParse(json, out var score, out _)) return null;
        var clip = SongRenderer.Render(score!, $"song {id}", new MemoryLog());
        var pcm = clip.Pcm;
        var frames = clip.Frames;
        var mono = new float[frames];
        for (var i = 0; i < frames; i++)
            mono[i] = (pcm[2 * i] + pcm[2 * i + 1]) / (2 * AudioClip.Scale);
        var count = (int)Math.Floor(score!.Duration / score.BeatSeconds);
        var beats = Enumerable.Range(0, count).Select(score.BeatTime).ToArray();
        // A score's swing moves only its second and fourth sixteenths: the off-beat eighth stays halfway.
        var name = tempoFactor == 1 && seedShift == 0 ? $"song-{id}" : $"song-{id}-at-{score.Tempo:0.#}";
        return new TestSong(name, mono, clip.SampleRate, beats, 0.5);
    }

    private static string Varied(string json, double tempoFactor, int seedShift)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        root["tempo"] = Math.Round(Math.Clamp(root["tempo"]!.GetValue<double>() * tempoFactor, 40, 240), 1);
        root["seed"] = (root["seed"]?.GetValue<int>() ?? 0) + seedShift;
        if (root["sound"] is System.Text.Json.Nodes.JsonObject sound)
        {
            sound["kit"] = Next(Kits, sound["kit"]?.GetValue<string>());
            sound["lead"] = Next(Leads, sound["lead"]?.GetValue<string>());
        }
        return root.ToJsonString();
    }

    private static readonly string[] Kits = { "soft", "punchy", "electro", "chip" };
    private static readonly string[] Leads = { "bell", "pluck", "saw", "square", "soft" };

    private static string Next(string[] names, string? name) => names[(Array.IndexOf(names, name) + 1 + names.Length) % names.Length];

    // ---- instruments ----

    private static readonly double[] Bass = { 55, 55, 73.4, 65.4 };
    private static readonly double[] ChordRoots = { 261.6, 220, 174.6, 196 };
    private static readonly double[] Triad = { 1, 1.26, 1.5 };

    private static float[] Silence(double seconds) => new float[(int)(seconds * Rate)];

    private static void Click(float[] into, double at, double hz, float gain)
    {
        var start = (int)Math.Round(at * Rate);
        for (var i = 0; i < Rate / 40 && start + i < into.Length; i++)
            into[start + i] += gain * (float)(Math.Sin(2 * Math.PI * hz * i / Rate) * Math.Exp(-i / (Rate * 0.004)));
    }

    public static void Kick(float[] into, double at, float gain)
    {
        var start = (int)Math.Round(at * Rate);
        var phase = 0.0;
        for (var i = 0; i < Rate / 4 && start + i < into.Length; i++)
        {
            var t = (double)i / Rate;
            phase += 2 * Math.PI * (50 + 100 * Math.Exp(-t * 30)) / Rate;
            var fade = Math.Min(1, (Rate / 4 - i) / (0.02 * Rate)); // no click where it stops
            into[start + i] += gain * (float)(Math.Sin(phase) * Math.Exp(-t * 12) * fade);
        }
    }

    public static void Snare(float[] into, double at, float gain, Random random)
    {
        var start = (int)Math.Round(at * Rate);
        for (var i = 0; i < Rate / 6 && start + i < into.Length; i++)
        {
            var t = (double)i / Rate;
            var body = Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t * 30);
            var noise = (random.NextDouble() * 2 - 1) * Math.Exp(-t * 22);
            into[start + i] += gain * (float)(0.4 * body + 0.6 * noise);
        }
    }

    public static void Hat(float[] into, double at, float gain, Random random)
    {
        var start = (int)Math.Round(at * Rate);
        var last = 0.0;
        for (var i = 0; i < Rate / 20 && start + i < into.Length; i++)
        {
            var t = (double)i / Rate;
            var n = random.NextDouble() * 2 - 1;
            var high = n - last; // a crude high-pass: hats are all top end
            last = n;
            into[start + i] += gain * (float)(high * Math.Exp(-t * 90));
        }
    }

    private static void Pad(float[] into, double at, double length, double hz, float gain)
    {
        var start = (int)Math.Round(at * Rate);
        var n = (int)(length * Rate);
        for (var i = 0; i < n && start + i < into.Length; i++)
        {
            var t = (double)i / Rate;
            var swell = Math.Min(1, t / (length * 0.4)) * Math.Min(1, (n - i) / (0.3 * Rate));
            var v = Math.Sin(2 * Math.PI * hz * t) + 0.5 * Math.Sin(2 * Math.PI * hz * 1.003 * t);
            into[start + i] += gain * (float)(v * swell);
        }
    }

    private static void Tone(float[] into, double at, double length, double hz, float gain, double decay)
    {
        var start = (int)Math.Round(at * Rate);
        var n = (int)(length * Rate);
        for (var i = 0; i < n && start + i < into.Length; i++)
        {
            var t = (double)i / Rate;
            var attack = Math.Min(1, t / 0.004);
            var release = Math.Min(1, (n - i) / (0.01 * Rate));
            var v = Math.Sin(2 * Math.PI * hz * t) + 0.3 * Math.Sin(4 * Math.PI * hz * t);
            into[start + i] += gain * (float)(v * attack * release * Math.Exp(-t * decay));
        }
    }
}

/// <summary>How found beats and taps compare with the true beats.</summary>
public static class BeatScore
{
    /// <summary>Found beats against true ones: each true beat is matched by at most one found beat within the tolerance.</summary>
    public static double FMeasure(IReadOnlyList<double> found, IReadOnlyList<double> truth, double tolerance)
    {
        if (found.Count == 0 || truth.Count == 0) return 0;
        var used = new bool[truth.Count];
        var hits = 0;
        var j = 0;
        foreach (var t in found)
        {
            while (j < truth.Count && truth[j] < t - tolerance) j++;
            for (var k = j; k < truth.Count && truth[k] <= t + tolerance; k++)
            {
                if (used[k]) continue;
                used[k] = true;
                hits++;
                break;
            }
        }
        var precision = (double)hits / found.Count;
        var recall = (double)hits / truth.Count;
        return hits == 0 ? 0 : 2 * precision * recall / (precision + recall);
    }

    /// <summary>The share of taps within the tolerance of one of the places.</summary>
    public static double Within(IReadOnlyList<double> taps, double[] places, double tolerance)
    {
        if (taps.Count == 0) return 1;
        Array.Sort(places);
        var near = 0;
        foreach (var t in taps)
        {
            var i = Array.BinarySearch(places, t);
            if (i < 0) i = ~i;
            var d = double.MaxValue;
            if (i < places.Length) d = Math.Min(d, places[i] - t);
            if (i > 0) d = Math.Min(d, t - places[i - 1]);
            if (d <= tolerance) near++;
        }
        return (double)near / taps.Count;
    }

}
