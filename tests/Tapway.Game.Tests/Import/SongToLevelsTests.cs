/*
 * Runs SongToLevels.Make on synthetic sound and checks the levels it returns, the order in which
 * it retries, its refusals and its cancelling. Most tests share one drum song and seed 5, so their
 * results can be compared with one another. LevelCheck is used both directly, to replay finished
 * maps, and through the check that Make accepts as its last argument, which a test replaces to
 * force refusals.
 */
using Tapway.Engine;
using Tapway.Game.import;
using Tapway.Game.levels;
using Tapway.TestSongs;

namespace Tapway.Game.Tests.Import;

/// <summary>A song becomes three levels, each made of the shipped pieces and won by the autoplayer before it is offered.</summary>
public class SongToLevelsTests
{
    /// <summary>
    /// Shared by the tests and only to be read: writing into its samples would change the input of
    /// the others.
    /// </summary>
    private static readonly TestSong Drums = TestSongSet.Drums("drums-120", TestSongSet.Steady(120, 2, 40), 0.5);

    [Fact]
    public void A_drum_song_makes_an_easy_a_normal_and_a_hard_level_that_the_bots_win()
    {
        var progress = new List<float>();
        var made = SongToLevels.Make(Drums.Mono, Drums.Rate, "Drums", 5, CancellationToken.None, new SyncProgress(progress.Add));

        Assert.Equal(new[] { Density.Easy, Density.Normal, Density.Hard }, made.Select(t => t.Density));
        Assert.True(made[0].TapTimes.Length < made[1].TapTimes.Length && made[1].TapTimes.Length < made[2].TapTimes.Length,
            string.Join(", ", made.Select(t => t.TapTimes.Length)));
        // The last report must be exactly 1, not merely close to it.
        Assert.Equal(1, progress[^1]);
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), "progress goes back");
        var places = Drums.TapPlaces().ToArray();
        foreach (var t in made)
        {
            Assert.InRange(t.Speed, 260, 450);
            Assert.InRange(t.Bpm, 119, 121);
            Assert.Equal(t.TapTimes.Length + 1, t.Line.Length);
            Assert.Equal(t.Line, t.Map.line);
            Assert.Equal(1.0, BeatScore.Within(t.TapTimes, places, 0.05));
            var gaps = t.TapTimes.Zip(t.TapTimes.Skip(1), (a, b) => b - a);
            // Spacing is judged as distance, seconds times speed: 0.25 s at speed 260 is 65. The
            // 1e-6 only absorbs rounding.
            Assert.All(gaps, g => Assert.True(g * t.Speed >= TapChooser.MinTapDistance - 1e-6, $"{g} s apart at {t.Speed}"));
            Assert.True(t.EndTime > t.TapTimes[^1]);

            // Tap times become frames before the end frame is worked out, since the bot plays by
            // frames. This replay is separate from whatever check Make ran itself.
            var endFrame = MapBuilder.EndFrame(MapBuilder.TapFrames(t.TapTimes), t.EndTime);
            var late = LevelCheck.Play(t.Map, LevelCheck.LateFrames, endFrame, new MemoryLog());
            Assert.True(late.Won, $"{t.Density}: the late bot died on frame {late.DiedOnFrame}");
        }
        // The same song and seed make the same levels.
        var again = SongToLevels.Make(Drums.Mono, Drums.Rate, "Drums", 5, CancellationToken.None, null);
        Assert.Equal(made.Select(t => t.Line), again.Select(t => t.Line));
    }

    [Fact]
    public void The_bot_check_refuses_a_level_it_cannot_win()
    {
        // Index 1 is the Normal level, as the levels come in the order Easy, Normal, Hard.
        var good = SongToLevels.Make(Drums.Mono, Drums.Rate, "Drums", 5, CancellationToken.None, null)[1];
        var endFrame = MapBuilder.EndFrame(MapBuilder.TapFrames(good.TapTimes), good.EndTime);
        Assert.Null(LevelCheck.Judge(good.Map, good.TapTimes.Length, endFrame, new MemoryLog()));

        // The same track read with one turn the wrong way: the dot leaves the track there.
        var turn = good.Line.IndexOfAny(new[] { '1', '2' }, 10);
        // The search starts at index 10, so the wrong turn comes after a stretch of good track.
        // Swapping one character keeps the length of the line.
        var wrong = good.Line[..turn] + (good.Line[turn] == '1' ? '2' : '1') + good.Line[(turn + 1)..];
        // Writing and parsing gives a separate map, so the new line leaves good.Map as it was.
        var map = MapFile.Parse(MapFile.Write(good.Map), "test", new MemoryLog())!;
        map.line = wrong;
        var reason = LevelCheck.Judge(map, good.TapTimes.Length, endFrame, new MemoryLog());
        Assert.NotNull(reason);
        // The reason must speak of dying, so that a refusal on other grounds does not pass for
        // this one.
        Assert.Contains("died", reason);
    }

    [Fact]
    public void A_level_that_fails_its_check_is_made_again_with_another_line_then_with_fewer_taps_else_refused()
    {
        var log = new MemoryLog();
        var asMade = SongToLevels.Make(Drums.Mono, Drums.Rate, "Drums", 5, CancellationToken.None, null);
        var hardTaps = asMade[2].TapTimes.Length;

        // The first level tried is turned down: Easy comes with the same taps on another line.
        var tried = new List<(int Taps, string Line)>();
        var made = SongToLevels.Make(Drums.Mono, Drums.Rate, "Drums", 5, CancellationToken.None, null, log, (map, taps, _, _) =>
        {
            // The attempt is recorded before the count is read, so the first call sees 1 and is
            // refused, and the second sees 2 and gets null, which accepts the level.
            tried.Add((taps, map.line));
            return tried.Count == 1 ? "turned down" : null;
        });
        Assert.Equal(tried[0].Taps, tried[1].Taps);
        Assert.NotEqual(tried[0].Line, tried[1].Line);
        Assert.Equal(tried[1].Line, made[0].Line);

        // Every Hard level with all its taps is turned down: Hard comes with fewer.
        made = SongToLevels.Make(Drums.Mono, Drums.Rate, "Drums", 5, CancellationToken.None, null, log,
            (_, taps, _, _) => taps == hardTaps ? "too many taps" : null);
        Assert.Equal(Density.Hard, made[2].Density);
        // Refusing by tap count turns down every other line with the same taps, so only a smaller
        // count can pass. Easy and Normal have fewer taps already and are not affected.
        Assert.InRange(made[2].TapTimes.Length, 1, hardTaps - 1);

        // Nothing passes: the song is refused, saying so.
        var e = Assert.Throws<SongRefused>(() =>
            SongToLevels.Make(Drums.Mono, Drums.Rate, "Drums", 5, CancellationToken.None, null, log, (_, _, _, _) => "never"));
        Assert.Equal("No playable track could be made from Drums", e.Reason);
    }

    [Theory]
    [InlineData("silence")]
    [InlineData("noise")]
    [InlineData("one long note")]
    public void A_song_with_no_steady_beat_is_refused_with_its_name(string name)
    {
        // The long note is a sine of even loudness, one cycle in about 126 samples, so it has a
        // pitch but no beat.
        var mono = name switch
        {
            "silence" => new float[TestSongSet.Rate * 30],
            "noise" => Noise(30),
            _ => Enumerable.Range(0, TestSongSet.Rate * 30).Select(i => 0.3f * MathF.Sin(i * 0.05f)).ToArray(),
        };
        var e = Assert.Throws<SongRefused>(() => SongToLevels.Make(mono, TestSongSet.Rate, name, 1, CancellationToken.None, null));
        Assert.Equal($"No steady beat found in {name}", e.Reason);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void An_import_cancelled_before_or_while_it_makes_the_levels_stops_there(float cancelAt)
    {
        using var cancel = new CancellationTokenSource();
        var seen = new List<float>();
        var progress = new SyncProgress(p =>
        {
            seen.Add(p);
            // With 0 the first report cancels, from inside Make; with 0.3 it is the first report
            // at or above that value. Later calls to Cancel do nothing.
            if (p >= cancelAt) cancel.Cancel();
        });
        Assert.ThrowsAny<OperationCanceledException>(() => SongToLevels.Make(Drums.Mono, Drums.Rate, "Drums", 1, cancel.Token, progress));
        // Max throws on an empty list, so this also needs at least one report before the stop.
        Assert.True(seen.Max() < 1, "it went on to the end");
    }

    private static float[] Noise(int seconds)
    {
        // The fixed seed gives the same noise on each run.
        var random = new Random(3);
        return Enumerable.Range(0, TestSongSet.Rate * seconds).Select(_ => (float)(random.NextDouble() - 0.5)).ToArray();
    }

    /// <summary>Reports on the calling thread, so the list is complete when Make returns.</summary>
    private sealed class SyncProgress(Action<float> report) : IProgress<float>
    {
        /// <summary>
        /// Progress&lt;T&gt; would post the call elsewhere, and Make could then run on before the
        /// cancelling callback took effect.
        /// </summary>
        public void Report(float value) => report(value);
    }
}
