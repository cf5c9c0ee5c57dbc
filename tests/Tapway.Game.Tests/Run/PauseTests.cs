using Tapway.Engine;
using Tapway.Engine.Audio;
using Tapway.Game.audio;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.Game.Tests.Play;

namespace Tapway.Game.Tests.Run;

/// <summary>Escape and a lost focus pause a run at every phase; the run goes on exactly where it stopped.</summary>
public class PauseTests
{
    public enum Phase { Loading, Waiting, MidRun, Jump, Flight }

    /// <summary>The first frame after the play scene opened on which the run is in that phase.</summary>
    private static bool In(Phase phase, PlayFixture f) => f.World.SceneName == TapwayGame.PlayScene && Obj.Alive(PlayerController.instance) && phase switch
    {
        Phase.Loading => f.Host.Frame > PlayFixture.BootFrames + 40,
        Phase.Waiting => f.Player.isStartGame && PlayerController.countTap == 0,
        Phase.MidRun => PlayerController.countTap >= 20,
        Phase.Jump => PlayerController.isTapFirt && f.Player.fScaleJump > 1.5f,
        Phase.Flight => PlayerController.isTapFirt && PlayerController.countTap > 3 &&
                        f.World.Objects.Any(o => !o.IsDestroyed && o.Get<dotFlyTaped>() is { isFly: true }),
        _ => false,
    };

    private static long FramesToWin(PlayFixture f)
    {
        var start = f.Host.Frame;
        f.RunUntilEnd();
        Assert.True(f.Player.isWin, $"died after {PlayerController.countTap} taps");
        return f.Host.Frame - start;
    }

    [Theory]
    [InlineData(Phase.Loading, 1)]
    [InlineData(Phase.Waiting, 200)]
    [InlineData(Phase.MidRun, 1)]
    [InlineData(Phase.MidRun, 900)]
    [InlineData(Phase.Jump, 45)]
    [InlineData(Phase.Flight, 300)]
    public void A_paused_and_resumed_autoplay_run_wins_all_Per_late_by_exactly_the_paused_frames(Phase phase, int heldFrames)
    {
        long unpaused;
        using (var a = PlayFixture.Open(1, autoplayLateFrames: 0))
        {
            Assert.True(a.Host.RunUntil(_ => In(phase, a), 20_000));
            unpaused = FramesToWin(a);
        }

        using var f = PlayFixture.Open(1, autoplayLateFrames: 0);
        Assert.True(f.Host.RunUntil(_ => In(phase, f), 20_000), $"never reached {phase}");
        var reached = f.Host.Frame;
        var pauseFrame = f.Host.Frame + 1;
        f.Host.KeyDownAt(pauseFrame, Key.Escape);
        f.Host.Step();
        Assert.True(f.World.IsPaused);
        Assert.True(PauseManager.instance!.PAUSE.ActiveInHierarchy);

        var at = f.Player.Transform.Position;
        var taps = PlayerController.countTap;
        var song = MUSIC.instance!.aSource!.PlaybackSeconds;
        var calls = f.World.Scheduler.PendingCallCount;
        f.Host.Run(heldFrames);
        Assert.Equal(at, f.Player.Transform.Position);
        Assert.Equal(taps, PlayerController.countTap);
        Assert.Equal(song, MUSIC.instance.aSource.PlaybackSeconds);
        Assert.Equal(calls, f.World.Scheduler.PendingCallCount);

        f.Host.KeyDownAt(f.Host.Frame + 1, Key.Escape);
        Assert.True(f.Host.RunUntil(w => !w.IsPaused, 400), $"the countdown never ended");
        var resumeFrame = f.Host.Frame;
        Assert.Equal(song, MUSIC.instance.aSource.PlaybackSeconds, 1e-9);

        f.RunUntilEnd();
        Assert.True(f.Player.isWin, $"died after {PlayerController.countTap} taps");
        // The dot lost exactly the frames from the pause to the resume, not one more or less.
        Assert.Equal(unpaused + (resumeFrame - pauseFrame + 1), f.Host.Frame - reached);
        Assert.Equal(f.Manager.countNote, f.Player.countPer);
        Assert.Equal((0, 0), (f.Player.countGre, f.Player.countCoo));
        Assert.Equal(0, f.World.FaultCount);
    }

