/*
 * Checks the shipped songs and the score format behind them. ShippedSongs reads the level
 * catalogue, loads and renders the song of each level once, and boils each render down to a
 * SongFacts record. SongTests then compares those shared facts with the scores: length, peak, tap
 * beats, loudness and repeatability. ScoreTests needs no shipped song; it parses small inline
 * scores to pin the timing arithmetic and the reason given for each kind of broken score. The
 * fixture fills its dictionaries in its constructor, and the tests only read them.
 */
using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.music;

namespace Tapway.Game.Tests.Audio;

/// <summary>What the tests need to know of a rendered song (the samples themselves are let go).</summary>
public sealed record SongFacts(double Seconds, float Peak, bool AllFinite, double Loudness, int ClearTaps, ulong Hash)
{
    public static SongFacts Of(SongScore score, AudioClip clip)
    {
        // The samples are interleaved stereo, so frame i sits at indexes 2i and 2i+1. The code
        // below therefore halves the length to get frames and doubles a frame number to get an
        // index.
        var mix = Measure.Samples(clip);
        var peak = 0f;
        var finite = true;
        foreach (var x in mix)
        {
            // NaN and both infinities clear the flag, and the &= keeps it cleared for the rest of
            // the scan.
            finite &= float.IsFinite(x);
            peak = Math.Max(peak, Math.Abs(x));
        }
        var times = score.TapTimes();
        // Loudness is taken from the first tap to the last, so a quiet lead-in or a fading tail
        // does not pull the figure down. Both bounds are frame numbers (seconds times sample
        // rate), and a score without taps would throw here.
        var loudness = Measure.Loudness(mix, (int)(times[0] * Mixer.SampleRate), (int)(times[^1] * Mixer.SampleRate));
        // At each tap the sound rises: the energy just after the beat beats the energy just before.
        var clear = times.Count(t => Energy(mix, t, 0.0, 0.03) > 1.5 * Energy(mix, t, -0.06, -0.02));
        return new SongFacts(mix.Length / 2.0 / Mixer.SampleRate, peak, finite, loudness, clear, Fnv(mix));
    }

    /// <summary>
    /// Mean energy per frame, both channels summed, in the window from at+from up to but not
    /// including at+to, in seconds. For a tap at 2.0 s the caller compares 2.00 to 2.03 with 1.94
    /// to 1.98; dividing by the window's length makes the unequal windows comparable.
    /// </summary>
    private static double Energy(float[] mix, double at, double from, double to)
    {
        var a = (int)((at + from) * Mixer.SampleRate);
        var b = (int)((at + to) * Mixer.SampleRate);
        double sum = 0;
        for (var i = Math.Max(0, a); i < b; i++) sum += mix[2 * i] * mix[2 * i] + mix[2 * i + 1] * mix[2 * i + 1];
        return sum / (b - a);
    }

    /// <summary>
    /// FNV-1a over the raw bytes of the floats: xor first, then multiply, relying on the product
    /// wrapping at 64 bits. A single changed bit in one sample is enough to alter the result, so
    /// equal hashes stand in for comparing whole songs.
    /// </summary>
    private static ulong Fnv(float[] mix)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in System.Runtime.InteropServices.MemoryMarshal.AsBytes(mix.AsSpan())) hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }
}

/// <summary>Every shipped song, rendered once for the class.</summary>
public sealed class ShippedSongs
{
    /// <summary>
    /// All three dictionaries are keyed by level id; Lines holds the tap string of each level.
    /// </summary>
    public readonly Dictionary<int, SongScore> Scores = new();
    public readonly Dictionary<int, SongFacts> Facts = new();
    public readonly Dictionary<int, string> Lines = new();

    public ShippedSongs()
    {
        // The catalogue parser appends to a static list, so it is emptied first to keep out levels
        // left by other tests, and emptied again once the lines are copied.
        GetData.listLevels.Clear();
        GetData.getJsonDataLevel(new TextResource("levels.json", File.ReadAllText(Path.Combine(Repo.Assets, "levels.json"))));
        foreach (var level in GetData.listLevels) Lines[level.id] = level.strLine;
        GetData.listLevels.Clear();

        var log = new MemoryLog();
        foreach (var id in Lines.Keys)
        {
            var score = SongLibrary.LoadScore(new Resources(Repo.Assets), "Songs/" + id, log);
            // A song that fails to load stops the fixture's constructor, which fails every test of
            // the class with the log as the message.
            Assert.True(score != null, string.Join("\n", log.Lines));
            Scores[id] = score!;
            Facts[id] = SongFacts.Of(score!, SongRenderer.Render(score!, "Songs/" + id));
        }
    }
}

