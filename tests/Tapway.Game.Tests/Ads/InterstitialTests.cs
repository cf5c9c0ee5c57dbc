/*
 * Plays the game against a scripted ad network and checks when an interstitial is shown, what
 * waits for it to close, and when the next load is asked for. A test boots a game through one of
 * the fixtures, takes the current advertisement from AdKit.Network, completes or fails its load by
 * hand, then runs frames and counts shows, loads and panel delays. The network's events take
 * effect in a later frame, so a Step or Run follows them before the result is read. A closed
 * interstitial is replaced by a new object, so tests read the network's property again to reach
 * the next one.
 */
using Tapway.Game.ads;
using Tapway.Game.boot;
using Tapway.Game.menu;
using Tapway.Game.run;
using Tapway.Game.Tests.Menu;
using Tapway.Game.Tests.Run;

namespace Tapway.Game.Tests.Ads;

/// <summary>Interstitials with the scripted network: after the boot, after wins and after every second loss.</summary>
public class InterstitialTests
{
    /// <summary>
    /// Both cases run 500 frames in all. With 499 only one frame is left in which the game can
    /// still take notice of the load.
    /// </summary>
    [Theory]
    [InlineData(10)]   // loaded as soon as it was asked for
    [InlineData(499)]  // loaded on the last frame of the bar
    public void A_boot_interstitial_loaded_by_the_end_of_the_bar_is_shown_and_the_menu_opens_only_when_it_closes(int loadedOnFrame)
    {
        using var g = TestGame.Boot();
        g.Host.Run(loadedOnFrame);
        // Kept in a local because the network's property points to another object once this one
        // has closed.
        var first = AdKit.Network.Interstitial!;
        first.CompleteLoad();
        g.Host.Run(500 - loadedOnFrame);

        Assert.Equal(1, first.Shows);
        Assert.Equal(1f, g.World.Find(nameof(LoadOpenGame))!.Get<LoadOpenGame>()!.xBar, 3); // the bar kept its pace
        g.Host.Run(600); // there is no time limit on an advertisement
        Assert.Equal(TapwayGame.BootScene, g.World.SceneName);

        // The close alone does not change the scene; the menu opens in the frame stepped after it.
        first.Close();
        g.Host.Step();
        Assert.Equal(TapwayGame.MenuScene, g.World.SceneName);
        Assert.False(ADS.instance!.isFirtAds);
        // The next one is asked for at once, on a fresh object.
        Assert.True(first.Destroyed);
        Assert.NotSame(first, AdKit.Network.Interstitial);
        // One load for the boot and one asked for by the close.
        Assert.Equal(2, AdKit.Network.InterstitialLoads);
        Assert.Equal(0, g.World.FaultCount);
    }

    [Fact]
    public void With_no_boot_interstitial_ready_the_menu_opens_at_once_and_the_first_win_leads_to_the_result_panel()
    {
        // No load is completed on the way here, so the game has gone past the boot with its first
        // interstitial unshown.
        using var f = RunFixture.Released();
        Assert.Equal(0, AdKit.Network.Interstitials[0].Shows);
        Assert.False(ADS.instance!.isFirtAds);

        var now = AdKit.Network.Interstitial!;
        now.CompleteLoad();
        // The first argument is true for a loss and false for a win.
        f.Manager.CheckShowEndGame(false, 10, 0, 0);
        // Without an advertisement the panel comes after 180 frames, so at 181 it is being held
        // back.
        f.Host.Run(181);
        Assert.Equal(1, now.Shows);
        Assert.False(f.PanelShown);

        now.Close();
        f.Host.Step();
        Assert.True(f.PanelShown);
        Assert.Equal(TapwayGame.PlayScene, f.World.SceneName);
        Assert.Equal(0, f.World.FaultCount);
    }

    /// <summary>
    /// Losses and wins in one session, an interstitial loaded before each: "P" the panel comes
    /// 3.0 s later without one, "A" it is shown and the panel follows its close.
    /// </summary>
    [Theory]
    [InlineData("LLLLW", "PAPAA")]
    [InlineData("WLWL", "APAA")]
    public void With_an_interstitial_ready_every_win_and_every_second_loss_shows_it_before_the_panel(string ends, string paths)
    {
        // One session serves all the rounds because the count of losses carries over from run to
        // run. In WLWL the losses are rounds 2 and 4: the first goes straight to the panel and the
        // second shows the advertisement, although a win lies between them.
        using var f = RunFixture.Released();
        for (var run = 0; run < ends.Length; run++)
        {
            var ad = AdKit.Network.Interstitial!;
            ad.CompleteLoad();
            f.Manager.CheckShowEndGame(ends[run] == 'L', 1, 0, 0);

            if (paths[run] == 'P')
            {
                // The panel's delay is the same 180 frames although an advertisement is loaded and
                // passed over.
                Assert.Equal(180, f.RunUntilPanel());
                Assert.Equal(0, ad.Shows);
            }
            else
            {
                // Well past the 180 frames of the plain path, so a panel that merely came late
                // would be caught.
                f.Host.Run(300);
                Assert.Equal(1, ad.Shows);
                Assert.False(f.PanelShown, $"run {run + 1}: the panel came before the advertisement closed");
                ad.Close();
                Assert.Equal(1, f.RunUntilPanel());
            }
            // Lets the panel's intro run out before the click, then brings the replayed run to its
            // release frame, where the next round can end it.
            f.Host.Run(PanelIntro.Frames);
            f.Click(f.Named("btnReplay"));
            f.Host.Run(RunFixture.ReleaseFrame);
        }
        Assert.Equal(0, f.World.FaultCount);
    }