    /// <summary>What the player meets in each frame of a countdown back into the run, until the run goes on.</summary>
    private static List<(long Frame, bool Shown, string Text)> CountdownSeen(PlayFixture f, int limit = 400)
    {
        var pause = PauseManager.instance!;
        var seen = new List<(long, bool, string)>();
        Assert.True(f.Host.RunUntil(w =>
        {
            seen.Add((f.Host.Frame, pause.COUNTDOWN.ActiveInHierarchy, pause.txtCountdown.Text));
            return !w.IsPaused;
        }, limit), "the countdown never ended");
        return seen;
    }

    /// <summary>The frames (as the capture counts them) on which a click began to sound.</summary>
    private static List<int> Clicks(MixCapture mix) =>
        mix.Started.Where(s => s.Clip.Name == GameSounds.Click.Name).Select(s => s.GameFrame).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Resuming_a_moving_run_counts_3_2_1_a_beat_apart_then_the_song_goes_on_from_where_it_stopped(bool pausedAgainAtTwo)
    {
        using var f = PlayFixture.Open(1, autoplayLateFrames: 0);
        Assert.True(f.Host.RunUntil(_ => In(Phase.MidRun, f), 20_000));
        var pause = PauseManager.instance!;
        var song = MUSIC.instance!.aSource!;
        f.Host.KeyDownAt(f.Host.Frame + 1, Key.Escape);
        f.Host.Step();
        var stoppedAt = song.PlaybackSeconds;
        f.Host.Run(20);

        var mix = f.World.Audio.StartCapture();
        var captureFrom = f.Host.Frame + 1;
        f.Host.KeyDownAt(f.Host.Frame + 1, Key.Escape);
        if (pausedAgainAtTwo)
        {
            Assert.True(f.Host.RunUntil(_ => pause.txtCountdown.Text == "2" && pause.COUNTDOWN.ActiveInHierarchy, 200));
            f.Host.KeyDownAt(f.Host.Frame + 1, Key.Escape);
            f.Host.Step();
            // Back on the panel: the countdown is gone and the song stays where it stopped.
            Assert.True(pause.PAUSE.ActiveInHierarchy);
            Assert.False(pause.COUNTDOWN.ActiveInHierarchy);
            f.Host.Run(30);
            Assert.True(f.World.IsPaused);
            Assert.True(song.IsPaused);
            Assert.Equal(stoppedAt, song.PlaybackSeconds, 1e-9);
            mix = f.World.Audio.StartCapture();
            captureFrom = f.Host.Frame + 1;
            f.Host.KeyDownAt(f.Host.Frame + 1, Key.Escape);
        }

        var seen = CountdownSeen(f);
        var resumed = f.Host.Frame;

        // "3", "2", "1" each land with a click one beat after the last, and the run goes on a beat after "1".
        var beatFrames = pause.BeatSeconds() * FrameClock.FramesPerSecond;
        Assert.Equal(new[] { "3", "2", "1" }, seen.Where(s => s.Shown).Select(s => s.Text).Distinct());
        var ticks = Clicks(mix).Select(c => captureFrom + c).ToList();
        Assert.Equal(4, ticks.Count); // Resume's own click, then the three beats
        Assert.Equal(captureFrom, ticks[0]);
        for (var i = 1; i < 3; i++) Assert.InRange(ticks[i + 1] - ticks[i], beatFrames - 1, beatFrames + 1);
        Assert.InRange(resumed - ticks[3], beatFrames - 1, beatFrames + 1);
        foreach (var (tick, text) in ticks.Skip(1).Zip(new[] { "3", "2", "1" }))
            Assert.Equal(text, seen.First(s => s.Frame == tick).Text);

        // Then it is all gone: no panel, no countdown, and the song plays on from where it stopped.
        Assert.False(pause.isPaused);
        Assert.False(pause.isCountingDown);
        Assert.False(pause.COUNTDOWN.ActiveInHierarchy);
        Assert.False(pause.PAUSE.ActiveInHierarchy);
        Assert.Equal(stoppedAt, song.PlaybackSeconds, 1e-9);
        f.Host.Run(30);
        Assert.True(song.IsPlaying && !song.IsPaused);
        Assert.Equal(stoppedAt + 30.0 / FrameClock.FramesPerSecond, song.PlaybackSeconds, 0.02);
        Assert.False(pause.COUNTDOWN.ActiveInHierarchy);

        f.RunUntilEnd();
        Assert.True(f.Player.isWin, $"died after {PlayerController.countTap} taps");
        Assert.Equal(f.Manager.countNote, f.Player.countPer);
        Assert.Equal(0, f.World.FaultCount);
    }
}