/// <summary>
/// xUnit builds a new SongTests for each test but hands them all the same ShippedSongs, so the
/// costly rendering happens once.
/// </summary>
public sealed class SongTests : IClassFixture<ShippedSongs>
{
    private readonly ShippedSongs _songs;

    public SongTests(ShippedSongs songs) { _songs = songs; }

    [Fact]
    public void Every_level_has_a_song_of_one_to_two_minutes()
    {
        // Scores is keyed by id, so two levels sharing an id would also make this count fall
        // short.
        Assert.Equal(10, _songs.Scores.Count);
        foreach (var (id, score) in _songs.Scores)
        {
            Assert.InRange(score.Duration, 60, 120);
            var facts = _songs.Facts[id];
            Assert.Equal(score.Duration + SongRenderer.TailSeconds, facts.Seconds, 1);
            Assert.True(facts.AllFinite);
            Assert.InRange(facts.Peak, 0.5f, SongRenderer.Ceiling);
        }
        // Faster levels, faster songs.
        var tempos = _songs.Scores.OrderBy(s => s.Key).Select(s => s.Value.Tempo).ToList();
        // Comparing the list with its own sorted copy allows equal neighbours: 100, 100, 110
        // passes and 100, 110, 105 fails.
        Assert.Equal(tempos.Order(), tempos);
    }

    [Fact]
    public void Each_song_has_one_tap_beat_for_every_tap_of_its_level_on_the_beat_grid()
    {
        foreach (var (id, score) in _songs.Scores)
        {
            var beats = score.TapBeats();
            var times = score.TapTimes();
            // A line such as "0123" needs three tap beats.
            Assert.Equal(_songs.Lines[id].Length - 1, beats.Count); // the '0' is the tap that starts the song
            for (var i = 0; i < times.Count; i++)
            {
                // Beats count from the start of the song, so at tempo 120 beat 6 falls at 6 * 60 /
                // 120 = 3.0 seconds.
                Assert.Equal(beats[i] * 60.0 / score.Tempo, times[i], 9);
                if (i > 0) Assert.True(beats[i] > beats[i - 1], $"song {id}: taps {i - 1} and {i} are not a beat apart");
            }
            // A bar of music before the first tap, and room for the end piece after the last.
            Assert.True(times[0] >= score.BarSeconds - 1e-9);
            // The finish must come at least two beats after the last tap.
            Assert.InRange(score.FinishTime() - times[^1], 2 * score.BeatSeconds, score.Duration);
        }
    }

    [Fact]
    public void Every_tap_falls_on_a_beat_that_can_be_heard()
    {
        // A song may miss up to 5 percent of its taps: with 100 taps, 95 clear ones pass and 94 do
        // not. Failing songs are gathered first so that one run reports them all.
        var unclear = _songs.Facts.OrderBy(f => f.Key)
            .Where(f => f.Value.ClearTaps < 0.95 * _songs.Scores[f.Key].TapTimes().Count)
            .Select(f => $"song {f.Key}: {f.Value.ClearTaps} of {_songs.Scores[f.Key].TapTimes().Count}")
            .ToList();
        Assert.True(unclear.Count == 0, "taps without a clear beat under them: " + string.Join("; ", unclear));
    }

    [Fact]
    public void The_songs_are_about_as_loud_as_one_another()
    {
        var loudness = _songs.Facts.ToDictionary(f => f.Key, f => f.Value.Loudness);
        // Within 3 dB of each other: none is twice as loud as another (that would be about 10 dB).
        Assert.True(loudness.Values.Max() - loudness.Values.Min() < 3, string.Join(", ", loudness.Select(l => $"{l.Key}: {l.Value:0.0}")));
        // The spread alone would let all songs be equally faint or equally loud, so each must also
        // lie in a fixed range.
        Assert.All(loudness.Values, l => Assert.InRange(l, -18, -10));
    }

    [Fact]
    public void A_song_renders_the_same_every_time()
    {
        // Record equality compares every field, the hash included, so the renders must match bit
        // for bit. The clip name differs from the fixture's, which shows that the name does not
        // affect the sound.
        var again = SongFacts.Of(_songs.Scores[7], SongRenderer.Render(_songs.Scores[7], "again"));
        Assert.Equal(_songs.Facts[7], again);
    }

    [Fact]
    public void A_song_starting_in_the_background_can_play_at_once()
    {
        var clip = SongRenderer.Start(_songs.Scores[3], "background");
        // How soon the first second is there is the song render bench's to measure; the limit
        // here only stops a render that never delivers from hanging the run.
        Assert.True(clip.WaitForFrames(Mixer.SampleRate, 120_000), "the first second of the song never came");
        // A background render must end up with the same samples as the direct render made by the
        // fixture.
        Assert.Equal(_songs.Facts[3], SongFacts.Of(_songs.Scores[3], clip));
    }
}

