using Tapway.Engine;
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
}
