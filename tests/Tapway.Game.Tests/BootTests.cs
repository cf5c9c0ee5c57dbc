/*
 * Checks the path from launch to the first scene and what must hold along the way. Each test boots
 * a game on the boot scene, or goes straight to the menu with AtMenu, then advances it by an exact
 * number of frames. The loading bar is the clock: ad requests happen at fixed steps of it, and
 * frame 500 opens the menu or the level asked for. The remaining tests cover the objects kept
 * across scenes, the stored diamond balance and a catalogue that cannot be read.
 */
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.ads;
using Tapway.Game.boot;
using Tapway.Game.Tests.Ads;

namespace Tapway.Game.Tests;

public class BootTests
{
    /// <summary>
    /// Works only during the boot scene: the loader is gone once the menu opens, and the lookup
    /// would then fail on null.
    /// </summary>
    private static LoadOpenGame Loader(TestGame g) => g.World.Find(nameof(LoadOpenGame))!.Get<LoadOpenGame>()!;

    [Fact]
    public void Bar_shows_one_step_on_the_first_frame_and_the_menu_opens_after_frame_500()
    {
        using var g = TestGame.Boot();
        var drawnFill = new List<float>();
        var bar = g.World.Find("LoadBar")!.Get<SpriteRenderer>()!;
        // Records the fill at each draw, skipping draws after the bar has been destroyed with its
        // scene.
        g.World.Draw = _ => { if (Obj.Alive(bar.GameObject)) drawnFill.Add(bar.Fill); };

        g.Host.Run(499);
        Assert.Equal(TapwayGame.BootScene, g.World.SceneName);
        Assert.Equal(1f / 500, drawnFill[0], 5);
        Assert.Equal(250f / 500, drawnFill[249], 4);
        // The bar is already full here, as 499/500 would read 0.998 and fail, yet the boot scene
        // stays for one more frame.
        Assert.Equal(1f, Loader(g).xBar, 3);

        g.Host.Step();
        Assert.Equal(TapwayGame.MenuScene, g.World.SceneName);
        Assert.Null(g.World.Find(nameof(LoadOpenGame)));
    }

    [Fact]
    public void Ads_are_asked_for_once_each_at_steps_10_and_20()
    {
        using var g = TestGame.Boot();
        var network = AdKit.Network;
        var interstitialFrames = new List<long>();
        var videoFrames = new List<long>();
        for (var frame = 1; frame <= 499; frame++)
        {
            // Counters are read before and after each single step, so a rise is pinned to its
            // frame. A repeated request in a later frame would add a second entry and break the
            // comparison.
            var (interstitials, videos) = (network.InterstitialLoads, network.VideoLoads);
            g.Host.Step();
            if (network.InterstitialLoads > interstitials) interstitialFrames.Add(frame);
            if (network.VideoLoads > videos) videoFrames.Add(frame);
        }
        // Step n runs at the end of frame n.
        Assert.Equal(new long[] { 10 }, interstitialFrames);
        Assert.Equal(new long[] { 20 }, videoFrames);
    }

    [Fact]
    public void Development_switch_requests_no_ads_and_still_opens_the_menu_after_frame_500()
    {
        using var g = TestGame.Boot(noAds: true);
        g.Host.Run(499);
        Assert.Equal(TapwayGame.BootScene, g.World.SceneName);
        g.Host.Step();
        Assert.Equal(TapwayGame.MenuScene, g.World.SceneName);
        Assert.Empty(AdKit.Network.Calls);
    }

    [Fact]
    public void A_level_played_from_the_command_line_asks_the_network_for_nothing_and_opens_after_the_bar()
    {
        using var g = TestGame.Boot(playLevel: 2);
        g.Host.Run(500);
        Assert.Equal(TapwayGame.PlayScene, g.World.SceneName);
        Assert.Equal(2, GAME.instance!.idSong);
        // Runs on into the level so that a late request would be caught as well.
        g.Host.Run(300);
        Assert.Empty(AdKit.Network.Calls);
        Assert.Contains(g.Log.Lines, l => l == "Editer No Request Ads!");
    }

    [Fact]
    public void Kept_objects_survive_the_hand_over_and_a_second_copy_removes_itself()
    {
        using var g = TestGame.AtMenu();
        var game = GAME.instance!;
        Assert.True(Obj.Alive(game) && Obj.Alive(DATA.instance) && Obj.Alive(ADS.instance));
        // Gives the kept object recognisable values, so the last assertion can tell whether the
        // copy disturbed them.
        game.loadInfoOnGame(3, "Neon Tide", 300, "0123", 2, 40);
        game.countDie = 4;

        var copy = g.World.Create("GAME copy").Add<GAME>();
        // The copy is checked after a full frame, by which time its removal must have taken
        // effect.
        g.Host.Step();

        Assert.True(copy.GameObject.IsDestroyed);
        Assert.Same(game, GAME.instance);
        Assert.Equal((3, "Neon Tide", 4), (game.idSong, game.nameSong, game.countDie));
    }

    [Fact]
    public void A_later_DATA_copy_still_seeds_before_removing_itself()
    {
        using var g = TestGame.AtMenu();
        var first = DATA.instance;
        // Plants values that differ from the seeded ones, so finding 1 in both places proves that
        // the copy wrote them.
        g.Store.Set(DATA.KEYLOCK + "1", 0);
        g.Store.Set(DATA.KEYCHARSELECT, 4);

        g.World.Create("DATA copy").Add<DATA>();

        // No frame runs between adding the copy and these checks, so seeding must be finished when
        // Add returns. The first instance has to stay in charge.
        Assert.Same(first, DATA.instance);
        Assert.Equal(1, DATA.getData(DATA.KEYLOCK + "1"));
        Assert.Equal(1, DATA.getData(DATA.KEYCHARSELECT));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "999+")]
    [InlineData(123456, "999+")]
    public void Menu_shows_the_stored_diamond_balance(int gems, string shown)
    {
        var store = new MemoryStore();
        // The balance is stored before booting, so the label has to get it from the store. 999 is
        // the last value shown in full.
        store.Set(DATA.KEYGEM, gems);
        using var g = TestGame.AtMenu(store);
        g.Host.Step();
        Assert.Equal(shown, g.World.Find("txtGem")!.Get<TextLabel>()!.Text);
    }

    [Theory]
    [InlineData("this is not json", "not valid JSON")]
    [InlineData("{\"Levels\": []}", "no \"Level\" array")]
    public void A_broken_catalogue_is_logged_once_and_the_menu_opens_with_no_songs(string text, string problem)
    {
        // The temporary folder holds nothing but the broken levels.json. The game is declared
        // inside the try block, so it is disposed before the finally block deletes its assets.
        var root = Directory.CreateTempSubdirectory("tapway-assets-");
        try
        {
            File.WriteAllText(Path.Combine(root.FullName, "levels.json"), text);
            using var g = TestGame.Boot(assetsRoot: root.FullName);
            g.Host.Run(501);

            Assert.Equal(TapwayGame.MenuScene, g.World.SceneName);
            Assert.Empty(GetData.listLevels);
            // Single demands exactly one matching line, so reporting the problem twice fails too.
            Assert.Single(g.Log.Lines, l => l.Contains("levels.json") && l.Contains(problem));
            Assert.Equal("No songs could be loaded", g.World.Find("txtSongs")!.Get<TextLabel>()!.Text);
        }
        finally { root.Delete(recursive: true); }
    }
}
