/*
 * Checks how the run mode decides what the end of a run leaves behind. The tests set
 * GAME.instance.runMode on a released run, end it by calling CheckShowEndGame directly, and
 * compare store writes, ad loads and losses with counts taken just before.
 */
using Tapway.Game.boot;
using Tapway.Game.run;
using Tapway.Game.Tests.Ads;

namespace Tapway.Game.Tests.Run;

public class RunModeTests
{
    /// <summary>A run that does not count shows its result but writes nothing and asks for no advertisement.</summary>
    [Theory]
    [InlineData(RunMode.Replay, true)]
    [InlineData(RunMode.Replay, false)]
    [InlineData(RunMode.Practice, true)]
    public void A_run_that_does_not_count_keeps_nothing_and_shows_no_ad(RunMode mode, bool loser)
    {
        using var f = RunFixture.Released(level: 1);
        GAME.instance!.runMode = mode;
        var writes = f.Store.TotalWrites;
        var requests = AdKit.Network.InterstitialLoads;
        var losses = GAME.instance.countDie;

        f.Manager.CheckShowEndGame(loser, 40, 0, 0);
        // Three stars are set before the panel comes up, so saving them there would show in the
        // write count.
        GameManager.iStar = 3;
        Assert.False(f.Manager.IsCallPending(nameof(GameManager.ShowADS)));
        f.RunUntilPanel();
        // Goes on past the panel's arrival, so that a write made while it is showing is caught
        // too.
        f.Host.Run(120);

        Assert.NotEqual("0% PERFECT", f.Text("txtPercentPer")); // the run's own result is still shown
        Assert.Equal(writes, f.Store.TotalWrites);
        Assert.Equal(requests, AdKit.Network.InterstitialLoads);
        Assert.Equal(losses, GAME.instance.countDie);
    }

    [Fact]
    public void The_result_panels_replay_plays_a_run_that_counts_and_a_restart_keeps_the_mode()
    {
        using var f = RunFixture.Released(level: 1);
        GAME.instance!.runMode = RunMode.Replay;
        // R loads the scene again, and the mode set before it must still hold once the new dot is
        // released.
        f.Game.Press(Engine.Key.R);
        f.Host.Run(RunFixture.ReleaseFrame);
        Assert.Equal(RunMode.Replay, GAME.instance.runMode);

        f.Manager.CheckShowEndGame(true, 1, 0, 0);
        f.RunUntilPanel();
        f.Host.Run(PanelIntro.Frames);
        f.Click(f.Named("btnReplay"));
        Assert.Equal(RunMode.Normal, GAME.instance.runMode);
    }
}
