using Tapway.Game.boot;
using Tapway.Game.run;
using Tapway.Game.Tests.Menu;
using Tapway.Game.Tests.Run;

namespace Tapway.Game.Tests.Ads;

/// <summary>
/// The one retry of a failed load once an advertisement has done its work: the next one is
/// asked for, its load fails, the game asks once more, and when that load comes the player
/// gets the next advertisement. The network answers only what the game asked of it.
/// </summary>
public class AdRetryTests
{
    [Fact]
    public void After_a_watched_video_a_failed_load_is_retried_and_the_next_video_plays()
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 40));
        var network = AdKit.Network;
        var video = network.Video;
        video.CompleteLoad();
        m.Tap("BtnGem");
        m.Tap("ADDGEM/BtnAdsGem");
        video.Reward();
        video.Close();
        m.Host.Run(2);
        Assert.Equal(90, m.Gems);

        var asked = network.VideoLoads; // the close asked for the next video
        video.FailLoad();
        m.Host.Step();
        if (network.VideoLoads > asked) video.CompleteLoad(); // the retry comes through
        m.Host.Step();
        m.Tap("ADDGEM/BtnAdsGem");

        Assert.Equal(2, video.Shows);
        Assert.False(m.Shown("CONNECT"), "the player was told there is no connection");
    }

    [Fact]
    public void After_a_closed_interstitial_a_failed_load_is_retried_and_the_next_win_shows_one()
    {
        using var f = RunFixture.Released();
        var network = AdKit.Network;
        network.Interstitial!.CompleteLoad();
        f.Manager.CheckShowEndGame(false, 1, 0, 0);
        f.Host.Run(200);
        Assert.Equal(1, network.Interstitial!.Shows);
        network.Interstitial.Close();
        Assert.Equal(1, f.RunUntilPanel());

        var next = network.Interstitial!; // the close asked for a fresh one
        var asked = network.InterstitialLoads;
        next.FailLoad();
        f.Host.Step();
        if (network.InterstitialLoads > asked) network.Interstitial!.CompleteLoad();
        f.Host.Run(PanelIntro.Frames);
        f.Click(f.Named("btnReplay"));
        f.Host.Run(RunFixture.ReleaseFrame);
        f.Manager.CheckShowEndGame(false, 1, 0, 0);
        f.Host.Run(200);

        Assert.Equal(1, network.Interstitial!.Shows);
        Assert.False(f.PanelShown, "the result came without the advertisement");
        Assert.Equal(0, f.World.FaultCount);
    }
}
