/*
 * Drives one opened level by keyboard alone and checks what each key does at each stage of the
 * run. At() brings a fresh fixture to a stage by running frames and pressing keys, so each test
 * starts from a state the game reached by itself. Tap() and Press() then send one key and run the
 * frame that takes it, after which the scene, the pause flag, the stored values and the counters
 * in GAME.instance are compared with what they were before. The players and managers are static
 * instances which a scene load replaces, so a test keeps the old one when it must prove a reload.
 */
using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.play;
using Tapway.Game.run;
using Tapway.Game.Tests.Ads;

namespace Tapway.Game.Tests.Run;

/// <summary>R restarts from anywhere, the pause panel's Menu leaves without a result, the result panel answers keys.</summary>
public class RunKeysTests
{
    public enum Place { Loading, Waiting, Moving, Paused, Dead, Result }

    /// <summary>Level 1 with ads on, brought to the place.</summary>
    private static RunFixture At(Place place)
    {
        var f = RunFixture.Open(1);
        if (place == Place.Loading)
        {
            // Half of the 100 loading frames, so the loader is still at work and the dot has not
            // been released.
            f.Host.Run(50);
            return f;
        }
        f.Host.Run(RunFixture.ReleaseFrame);
        if (place == Place.Waiting) return f;
        Tap(f);
        f.Host.Run(5);
        if (place == Place.Paused) Press(f, Key.Escape);
        // Nothing taps after the first one, so the dot falls off by itself. Moving skips this and
        // stays five frames into the run.
        if (place is Place.Dead or Place.Result)
            Assert.True(f.Host.RunUntil(_ => PlayerController.instance!.isDie, 600), "the dot never fell off");
        if (place == Place.Result) f.RunUntilPanel();
        return f;
    }

    /// <summary>
    /// Schedules the key for the next frame and runs just that frame, so the game has already
    /// answered it on return.
    /// </summary>
    private static void Tap(RunFixture f, Key key = Engine.Key.Space)
    {
        f.Host.KeyDownAt(f.Host.Frame + 1, key);
        f.Host.Step();
    }

    private static void Press(RunFixture f, Key key) => Tap(f, key);

    [Fact]
    public void The_pause_panel_shows_the_gold_ring_around_its_focused_button()
    {
        using var f = At(Place.Paused);
        f.Host.Run(10);
        Assert.True(f.World.IsPaused);
        Assert.True(Menu.KeyboardTests.RingAroundFocus(f.World), "no ring around the pause panel's focused button");
    }

    [Theory]
    [InlineData(Place.Loading)]
    [InlineData(Place.Waiting)]
    [InlineData(Place.Moving)]
    [InlineData(Place.Paused)]
    [InlineData(Place.Dead)]
    [InlineData(Place.Result)]
    public void R_restarts_the_level_through_its_loader_without_the_menu_or_an_ad(Place place)
    {
        using var f = At(place);
        var before = PlayerController.instance;
        // A restart must not pass for a loss, since losses decide whether the next result goes
        // through an ad. Counting the IsLoaded calls catches even a question about an ad that is
        // never shown.
        var losses = GAME.instance!.countDie;
        var adRequests = AdKit.Network.Count("Interstitial.IsLoaded");

        Press(f, Engine.Key.R);

        // The scene has the same name before and after a restart, so only the new player instance
        // below proves that it was loaded again.
        Assert.Equal(TapwayGame.PlayScene, f.World.SceneName);
        Assert.NotSame(before, PlayerController.instance);
        Assert.False(f.World.IsPaused);
        Assert.Equal(losses, GAME.instance.countDie);
        Assert.Equal(adRequests, AdKit.Network.Count("Interstitial.IsLoaded"));
        // The fresh scene needs the full loading time and the second after it, as on a first
        // opening, before its dot is released.
        f.Host.Run(RunFixture.ReleaseFrame);
        Assert.True(PlayerController.instance!.isStartGame);
        Assert.Equal(0, f.World.FaultCount);
    }

    [Fact]
    public void Menu_from_the_pause_panel_saves_nothing_and_counts_no_loss()
    {
        using var f = At(Place.Paused);
        var writes = f.Store.TotalWrites;
        var losses = GAME.instance!.countDie;

        Press(f, Engine.Key.M);

        Assert.Equal(TapwayGame.MenuScene, f.World.SceneName);
        // Longer than the 180 frames a lost run waits for its panel, so a result left pending by
        // the menu key would have come due and been written by now.
        f.Host.Run(300);
        Assert.Equal(writes, f.Store.TotalWrites);
        Assert.Equal(losses, GAME.instance.countDie);
        Assert.Equal(0, f.World.FaultCount);
    }

