using System.Numerics;
using Tapway.Engine;
using Tapway.Game.ads;
using Tapway.Game.boot;
using Tapway.Game.play;
using Tapway.Game.run;

namespace Tapway.Game.Tests.Run;

public class ResultPanelTests
{
    /// <summary>Ends the run as the dot would and waits for the panel (development switch on: no ad in between).</summary>
    private static void EndRun(RunFixture f, bool loser, int per, int great = 0, int cool = 0, int stars = 0, int notes = 0)
    {
        ADS.isEditer = true;
        if (notes > 0) f.Manager.countNote = notes;
        f.Manager.CheckShowEndGame(loser, per, great, cool);
        GameManager.iStar = stars;
        f.RunUntilPanel();
    }

    [Theory]
    [InlineData(53, 100, 52)] // 0.53f * 100 is 52.999996
    [InlineData(2, 3, 66)]
    [InlineData(1, 3, 33)]
    [InlineData(29, 29, 100)]
    [InlineData(0, 72, 0)]
    public void Percentage_is_truncated_in_single_precision_and_paid_as_diamonds(int per, int notes, int shown)
    {
        using var f = RunFixture.Released();
        var gems = f.Balance;
        EndRun(f, loser: false, per, notes: notes);

        Assert.Equal(shown + "% PERFECT", f.Text("txtPercentPer"));
        Assert.Equal(gems + shown, f.Balance);
        Assert.Equal(shown, f.Store.Get(DATA.KEYPER + f.Level));
        Assert.Equal(shown, GameManager.PerfectPercent(per, notes));
    }