    [Fact]
    public void A_win_with_nothing_loaded_shows_the_panel_3_s_later_and_asks_for_a_new_interstitial()
    {
        using var f = RunFixture.Released();
        var loads = AdKit.Network.InterstitialLoads;
        f.Manager.CheckShowEndGame(false, 1, 0, 0);
        Assert.Equal(180, f.RunUntilPanel());
        // Finding nothing loaded at the end of the run is what asks for this one more load.
        Assert.Equal(loads + 1, AdKit.Network.InterstitialLoads);
        Assert.All(AdKit.Network.Interstitials, ad => Assert.Equal(0, ad.Shows));
    }

    /// <summary>A failed load is tried again once at once; after that only the next show or close asks again.</summary>
    [Fact]
    public void A_failed_load_is_retried_once_then_left_until_the_next_show()
    {
        using var m = MenuKit.Open();
        var network = AdKit.Network;
        // Counts are compared with this starting point, as the boot has already asked for loads of
        // both kinds.
        var (interstitials, videos) = (network.InterstitialLoads, network.VideoLoads);

        network.Interstitial!.FailLoad();
        network.Video.FailLoad();
        m.Host.Step();
        Assert.Equal((interstitials + 1, videos + 1), (network.InterstitialLoads, network.VideoLoads));

        network.Interstitial!.FailLoad();
        network.Video.FailLoad();
        // Ten frames instead of one, so that a delayed second retry would show up as well.
        m.Host.Run(10);
        Assert.Equal((interstitials + 1, videos + 1), (network.InterstitialLoads, network.VideoLoads));

        // Asking to show clears the retry: the next failure is tried again.
        ADS.instance!.ShowInterstitial();
        ADS.iStatusADS = 1;
        ADS.instance.ShowRewardBasedVideo();
        // No frame runs before this check: with nothing loaded, both show calls ask for a load
        // before they return. That is the second request since the start, and the retry of its
        // failure is the third.
        Assert.Equal((interstitials + 2, videos + 2), (network.InterstitialLoads, network.VideoLoads));
        network.Interstitial!.FailLoad();
        network.Video.FailLoad();
        m.Host.Step();
        Assert.Equal((interstitials + 3, videos + 3), (network.InterstitialLoads, network.VideoLoads));
    }

    [Fact]
    public void In_development_mode_no_network_call_is_made_and_runs_end_without_interstitials()
    {
        using (var f = RunFixture.Released(noAds: true))
        {
            f.Manager.CheckShowEndGame(false, 1, 0, 0);
            // With advertisements off the panel takes 300 frames, not the 180 of the other tests.
            Assert.Equal(300, f.RunUntilPanel());
            f.Click(f.Named("btnHome"));
            f.Host.Step();

            MenuGameManager.instance!.ButtonAdsGem(); // the watch-video button still asks
            Assert.True(f.World.Find("CONNECT") != null);
            // The network object exists in this mode too, so an empty call list shows that not
            // even the pause option or the start was sent.
            Assert.Empty(AdKit.Network.Calls);
            Assert.Contains(f.Log.Lines, l => l == "Editer No Request Ads!");
        }
    }

    [Fact]
    public void The_game_sets_the_pause_option_and_starts_the_network_with_its_identifiers_in_the_documented_form()
    {
        using var g = TestGame.AtMenu();
        var network = AdKit.Network;
        var ads = ADS.instance!;
        // The order counts: the pause option has to be set before the network is initialized.
        // Calls after the first three are not compared.
        Assert.Equal(new[] { "SetAppPauseOnFullScreen", "Initialize", "RewardedVideo" }, network.Calls.Take(3));
        Assert.True(network.PauseOnFullScreen);
        Assert.Equal(ads.O_AppID, network.AppId);
        // Despite its name, O_VideoID is the interstitial's unit; the rewarded video uses
        // O_RewardID.
        Assert.Equal(ads.O_VideoID, network.Interstitial!.UnitId);
        Assert.Equal(ads.O_RewardID, network.Video.UnitId);
        // The flag tells the check whether to expect an app identifier or an ad unit's.
        foreach (var (id, app) in new[] { (ads.O_AppID, true), (ads.O_VideoID, false), (ads.O_RewardID, false),
                     (ads.X_AppID, true), (ads.X_VideoID, false), (ads.X_RewardID, false) })
            Assert.True(AdSettings.IsWellFormed(id, app), id);

        var request = network.Video.LastRequest!;
        Assert.Equal(new[] { "SIMULATOR", "0123456789ABCDEF0123456789ABCDEF" }, request.TestDevices);
        Assert.Equal(new[] { "game" }, request.Keywords);
        Assert.Equal((AdGender.Male, new DateOnly(1985, 1, 1), false), (request.Gender, request.Birthday, request.ChildDirected));
        Assert.Equal("9B30FF", request.Extras["color_bg"]);

        // The test switch moves every later load to the sample units.
        ads.isTest = true;
        // The switch is read when a load is requested, so both kinds are asked for again before
        // their units are compared.
        ads.RequestInterstitial();
        ads.RequestRewardBasedVideo();
        Assert.Equal(ads.X_VideoID, network.Interstitial!.UnitId);
        Assert.Equal(ads.X_RewardID, network.Video.UnitId);
    }
}
