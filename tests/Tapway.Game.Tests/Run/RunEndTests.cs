using Tapway.Game.ads;
using Tapway.Game.boot;
using Tapway.Game.run;
using Tapway.Game.Tests.Ads;

namespace Tapway.Game.Tests.Run;

public class RunEndTests
{
    /// <summary>
    /// Run ends in one session, replaying in between: L a loss, W a win. The path is E when the
    /// panel is scheduled straight away ("ShowEndGame") and A when it goes through the ad
    /// controller ("ShowADS", which asks for the next interstitial and, none being ready, shows the panel).
    /// </summary>
    [Theory]
    [InlineData(false, "LLLLWL", "EAEAAE", "180 180 180 180 180 180")]
    [InlineData(true, "LWLW", "EEEE", "180 300 180 300")]
    public void Losses_alternate_between_panel_and_ad_and_wins_always_take_the_ad(bool editer, string ends, string paths, string delays)
    {
        using var f = RunFixture.Released();
        ADS.isEditer = editer;
        var expectedDelays = delays.Split(' ').Select(int.Parse).ToArray();
        var losses = 0;

        for (var run = 0; run < ends.Length; run++)
        {
            var loser = ends[run] == 'L';
            var requests = AdKit.Network.InterstitialLoads;
            f.Manager.CheckShowEndGame(loser, 1, 0, 0);

            var viaAd = paths[run] == 'A';
            Assert.True(f.Manager.IsCallPending(viaAd ? nameof(GameManager.ShowADS) : nameof(GameManager.ShowEndGame)), $"run {run + 1}");
            Assert.False(f.Manager.IsCallPending(viaAd ? nameof(GameManager.ShowEndGame) : nameof(GameManager.ShowADS)), $"run {run + 1}");
            if (loser && !editer) losses++;
            Assert.Equal(losses, GAME.instance!.countDie);

            Assert.Equal(expectedDelays[run], f.RunUntilPanel());
            Assert.Equal(requests + (viaAd ? 1 : 0), AdKit.Network.InterstitialLoads);

            f.Host.Run(PanelIntro.Frames);
            f.Click(f.Named("btnReplay"));
            f.Host.Run(RunFixture.ReleaseFrame);
        }
    }

    [Fact]
    public void Grade_counts_handed_over_at_the_end_are_the_ones_shown()
    {
        using var f = RunFixture.Released(level: 1);
        f.Manager.CheckShowEndGame(true, 7, 5, 3);
        Assert.Equal((7, 5, 3), (f.Manager.countPer, f.Manager.countGre, f.Manager.countGoo));
        f.RunUntilPanel();
        Assert.Equal(("x7", "x5", "x3"), (f.Text("txtXper"), f.Text("txtXgre"), f.Text("txtXgoo")));
    }

    [Fact]
    public void A_scene_change_drops_the_pending_result()
    {
        using var f = RunFixture.Released();
        var gems = f.Balance;
        f.Manager.CheckShowEndGame(true, 50, 0, 0);
        f.Host.Run(60);
        f.World.LoadScene(TapwayGame.MenuScene);
        f.Host.Run(240);
        Assert.Equal(gems, f.Balance);
        Assert.Equal(0, f.World.FaultCount);
    }
}
