/*
 * Builds a track from synthetic taps, places it in a second world and lets ProbeDot run it with
 * the taps on time, shifted or partly left out. Play does this for each test and returns the
 * probe, whose grades and death frame are then checked, together with the world, which the test
 * has to shut down.
 */
using Tapway.Engine;
using Tapway.Game.levels;

namespace Tapway.Game.Tests.Track;

/// <summary>A stand-in dot plays built tracks by the player's rules: on the beat, a little late, a little early.</summary>
public class FairPlayTests
{
    private static (ProbeDot Probe, World World) Play(float speed, int seed, double offsetSeconds, Func<int, bool>? skipTap = null)
    {
        var taps = SyntheticSongs.Taps(120, 140, seed);
        var level = SyntheticSongs.Level(seed, speed, taps);
        var log = new MemoryLog();
        var map = MapBuilder.BuildData(() => new World(new WorldOptions { Log = log, AssetsRoot = Path.GetTempPath() }), level, taps);

        var w = new World(new WorldOptions { Log = log, AssetsRoot = Path.GetTempPath() });
        MapFile.Build(w, map);
        var probe = ProbeDot.Make(w, speed, level.strLine);
        var host = new HeadlessHost(w);
        host.KeyDownAt(MapBuilder.StartFrame);
        var frames = MapBuilder.TapFrames(taps);
        // Taps fall on whole frames: 0.08 s is 4.8 frames and becomes 5, which at 450 a second is
        // 37.5 units, still under the 40 allowed for a shifted tap. The start tap is not shifted.
        var shift = (long)Math.Round(offsetSeconds * 60);
        for (var i = 0; i < frames.Length; i++)
            if (skipTap == null || !skipTap(i)) host.KeyDownAt(frames[i] + shift);
        host.RunUntil(_ => probe.isDead || probe.isWin, (int)frames[^1] + 200);
        return (probe, w);
    }

    [Theory]
    [InlineData(260f)]
    [InlineData(450f)]
    public void Taps_on_the_beat_win_and_every_one_is_a_Per_against_its_own_dot(float speed)
    {
        var (probe, w) = Play(speed, seed: 21, offsetSeconds: 0);
        Assert.False(probe.isDead, $"died on frame {probe.diedOnFrame}");
        Assert.True(probe.isWin);
        Assert.Equal(120, probe.grades.Count);
        for (var i = 0; i < probe.grades.Count; i++)
        {
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), probe.grades[i].Dot);
            Assert.True(probe.grades[i].Distance < 20, $"tap {i + 1}: {probe.grades[i].Distance}");
        }
        w.Shutdown();
    }

    // Within the Great window at the fastest level (0.08 s is 36 units at 450 a second).
    [Theory]
    [InlineData(260f, 0.08)]
    [InlineData(260f, -0.08)]
    [InlineData(450f, 0.08)]
    [InlineData(450f, -0.08)]
    public void Taps_a_little_late_or_early_still_hold_the_dot_through_corners_and_jumps(float speed, double offset)
    {
        var (probe, w) = Play(speed, seed: 22, offset);
        Assert.False(probe.isDead, $"died on frame {probe.diedOnFrame}");
        Assert.True(probe.isWin);
        // Graded against the dot it was meant for, not the one before.
        Assert.Equal(Enumerable.Range(1, 120).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), probe.grades.Select(g => g.Dot));
        Assert.All(probe.grades, g => Assert.InRange(g.Distance, 0, 40));
        w.Shutdown();
    }

    [Fact]
    public void A_missed_jump_falls_into_the_gap()
    {
        var taps = SyntheticSongs.Taps(120, 140, 23);
        var level = SyntheticSongs.Level(23, 300, taps);
        // Character 0 belongs to the start tap, so beat i plays character i + 1: a '3' at index 5
        // is beat 4. With no '3' the result is -2 and the next assertion stops the test.
        var firstJump = level.strLine.IndexOf('3') - 1;
        Assert.True(firstJump >= 0);
        // Later beats are left out too, because ProbeDot picks its character by its own tap count
        // and the next tap would perform the missed jump.
        var (probe, w) = Play(300, seed: 23, offsetSeconds: 0, skipTap: i => i >= firstJump);
        Assert.True(probe.isDead);
        // At 300 a second the probe covers 5 units a frame, so 32 units take about 7 frames.
        var jumpFrame = MapBuilder.TapFrames(taps)[firstJump];
        // It leaves the line's end 32 units past the tap point: a few frames later it is gone.
        Assert.InRange(probe.diedOnFrame, jumpFrame, jumpFrame + 12);
        w.Shutdown();
    }
}
