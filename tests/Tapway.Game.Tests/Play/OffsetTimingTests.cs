using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.audio;
using Tapway.Game.play;
using Tapway.Tests.Shared;

namespace Tapway.Game.Tests.Play;

/// <summary>
/// A player who taps on the beat they hear, through the run clock and a simulated sound card:
/// each tap comes at a moment of time, not on a frame, and the offset decides which frame it reaches.
/// </summary>
public class OffsetTimingTests
{
    private const int Level = 10;

    /// <summary>The frames, counted from the start tap, on which a perfect player taps this level.</summary>
    private static List<long> PerfectTaps()
    {
        using var f = PlayFixture.Open(Level, autoplayLateFrames: 0);
        f.RunUntilEnd(PlayFixture.BootFrames + PlayFixture.ReleaseAfter + 20_000);
        Assert.True(f.Player.isWin, "the perfect run did not win");
        var taps = f.Auto!.tapFrames;
        return taps.Skip(1).Select(t => t - taps[0]).ToList();
    }

    [Theory]
    [InlineData(0.0, 0.0, true, false)]
    [InlineData(0.050, 0.050, true, false)]   // an offset of +50 ms: taps 50 ms after the heard beat are "Per"
    [InlineData(0.050, 0.050, true, true)]    // the same offset saved in the settings, in ms, as the calibration saves it
    [InlineData(0.0, 0.050, false, false)]    // the same taps with no offset mostly miss "Per" at this speed
    public void The_offset_moves_taps_made_after_the_heard_beat_onto_their_frames(double offset, double late, bool allPer, bool saved)
    {
        var beats = PerfectTaps();
        using var f = PlayFixture.Open(Level);
        if (saved) AudioOffset.Write(f.Game.Store, (int)Math.Round(offset * 1000));
        var sim = new SimulatedHost(f.World);
        Assert.True(sim.RunUntil(_ => Obj.Alive(PlayerController.instance) && PlayerController.instance!.isStartGame, 30), "the dot was never released");
        if (!saved) f.World.RunClock.OffsetSeconds = offset;

        sim.TapAt(sim.Now + 0.001);
        Assert.True(sim.RunUntil(_ => PlayerController.isTapFirt, 1), "the run did not start");
        var clock = f.World.RunClock;
        Assert.True(clock.SongStartFrame >= 0);
        // The card plays steadily here: output frame X is heard (X - played) / 48000 s from now.
        var now = sim.Now;
        var played = sim.Card.Played;
        foreach (var beat in beats)
        {
            var heard = now + (clock.SongStartFrame + beat * Mixer.FramesPerGameFrame - played) / Mixer.SampleRate;
            sim.TapAt(heard + late);
        }
        Assert.True(sim.RunUntil(_ => f.Player.isDie || f.Player.isWin, beats[^1] / 60.0 + 10), "the run did not end");

        var p = f.Player;
        var graded = p.countPer + p.countGre + p.countCoo;
        Assert.True(p.isWin, $"the run died after {graded} of {beats.Count} taps");
        if (allPer) Assert.Equal(beats.Count, p.countPer);
        else Assert.True(p.countPer < beats.Count / 2, $"{p.countPer} of {beats.Count} late taps were still Per");
    }

    [Fact]
    public void A_tap_made_between_frames_carries_its_own_time()
    {
        using var f = PlayFixture.Open(Level);
        var sim = new SimulatedHost(f.World);
        Assert.True(sim.RunUntil(_ => Obj.Alive(PlayerController.instance) && PlayerController.instance!.isStartGame, 30));
        sim.TapAt(sim.Now + 0.001);
        Assert.True(sim.RunUntil(_ => PlayerController.isTapFirt, 1));
        sim.RunFor(1);

        // 6 ms after a frame was due: the tap reaches the next frame, stamped 6 ms after the one before.
        var frame = f.World.Clock.Frame;
        var due = sim.Pacer.LastScheduled;
        var seen = double.NaN;
        sim.TapAt(due + 1 / 60.0 + 0.006);
        sim.AfterFrame = _ => { if (f.World.Input.TapDown && double.IsNaN(seen)) seen = f.World.Input.TapTime; };
        sim.RunFor(0.1);

        Assert.InRange(seen * 1000, (frame + 1) / 60.0 * 1000 + 5, (frame + 1) / 60.0 * 1000 + 7);
    }

    private sealed record Run(bool Won, int Per, int Taps, List<int> Marks);

