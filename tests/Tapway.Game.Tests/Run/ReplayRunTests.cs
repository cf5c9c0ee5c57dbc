using Tapway.Game.boot;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.Game.Tests.Ads;

namespace Tapway.Game.Tests.Run;

/// <summary>Whole runs through the real play scene, judged by what the panel shows and the store holds.</summary>
public class ReplayRunTests
{
    [Fact]
    public void A_perfect_win_then_two_losses_on_replay()
    {
        var store = new CountingStore();
        using var f = RunFixture.Open(level: 1, store, beforePlay: w => Autoplay.Attach(w));
        var auto = f.World.Find(Autoplay.ObjectName)!.Get<Autoplay>()!;
        var gems = f.Balance;

        // The perfect run: every tap graded Per, both star dots and the win.
        Assert.True(f.Host.RunUntil(_ => PlayerController.instance!.isWin || PlayerController.instance.isDie, 60 * 120));
        Assert.True(PlayerController.instance!.isWin, $"the autoplayed run died after {PlayerController.countTap} taps");
        var notes = f.Manager.countNote;
        Assert.Equal(72, notes);
        Assert.Equal(1f, f.Manager.time_line_on.Fill);
        var requests = AdKit.Network.InterstitialLoads;
        Assert.Equal(180, f.RunUntilPanel()); // a win goes through the ad controller, 3.0 s later
        Assert.Equal(requests + 1, AdKit.Network.InterstitialLoads);
        Assert.Equal("100% PERFECT", f.Text("txtPercentPer"));
        Assert.Equal(("x72", "x0", "x0"), (f.Text("txtXper"), f.Text("txtXgre"), f.Text("txtXgoo")));
        Assert.Equal("star_3", f.Manager.sprStarEndGame.SpriteName);
        Assert.Equal("First Light", f.Text("txtNameSong"));
        Assert.True(f.Manager.endTimeLine.Fill >= 1f);
        Assert.Equal((3, 100), (store.Get(DATA.KEYSTAR + 1), store.Get(DATA.KEYPER + 1)));
        Assert.Equal(gems + 100, f.Balance);
        f.Host.Run(102);
        Assert.Equal("+100", f.Text("txtEndGem"));
        Assert.False(f.Manager.isDiamondUp);

        // Replays that only start the run: the dot dies at the first corner.
        auto.Enabled = false;
        var starWrites = store.Writes(DATA.KEYSTAR + 1);
        var perWrites = store.Writes(DATA.KEYPER + 1);
        for (var loss = 1; loss <= 2; loss++)
        {
            f.Click(f.Named("btnReplay"));
            Assert.Equal(TapwayGame.PlayScene, f.World.SceneName);
            f.Host.Run(RunFixture.ReleaseFrame);
            f.Host.KeyDownAt(f.Host.Frame + 1);
            Assert.True(f.Host.RunUntil(_ => PlayerController.instance!.isDie, 600), "an unsteered dot should die");
            Assert.Equal(loss, GAME.instance!.countDie);
            requests = AdKit.Network.InterstitialLoads;

            Assert.Equal(180, f.RunUntilPanel());
            Assert.Equal(requests + (loss == 2 ? 1 : 0), AdKit.Network.InterstitialLoads);
            Assert.Equal("0% PERFECT", f.Text("txtPercentPer"));
            Assert.Equal("star_0", f.Manager.sprStarEndGame.SpriteName);
            Assert.Equal(gems + 100, f.Balance);
            f.Host.Run(PanelIntro.Frames);
        }
        Assert.Equal((3, 100), (store.Get(DATA.KEYSTAR + 1), store.Get(DATA.KEYPER + 1)));
        Assert.Equal((starWrites, perWrites), (store.Writes(DATA.KEYSTAR + 1), store.Writes(DATA.KEYPER + 1)));

        f.Click(f.Named("btnHome"));
        Assert.Equal(TapwayGame.MenuScene, f.World.SceneName);
        Assert.Equal(0, f.World.FaultCount);
    }
}
