using Tapway.Game.import;
using Tapway.TestSongs;

namespace Tapway.Game.Tests.Import;

/// <summary>The tracker on signals whose beats are known: the tempo it reports and how many of its beats are true.</summary>
public class BeatTrackerTests
{
    private static readonly Lazy<TestSong[]> Set = new(() => TestSongSet.Synthetic().ToArray());

    private static TestSong Song(string name) => Set.Value.Single(s => s.Name == name);

    public static TheoryData<string> Signals()
    {
        var data = new TheoryData<string>();
        foreach (var s in Set.Value) data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public void Every_signal_of_the_set_is_tracked_at_its_own_tempo_on_its_own_beats(string name)
    {
        var song = Song(name);
        var beats = BeatTracker.Track(song.Mono, song.Rate);

        // Its own tempo, not the double, the half or a beat and a half; a song whose tempo
        // changes reports the median, somewhere between.
        var trueBpm = 60 * (song.Beats.Length - 1) / (song.Beats[^1] - song.Beats[0]);
        var slack = name.StartsWith("ramp", StringComparison.Ordinal) || name.StartsWith("step", StringComparison.Ordinal) ? 0.2 : 0.03;
        Assert.InRange(beats.Bpm / trueBpm, 1 - slack, 1 + slack);
        Assert.True(BeatScore.FMeasure(beats.Times, song.Beats, 0.07) >= 0.95,
            $"F-measure {BeatScore.FMeasure(beats.Times, song.Beats, 0.07):0.000}");
        // Nothing before the music starts, whether the intro is silent or noise.
        Assert.True(beats.Times[0] > song.Beats[0] - 0.1, $"first beat at {beats.Times[0]:0.00} s, the music starts at {song.Beats[0]:0.00} s");
        Assert.True(beats.Times[^1] < song.Beats[^1] + 0.1, $"last beat at {beats.Times[^1]:0.00} s, the music ends at {song.Beats[^1]:0.00} s");
    }

    public static TheoryData<string> OffBeatHeavy() => new() { "floor", "offbeat-chords" };

    /// <summary>Off-beats louder over the whole spectrum than the beat: hats and an off-beat bass over a kick on each beat, or chords on the off-beats with one kick a bar.</summary>
    [Theory]
    [MemberData(nameof(OffBeatHeavy))]
    public void A_song_louder_on_its_off_beats_is_still_tracked_on_the_beat_its_kicks_mark(string kind)
    {
        var song = kind == "floor" ? TestSongSet.FourOnTheFloor(95, 0) : TestSongSet.OffBeatChords(100);
        var beats = BeatTracker.Track(song.Mono, song.Rate);
        var f = BeatScore.FMeasure(beats.Times, song.Beats, 0.07);
        Assert.True(f >= 0.95, $"F-measure {f:0.000}");
    }

    [Fact]
    public void A_swung_song_is_heard_swung_and_a_straight_one_straight()
    {
        var swung = Song("swing-110");
        var straight = Song("drums-120");
        Assert.InRange(BeatTracker.Track(swung.Mono, swung.Rate).OffBeat, 0.62, 0.71);
        Assert.Equal(0.5, BeatTracker.Track(straight.Mono, straight.Rate).OffBeat);
    }

    [Fact]
    public void The_beats_command_prints_a_files_beats_and_refuses_what_is_no_song()
    {
        var dir = Directory.CreateTempSubdirectory("tapway-beats");
        try
        {
            var song = TestSongSet.Clicks(100);
            var wav = Path.Combine(dir.FullName, "clicks.wav");
            song.WriteWav(wav);
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(0, BeatsCommand.Run(wav, output, error));
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var times = lines.Select(l => double.Parse(l, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.True(BeatScore.FMeasure(times, song.Beats, 0.07) >= 0.98);
            Assert.Equal("", error.ToString());

            var text = Path.Combine(dir.FullName, "notes.wav");
            File.WriteAllText(text, "not a song at all");
            Assert.Equal(1, BeatsCommand.Run(text, output = new StringWriter(), error = new StringWriter()));
            Assert.StartsWith("notes.wav is not audio the game can read", error.ToString());
            Assert.Equal("", output.ToString());
            Assert.Equal(1, BeatsCommand.Run(Path.Combine(dir.FullName, "gone.ogg"), output, error = new StringWriter()));
            Assert.StartsWith("gone.ogg cannot be read (does not exist)", error.ToString());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
    /// <summary>A full window, one shorter than the longest lag, one part way in, one of a few frames.</summary>
    [Theory]
    [InlineData(0, 800)]
    [InlineData(850, 1000)]
    [InlineData(137, 937)]
    [InlineData(3, 8)]
    public void The_autocorrelation_of_a_window_is_the_plain_loops_to_the_bit(int start, int end)
    {
        var random = new Random(start + end);
        // Strengths over nine orders of magnitude, so that the order of a sum shows in its last bits.
        var o = Enumerable.Range(0, 1000).Select(_ => random.NextDouble() < 0.3 ? 0f : (float)Math.Pow(10, random.NextDouble() * 9 - 6)).ToArray();
        var acf = new double[202];
        BeatTracker.Autocorrelation(o, start, end, acf);
        for (var lag = 0; lag < acf.Length; lag++)
        {
            var s = 0.0;
            for (var i = start + lag; i < end; i++) s += o[i] * o[i - lag];
            Assert.True(BitConverter.DoubleToInt64Bits(s) == BitConverter.DoubleToInt64Bits(acf[lag]), $"lag {lag}: {acf[lag]:R} against {s:R}");
        }
    }
}