    /// <summary>
    /// Plays the level tapping each beat <paramref name="offset"/> after it is heard plus that beat's
    /// own error (ms, cycled); optionally the game freezes over three beats (the window still sees
    /// the taps). The early/late mark of every graded tap, in ms.
    /// </summary>
    private static Run PlayBeats(List<long> beats, double offset, double[] errorsMs, bool hitch = false)
    {
        using var f = PlayFixture.Open(Level);
        TimingMarks.Set(f.Game.Store, true);
        var sim = new SimulatedHost(f.World);
        Assert.True(sim.RunUntil(_ => Obj.Alive(PlayerController.instance) && PlayerController.instance!.isStartGame, 30), "the dot was never released");
        f.World.RunClock.OffsetSeconds = offset;
        sim.TapAt(sim.Now + 0.001);
        Assert.True(sim.RunUntil(_ => PlayerController.isTapFirt, 1), "the run did not start");
        var clock = f.World.RunClock;
        var now = sim.Now;
        var played = sim.Card.Played;
        var times = beats.Select((beat, i) =>
            now + (clock.SongStartFrame + beat * Mixer.FramesPerGameFrame - played) / Mixer.SampleRate + offset + errorsMs[i % errorsMs.Length] / 1000).ToList();
        foreach (var t in times) sim.TapAt(t);
        var marks = new List<int>();
        var taps = 1;
        sim.AfterFrame = _ =>
        {
            if (PlayerController.countTap <= taps) return;
            taps = PlayerController.countTap;
            marks.Add(f.Player.markTap!.iShownMs);
        };
        if (hitch)
        {
            // From just before the 20th tap to past the 22nd tap's frame: the game runs none of their frames until after.
            sim.RunUntil(_ => sim.Now >= times[19] - 0.002, 120);
            sim.FrozenUntil = times[21] + 0.020;
        }
        Assert.True(sim.RunUntil(_ => f.Player.isDie || f.Player.isWin, beats[^1] / 60.0 + 10), "the run did not end");
        var p = f.Player;
        return new Run(p.isWin, p.countPer, beats.Count, marks);
    }

    [Fact]
    public void Taps_made_between_frames_are_marked_by_the_moment_they_were_made_through_the_offset()
    {
        var beats = PerfectTaps();
        // All within the frame that takes them (up to 15 ms before its moment), so each run turns the dot on the same frames.
        double[] errors = [-0.5, -3.5, -7.5, -11.5, -14.5];
        var steady = PlayBeats(beats, 0.050, [-0.5]);
        var spread = PlayBeats(beats, 0.050, errors);
        var hitched = PlayBeats(beats, 0.050, errors, hitch: true);

        foreach (var run in new[] { steady, spread, hitched })
        {
            Assert.True(run.Won, $"the run died after {run.Marks.Count} of {run.Taps} taps");
            Assert.Equal(run.Taps, run.Per);
            Assert.Equal(run.Taps, run.Marks.Count);
        }
        // The same frames, the same dot: the marks differ from the steady run's by exactly when each tap was made.
        for (var i = 0; i < beats.Count; i++)
            Assert.InRange(spread.Marks[i] - steady.Marks[i] - (errors[i % errors.Length] + 0.5), -1, 1);
        // Three taps seen while the game was stuck reach their own frames when it catches up, not the next three.
        Assert.Equal(spread.Marks, hitched.Marks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_music_off_a_stalled_sound_card_never_holds_the_dot(bool musicOn)
    {
        using var f = PlayFixture.Open(Level);
        var sim = new SimulatedHost(f.World);
        Assert.True(sim.RunUntil(_ => Obj.Alive(PlayerController.instance) && PlayerController.instance!.isStartGame, 30), "the dot was never released");
        MUSIC.isVolumeOn = musicOn;
        sim.TapAt(sim.Now + 0.001);
        Assert.True(sim.RunUntil(_ => PlayerController.isTapFirt, 1), "the run did not start");
        sim.RunFor(0.5);

        // The card stops for 0.3 s. With the music on the run waits for the song; with it off there is
        // nothing to keep in step with, and the dot goes on at the frame rate.
        var before = f.World.Clock.Frame;
        sim.Card.StalledUntil = sim.Now + 0.3;
        sim.RunFor(0.3);
        var ran = f.World.Clock.Frame - before;
        if (musicOn) Assert.InRange(ran, 0, 3);
        else Assert.InRange(ran, 17, 19);
        Assert.Equal(musicOn, f.World.RunClock.IsFollowing);
    }
}