public sealed class ScoreTests
{
    /// <summary>
    /// Four bars of four beats at tempo 120, which makes 8 seconds. The tests below depend on these
    /// numbers, so a change to the tempo, the bars or the taps changes their expected values.
    /// </summary>
    private const string Good = """
        {
          "tempo": 120, "key": "A", "scale": "minor", "seed": 3, "chords": [1, 6],
          "sound": { "kit": "soft", "bass": "round", "lead": "bell", "pad": "warm", "arp": "pluck" },
          "drums": { "beat": { "kick": "x...x...x...x...", "snare": "....x.......x..." } },
          "bass": { "b": "1-------5-------" },
          "lead": { "l": "5-3-1-3- 8-------" },
          "arp": { "a": "1358" },
          "sections": [
            { "bars": 1, "pad": true },
            { "bars": 2, "drums": "beat", "bass": "b", "lead": "l", "arp": "a", "taps": "x.x." },
            { "bars": 1, "drums": "beat", "taps": "xxxx", "fill": true }
          ]
        }
        """;

    [Fact]
    public void A_score_gives_its_taps_as_beats_and_seconds()
    {
        var score = SongScore.Parse(Good);

        // The first bar has no taps and fills beats 0 to 3. "x.x." repeats over the next two bars,
        // giving 4, 6, 8 and 10, and "xxxx" gives 12 to 15. Each beat lasts half a second.
        Assert.Equal(new[] { 4, 6, 8, 10, 12, 13, 14, 15 }, score.TapBeats());
        Assert.Equal(new[] { 2.0, 3.0, 4.0, 5.0, 6.0, 6.5, 7.0, 7.5 }, score.TapTimes());
        Assert.Equal(8.0, score.Duration);
        // Two bars are 4 seconds, so 7.5 + 4 = 11.5 is cut back to the song's end at 8.0.
        Assert.Equal(8.0, score.FinishTime()); // two bars after the last tap, but not past the end
    }

    /// <summary>
    /// Each row holds a label, a score with one thing wrong, and a fragment the error must contain.
    /// The fragments quote the offending value where they can, so the message has to point at the
    /// actual mistake.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "not json", "{ tempo: ", "not a valid score" },
        { "no sections", """{ "tempo": 100, "sections": [] }""", "no sections" },
        { "tempo", """{ "tempo": 400, "sections": [ { "bars": 1 } ] }""", "tempo 400" },
        { "key", """{ "tempo": 100, "key": "H", "sections": [ { "bars": 1 } ] }""", "unknown key" },
        { "scale", """{ "tempo": 100, "scale": "blues", "sections": [ { "bars": 1 } ] }""", "unknown scale" },
        { "sound", """{ "tempo": 100, "sound": { "lead": "kazoo" }, "sections": [ { "bars": 1 } ] }""", "unknown lead sound" },
        { "pattern name", """{ "tempo": 100, "sections": [ { "bars": 1, "lead": "x" } ] }""", "lead pattern \"x\"" },
        { "step", """{ "tempo": 100, "bass": { "b": "1..q" }, "sections": [ { "bars": 1 } ] }""", "has 'q'" },
        { "length", """{ "tempo": 100, "bass": { "b": "1...." }, "sections": [ { "bars": 1 } ] }""", "5 steps" },
        { "lane", """{ "tempo": 100, "drums": { "d": { "cowbell": "x..." } }, "sections": [ { "bars": 1 } ] }""", "unknown lane" },
        { "chord", """{ "tempo": 100, "chords": [9], "sections": [ { "bars": 1 } ] }""", "chord 9" },
        { "bars", """{ "tempo": 100, "sections": [ { "bars": 0 } ] }""", "0 bars" },
        { "taps", """{ "tempo": 100, "sections": [ { "bars": 1, "taps": "x.o." } ] }""", "taps has 'o'" },
        { "wrong type", """{ "tempo": "fast", "sections": [ { "bars": 1 } ] }""", "not a valid score" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_score_is_refused_with_a_reason(string what, string json, string reason)
    {
        // The label serves only as the failure message, to tell which row was wrongly accepted.
        Assert.False(SongScore.TryParse(json, out var score, out var error), what);
        Assert.Null(score);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_broken_score_leaves_the_level_silent_with_a_line_in_the_log()
    {
        // The score is well-formed JSON but asks for a lead pattern "x" that it does not define.
        // Load must answer null instead of throwing.
        using var songs = new SongFolder().Text("4.song.json", """{ "tempo": 100, "sections": [ { "bars": 1, "lead": "x" } ] }""");
        var log = new MemoryLog();

        Assert.Null(SongLibrary.Load(new Resources(songs.Root), "Songs/4", log));
        Assert.Contains(log.Lines, l => l.Contains("4.song.json is not a valid score") && l.Contains("silence"));
    }
}