    /// <summary>Stored bests (stars, percent), then the run (stars, Per taps of 100): what is stored after and how often it was written.</summary>
    [Theory]
    [InlineData(0, 0, 3, 57, 3, 57, 1, 1)]
    [InlineData(3, 80, 1, 52, 3, 80, 0, 0)]  // a weaker replay lowers nothing
    [InlineData(2, 52, 2, 52, 2, 52, 0, 0)]  // equal values write nothing
    [InlineData(2, 90, 3, 10, 3, 90, 1, 0)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0)]     // a death with nothing to show leaves the store alone
    public void Bests_are_stored_only_when_beaten(int storedStars, int storedPer, int runStars, int runPer,
        int starsAfter, int perAfter, int starWrites, int perWrites)
    {
        var store = new CountingStore();
        store.Set(DATA.KEYSTAR + 4, storedStars);
        store.Set(DATA.KEYPER + 4, storedPer);
        using var f = RunFixture.Released(level: 4, store);
        var starsBefore = store.Writes(DATA.KEYSTAR + 4);
        var perBefore = store.Writes(DATA.KEYPER + 4);
        var gems = f.Balance;

        EndRun(f, loser: runStars < 3, runPer, stars: runStars, notes: 100);

        Assert.Equal((starsAfter, perAfter), (store.Get(DATA.KEYSTAR + 4), store.Get(DATA.KEYPER + 4)));
        Assert.Equal((starWrites, perWrites), (store.Writes(DATA.KEYSTAR + 4) - starsBefore, store.Writes(DATA.KEYPER + 4) - perBefore));
        // The panel shows the run's own result and pays it, whatever the bests.
        Assert.Equal(runPer + "% PERFECT", f.Text("txtPercentPer"));
        Assert.Equal("star_" + runStars, f.Manager.sprStarEndGame.SpriteName);
        Assert.Equal(gems + runPer, f.Balance);
    }

    [Fact]
    public void A_death_with_no_Per_shows_zeros_and_pays_nothing()
    {
        using var f = RunFixture.Released(level: 2);
        var gems = f.Balance;
        PlayerController.countTap = 21;
        EndRun(f, loser: true, per: 0, great: 0, cool: 0);

        Assert.Equal("0% PERFECT", f.Text("txtPercentPer"));
        Assert.Equal(("x0", "x0", "x0"), (f.Text("txtXper"), f.Text("txtXgre"), f.Text("txtXgoo")));
        Assert.Equal("star_0", f.Manager.sprStarEndGame.SpriteName);
        Assert.Equal("Paper Lanterns", f.Text("txtNameSong"));
        Assert.Equal(21f / 84f, f.Manager.endTimeLine.Fill);
        Assert.Equal(gems, f.Balance);
        f.Host.Step();
        Assert.Equal("+0", f.Text("txtEndGem"));
        Assert.False(f.Manager.isDiamondUp);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(1)]
    [InlineData(0)]
    public void Diamonds_count_up_one_a_frame_show_the_total_once_more_and_stop(int award)
    {
        using var f = RunFixture.Released();
        var gems = f.Balance;
        var shown = new List<string>();
        var storedWhenShown = -1;
        f.World.Draw = _ =>
        {
            if (!f.PanelShown) return;
            if (storedWhenShown < 0) storedWhenShown = f.Balance;
            shown.Add(f.Text("txtEndGem"));
        };

        EndRun(f, loser: false, per: award, notes: 100);
        f.Host.Run(award + 10);

        // The frame that opens the panel, then one step a frame, then the total again.
        var expected = new[] { "+0" }.Concat(Enumerable.Range(1, award).Select(i => "+" + i)).Append("+" + award).ToList();
        Assert.Equal(expected, shown.Take(award + 2));
        Assert.All(shown.Skip(award + 2), s => Assert.Equal("+" + award, s));
        Assert.False(f.Manager.isDiamondUp);
        Assert.Equal(gems + award, storedWhenShown); // paid in full before the count starts
    }

    [Fact]
    public void Diamonds_are_paid_once_however_often_the_panel_is_asked_for()
    {
        using var f = RunFixture.Released();
        var gems = f.Balance;
        EndRun(f, loser: false, per: 40, notes: 80);
        f.Manager.ShowEndGame();
        ADS.instance!.ShowInterstitial(); // an interstitial closing late asks again
        f.Host.Run(60);
        Assert.Equal(gems + 50, f.Balance);
        Assert.Equal("+50", f.Text("txtEndGem"));
    }

    [Fact]
    public void Progress_bar_moves_from_the_second_tap_by_one_share_each()
    {
        using var f = RunFixture.Released();
        f.Manager.countNote = 40;
        var marker = f.Manager.DotLine.Transform;
        var start = marker.LocalPosition;
        var startWorld = marker.Position;

        f.Manager.TimeLineTap(0);
        Assert.Equal(0f, f.Manager.time_line_on.Fill);
        Assert.Equal(start, marker.LocalPosition);

        f.Manager.TimeLineTap(1);
        Assert.Equal(1f / 40f, f.Manager.time_line_on.Fill);
        Assert.Equal(start + new Vector3(0, 10, 0), marker.LocalPosition);
        for (var tap = 2; tap <= 40; tap++) f.Manager.TimeLineTap(tap);
        Assert.Equal(1f, f.Manager.time_line_on.Fill);
        Assert.Equal(start.Y + 400, marker.LocalPosition.Y, 3);
        // On screen the marker runs along the bar, from its left end to its right end.
        Assert.Equal(startWorld.X + 400, marker.Position.X, 2);
        Assert.Equal(startWorld.Y, marker.Position.Y, 2);
        Assert.Equal("dottimeline", f.Manager.DotLine.Tag);
    }

    [Fact]
    public void Home_opens_the_menu_and_replay_opens_the_same_level_afresh()
    {
        using var f = RunFixture.Released(level: 5);
        EndRun(f, loser: true, per: 3, notes: 120);
        f.Host.Run(PanelIntro.Frames);
        var first = f.Manager;

        f.Click(f.Named("btnReplay"));
        Assert.Equal(TapwayGame.PlayScene, f.World.SceneName);
        Assert.NotSame(first, GameManager.instance);
        Assert.False(f.PanelShown);
        Assert.Equal(5, GAME.instance!.idSong);
        f.Host.Run(RunFixture.ReleaseFrame);
        Assert.Equal(120, f.Manager.countNote);
        Assert.Equal(0, GameManager.iStar);

        EndRun(f, loser: true, per: 0);
        f.Host.Run(PanelIntro.Frames);
        f.Click(f.Named("btnHome"));
        Assert.Equal(TapwayGame.MenuScene, f.World.SceneName);
        Assert.Equal(0, f.World.FaultCount);
    }

    [Fact]
    public void The_panel_fades_and_grows_in_over_a_few_frames()
    {
        using var f = RunFixture.Released();
        var card = f.Named("Card");
        var veil = f.Named("Veil").Get<SpriteRenderer>()!;
        var opacity = new List<float>();
        f.World.Draw = _ => { if (f.PanelShown) opacity.Add(veil.Color.A); };

        EndRun(f, loser: true, per: 0);
        f.Host.Run(PanelIntro.Frames + 2);

        Assert.Equal(0f, opacity[0]);
        Assert.True(opacity.Zip(opacity.Skip(1)).All(p => p.Second >= p.First), "the veil only ever gets more opaque");
        Assert.Equal(Tapway.Game.art.Palette.Veil.A, opacity[^1], 4);
        Assert.Equal(1f, card.Transform.Scale, 4);
    }
}
