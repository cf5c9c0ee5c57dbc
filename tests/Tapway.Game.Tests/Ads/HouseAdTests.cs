using System.Diagnostics;
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.ads;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.menu;
using Tapway.Game.run;

namespace Tapway.Game.Tests.Ads;

/// <summary>
/// The house-ad network the game ships with: loads that finish on a background thread, and
/// the panel that stands over the game while an advertisement is up. Loads take real time,
/// so these tests wait for them between frames; the limit only guards against a hang (a load's
/// timer can wait long for a thread on a machine that is busy).
/// </summary>
public class HouseAdTests
{
    private const float Quick = 0.01f;

    private static void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(5)) throw new Xunit.Sdk.XunitException($"{what} did not happen");
            Thread.Sleep(2);
        }
    }

    private static HouseAdNetwork Network => (HouseAdNetwork)ADS.instance!.sdk!;
    private static HouseAdPanel? Panel => Network.Showing;

    private static void Click(TestGame g, GameObject button)
    {
        var camera = g.World.Objects.Select(o => o.Get<Camera2D>()).First(c => c != null && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy)!;
        var p = button.Transform.Position;
        var screen = camera.WorldToScreen(new Vector2(p.X, p.Y));
        g.Host.ClickAt(g.Host.Frame + 1, screen.X, screen.Y);
        g.Host.Step();
    }

    private static GameObject Named(TestGame g, string name) => g.World.Objects.First(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Name == name);

    private static GameObject InPanel(string name) => Below(Panel!.GameObject, name) ?? throw new InvalidOperationException($"no {name} on the panel");

    private static GameObject? Below(GameObject o, string name)
    {
        foreach (var child in o.Children)
            if ((child.Name == name ? child : Below(child, name)) is { } found) return found;
        return null;
    }

    /// <summary>Boots with both advertisements loaded before the bar ends; the boot interstitial is up after frame 500.</summary>
    private static TestGame BootToHouseAd()
    {
        var g = TestGame.Boot();
        g.Host.Run(21);
        WaitFor(() => ADS.instance!.interstitial!.IsLoaded() && ADS.instance.rewardBasedVideo!.IsLoaded(), "the boot's loads");
        g.Host.Run(479);
        Assert.NotNull(Panel);
        return g;
    }

    [Fact]
    public void A_load_finishes_on_a_background_thread_and_its_event_is_handled_in_the_next_frame_on_the_main_thread()
    {
        using var house = AdKit.HouseAds(0.3f);
        using var g = TestGame.Boot();
        // Heard from the frame the advertisement is made in, long before its load can end.
        Assert.True(g.Host.RunUntil(_ => ADS.instance!.interstitial != null, 100), "no interstitial was made");
        var ad = ADS.instance!.interstitial!;
        var raisedOn = 0;
        ad.OnAdLoaded += (_, _) => raisedOn = Environment.CurrentManagedThreadId;
        WaitFor(() => raisedOn != 0, "the load");

        Assert.NotEqual(Environment.CurrentManagedThreadId, raisedOn);
        Assert.False(ADS.instance.isReloadVideo);
        g.Host.Step();
        Assert.True(ADS.instance.isReloadVideo);
    }

    [Fact]
    public void The_boot_house_ad_promotes_a_catalogue_song_from_the_camera_and_holds_the_menu_until_it_is_closed()
    {
        using var house = AdKit.HouseAds(Quick);
        using var g = BootToHouseAd();
        Assert.Equal(500, g.Host.Frame); // the bar kept its pace
        var panel = Panel!;
        var level = GetData.listLevels.Single(l => l.id == panel.song.IdSong);
        Assert.Equal((level.name, level.singer), (panel.txtTitle!.Text, panel.txtSinger!.Text));
        Assert.NotNull(panel.GameObject.Parent!.Get<Camera2D>());

        g.Host.Run(300);
        Assert.Equal(TapwayGame.BootScene, g.World.SceneName);

        Click(g, InPanel("BtnMain"));
        Assert.Equal(TapwayGame.MenuScene, g.World.SceneName);
        Assert.Null(Panel);
        Assert.Equal(0, g.World.FaultCount);
    }

    [Fact]
    public void A_rewarded_video_holds_the_menu_and_its_music_counts_down_and_pays_only_when_the_count_has_run_out()
    {
        using var house = AdKit.HouseAds(Quick);
        using var g = BootToHouseAd();
        Click(g, InPanel("BtnClose"));
        g.Host.Step();
        var music = MUSIC.instance!.aSource!;
        Assert.True(music.IsPlaying, "the menu's preview should be playing");
        var gems = g.Store.Get(DATA.KEYGEM);

        Click(g, Named(g, "BtnGem"));
        Click(g, Named(g, "BtnAdsGem"));
        var panel = Panel!;
        Assert.True(panel.isRewarded);
        Assert.True(music.IsPaused);
        Assert.False(LoadMenu.instance!.Enabled || MenuGameManager.instance!.Enabled);
        Assert.True(ADS.instance!.Enabled && MUSIC.instance.Enabled);
        Assert.Equal("Your reward in 5 s", panel.txtCountdown!.Text);

        g.Host.Run(120);
        Assert.Equal("Your reward in 3 s", panel.txtCountdown.Text);
        Assert.InRange(panel.countdownBar!.Fill, 0.39f, 0.42f);
        Click(g, InPanel("BtnMain")); // the big button waits for the count
        Assert.Same(panel, Panel);

        // Closed early: nothing earned, and the menu and its music go on.
        Click(g, InPanel("BtnClose"));
        g.Host.Run(2);
        Assert.Null(Panel);
        Assert.Equal(gems, g.Store.Get(DATA.KEYGEM));
        Assert.True(music.IsPlaying && !music.IsPaused);
        Assert.True(LoadMenu.instance.Enabled && MenuGameManager.instance.Enabled);

        // Watched to the end: the reward comes with the count, the close only takes the panel away.
        WaitFor(() => ADS.instance.rewardBasedVideo!.IsLoaded(), "the next video");
        Click(g, Named(g, "BtnAdsGem"));
        panel = Panel!;
        g.Host.Run(HouseAdPanel.RewardFrames);
        Assert.Equal("Reward earned!", panel.txtCountdown!.Text);
        g.Host.Step();
        Assert.Equal(gems + MenuGameManager.GemsPerVideo, g.Store.Get(DATA.KEYGEM));
        Click(g, InPanel("BtnMain"));
        g.Host.Run(30);
        Assert.Null(Panel);
        Assert.Equal(gems + MenuGameManager.GemsPerVideo, g.Store.Get(DATA.KEYGEM));
        Assert.Equal(0, g.World.FaultCount);
    }

    [Fact]
    public void After_a_win_the_house_ad_stands_on_the_play_camera_holds_the_run_and_the_result_follows_its_close()
    {
        using var house = AdKit.HouseAds(Quick);
        using var g = BootToHouseAd();
        Click(g, InPanel("BtnClose"));
        var level = GetData.listLevels[0];
        GAME.instance!.loadInfoOnGame(level.id, level.name, level.speed, level.strLine, 0, 0);
        g.World.LoadScene(TapwayGame.PlayScene);
        g.Host.Run(160);
        WaitFor(() => ADS.instance!.interstitial!.IsLoaded(), "the next interstitial");

        var manager = GameManager.instance!;
        manager.CheckShowEndGame(false, 1, 0, 0);
        g.Host.Run(181);
        var panel = Panel!;
        Assert.NotNull(panel.GameObject.Parent!.Get<Camera2D>());
        Assert.False(manager.ENDGAME.ActiveSelf);
        Assert.False(manager.Enabled);

        Click(g, InPanel("BtnMain"));
        Assert.True(manager.ENDGAME.ActiveSelf);
        Assert.True(manager.Enabled);
        Assert.Equal(0, g.World.FaultCount);
    }

    [Fact]
    public void When_every_load_fails_the_boot_opens_the_menu_on_frame_500_with_no_advertisement()
    {
        // Settled loads: each failure is in the game's inbox before the next frame, whatever the machine
        // does with the load's thread (a real timer could let one round's failure overtake the other's).
        using var house = AdKit.SettledHouseAds(failurePercent: 100);
        using var g = TestGame.Boot();
        var ads = ADS.instance!;
        // The first two loads fail and are retried once; the retries fail too, and that is all.
        g.Host.Run(100);
        Assert.Equal(4, Network.LoadsBegun);
        Assert.Equal(0, ads.PendingEvents);
        Assert.True(ads.isReloadVideo && ads.isReloadReward);
        g.Host.Run(500 - (int)g.Host.Frame - 1);
        Assert.Equal(TapwayGame.BootScene, g.World.SceneName);
        g.Host.Step();
        Assert.Equal(TapwayGame.MenuScene, g.World.SceneName);
        Assert.Null(Panel);
    }

    [Fact]
    public void A_seeded_session_meets_the_same_failed_loads_every_time_and_an_unseeded_one_does_not()
    {
        static string Loads(int? seed)
        {
            var network = new HouseAdNetwork(new World(new WorldOptions { RandomSeed = seed }), failurePercent: 50);
            return string.Concat(Enumerable.Range(0, 64).Select(_ => network.LoadFails() ? 'x' : '.'));
        }

        Assert.Equal(Loads(7), Loads(7));
        Assert.NotEqual(Loads(7), Loads(8));
        Assert.NotEqual(Loads(null), Loads(null));
    }
}