    [Fact]
    public void Leaving_a_run_that_has_already_ended_still_pays_its_diamonds_once()
    {
        using var f = At(Place.Dead);
        // A known balance and no perfect taps make the expected sum independent of how the short
        // run was graded: 40 plus PerfectPercent(0, 1).
        f.Store.Set(DATA.KEYGEM, 40);
        f.Manager.countPer = 0;
        Press(f, Engine.Key.Escape);
        Assert.True(f.World.IsPaused);
        Press(f, Engine.Key.Backspace);

        Assert.Equal(TapwayGame.MenuScene, f.World.SceneName);
        Assert.Equal(40 + GameManager.PerfectPercent(0, 1), f.Store.Get(DATA.KEYGEM));
    }

    [Fact]
    public void A_pause_after_death_holds_the_result_panel_back_by_exactly_the_paused_time()
    {
        using var f = At(Place.Dead);
        f.Host.Run(30);
        Press(f, Engine.Key.Escape);
        // Far more than the 150 frames still to wait, so a delay that ran on during the pause
        // would have brought the panel up.
        f.Host.Run(500);
        Assert.False(f.PanelShown);
        Press(f, Engine.Key.Escape); // not moving: no countdown
        Assert.False(f.World.IsPaused);

        // Due 180 frames after the death; 30 of them had run before the pause.
        Assert.Equal(180 - 30, f.RunUntilPanel());
    }

    [Theory]
    [InlineData(Engine.Key.Space, TapwayGame.PlayScene)]
    [InlineData(Engine.Key.Enter, TapwayGame.PlayScene)]
    [InlineData(Engine.Key.R, TapwayGame.PlayScene)]
    [InlineData(Engine.Key.Escape, TapwayGame.MenuScene)]
    public void The_result_panel_answers_keys(Key key, string scene)
    {
        using var f = At(Place.Result);
        var before = PlayerController.instance;
        Press(f, key);
        Assert.Equal(scene, f.World.SceneName);
        // The old player must be gone in every case: for the keys that replay, the scene name
        // alone would be the same without a reload.
        Assert.False(Obj.Alive(before));
    }

    [Fact]
    public void Losing_focus_on_the_result_panel_holds_the_diamond_count()
    {
        using var f = At(Place.Result);
        // A bonus of 80 with the count switched on leaves plenty to count after ten frames, so a
        // number that stands still later is held by the pause and not finished.
        f.Manager.iDiamondBonus = 80;
        f.Manager.isDiamondUp = true;
        f.Host.Run(10);
        f.Host.At(f.Host.Frame + 1, i => i.LoseFocus());
        f.Host.Step();
        var shown = f.Manager.iGeming;
        f.Host.Run(60);
        Assert.True(f.World.IsPaused);
        Assert.Equal(shown, f.Manager.iGeming);
        Press(f, Engine.Key.Space); // held through this frame too
        // Two frames have run since the key went down, its own and this one, and the count has
        // risen by one.
        f.Host.Run(1);
        Assert.Equal(shown + 1, f.Manager.iGeming);
    }

    [Theory]
    [InlineData(Engine.Key.Space)]
    [InlineData(Engine.Key.Enter)]
    [InlineData(Engine.Key.Z)]
    [InlineData(Engine.Key.X)]
    [InlineData(Engine.Key.Left)]
    [InlineData(Engine.Key.Right)]
    [InlineData(Engine.Key.Up)]
    [InlineData(Engine.Key.Down)]
    public void Every_tap_key_starts_the_run_and_takes_the_prompt_away(Key key)
    {
        using var f = At(Place.Waiting);
        f.Host.Run(30);
        var prompt = TapToStartOf(f);
        Assert.True(prompt.IsShowing);
        Tap(f, key);
        Assert.True(PlayerController.isTapFirt);
        // One key press must count as one tap, whichever key it was.
        Assert.Equal(1, PlayerController.countTap);
        f.Host.Run(20);
        Assert.False(prompt.IsShowing);
    }

    /// <summary>
    /// Looks through the whole world for the prompt; First throws when no object carries one, so a
    /// missing prompt fails the test here.
    /// </summary>
    private static TapToStart TapToStartOf(RunFixture f) =>
        f.World.Objects.Select(o => o.Get<TapToStart>()).First(t => t != null)!;
}
