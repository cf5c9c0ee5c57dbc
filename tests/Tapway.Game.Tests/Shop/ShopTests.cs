/*
 * Drives the character shop through the menu and checks the result in the store, in the shop's
 * static state and in the scene objects. Most tests start with OpenShop, which seeds the unlock
 * keys, opens the menu, taps the character button and runs frames until the panel is full size;
 * the small helpers then find cells, locks and the marker inside it. ShowCharUnlock is also run on
 * a hand-built panel, and the last test compares the character sprites pixel by pixel. Time moves
 * by explicit frames, so the number of Run and Step calls before a check is part of what is
 * tested.
 */
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.ads;
using Tapway.Game.art;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.menu;
using Tapway.Game.Tests.Ads;
using Tapway.Game.Tests.Menu;

namespace Tapway.Game.Tests.Shop;

/// <summary>The character shop in the menu, tapped as a player would, judged by the store and what the panel shows.</summary>
public class ShopTests
{
    private static MenuKit OpenShop(params int[] unlocked) => OpenShop(noAds: false, unlocked);

    /// <summary>
    /// Each number in unlocked is stored as 1 under its own lock key while the menu is being set
    /// up, before the shop is tapped open. With no numbers, only character 1 can be selected.
    /// </summary>
    private static MenuKit OpenShop(bool noAds, params int[] unlocked)
    {
        var m = MenuKit.Open(s =>
        {
            foreach (var n in unlocked) s.Set(DATA.KEYCHARLOCK + n, 1);
        }, noAds);
        m.Tap("BtnCharacter");
        m.Host.Run(PanelPop.Frames); // the panel has grown to its full size
        return m;
    }

    private static GameObject Cell(MenuKit m, int n) => m.Object("CHARACTER/" + n);
    private static infoCharShop Info(MenuKit m, int n) => Cell(m, n).Get<infoCharShop>()!;
    /// <summary>
    /// Read through the controller's static instance, so a shop must be open before this is called.
    /// </summary>
    private static Transform Marker() => CharacterController.instance!.iconFocus!;
    /// <summary>
    /// False for a hidden lock and also for a cell with no lock object at all, as with character 1.
    /// </summary>
    private static bool LockShown(MenuKit m, int n) => Info(m, n).iconLock is { ActiveSelf: true };

    private static Vector3 Above(GameObject cell) => cell.Transform.Position + new Vector3(0, CharacterController.MarkerRise, 0);

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, was {actual}");

    [Fact]
    public void Eight_cells_named_by_number_free_one_first_each_riding_its_own_character_with_locks_from_the_store()
    {
        using var m = OpenShop(3, 6);
        var panel = m.Object("CHARACTER");
        // The order matters as well as the names: the refresh goes by child position. With these
        // ten children it covers indexes 1 to 7, which are cells 2 to 8, and passes over the free
        // cell, Frame and iconFocus.
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6", "7", "8", "Frame", "iconFocus" }, panel.Children.Select(c => c.Name));

        for (var n = 1; n <= AdArt.CharacterCount; n++)
        {
            var info = Info(m, n);
            Assert.Equal(n, info.id);
            Assert.Same(Cell(m, n).Children[0].Transform, info.iCon);
            Assert.Equal(n.ToString(), info.iCon!.GameObject.Children[0].Get<SpriteRenderer>()!.SpriteName);
            Assert.True(m.World.Sprites.Contains(n.ToString()), $"no sprite for character {n}");
        }
        Assert.Null(Info(m, 1).iconLock); // the free one has none
        // Range(2, 7) means seven numbers from 2, so 2 to 8. Taking away the stored 3 and 6 leaves
        // these five locked.
        Assert.Equal(new[] { 2, 4, 5, 7, 8 }, Enumerable.Range(2, 7).Where(n => LockShown(m, n)));
    }

    /// <summary>The refresh visits the children from the second up to the third from last, whatever they are.</summary>
    [Fact]
    public void A_panel_of_eight_children_refreshes_children_1_to_5()
    {
        using var m = MenuKit.Open(s =>
        {
            for (var n = 1; n <= 8; n++) s.Set(DATA.KEYCHARLOCK + n, 1);
        });
        var panel = m.World.Create("Panel");
        var shop = panel.Add<CharacterController>();
        var locks = new List<GameObject>();
        for (var n = 1; n <= 8; n++)
        {
            var cell = m.World.Create(n.ToString(), panel);
            var info = cell.Add<infoCharShop>();
            info.iconLock = m.World.Create("Lock", cell);
            locks.Add(info.iconLock);
        }

        shop.ShowCharUnlock();

        // All eight are unlocked in the store, so a lock still showing marks a cell the refresh
        // did not visit: index 0, and the last two, 6 and 7.
        Assert.Equal(new[] { true, false, false, false, false, false, true, true }, locks.Select(l => l.ActiveSelf));
    }

    [Fact]
    public void Selecting_an_open_character_stores_it_puts_the_marker_23_above_its_cell_and_spins_only_its_icon()
    {
        using var m = OpenShop(3);
        Assert.Equal(1, CharacterController.iFocus);
        Assert.NotEqual(0f, Info(m, 1).iCon!.Rotation); // the stored choice spins from the start
        // Silences what opening the shop played, so that the sound check below hears only the
        // selection.
        m.Quiet();

        m.Tap(Cell(m, 3));

        Assert.Equal(3, m.Store.Get(DATA.KEYCHARSELECT));
        Assert.Equal(3, CharacterController.iFocus);
        AssertNear(Above(Cell(m, 3)), Marker().Position);
        Assert.False(m.ClickSounding, "a selection plays no sound");
        // The icon turns -5 degrees a frame and has had one frame since the tap. Seventy more make
        // 71 x 5 = 355, and the 72nd completes 360, which reads as 0.
        Assert.Equal(-5f, Info(m, 3).iCon!.Rotation);
        Assert.Equal(0f, Info(m, 1).iCon!.Rotation); // the one before snaps back at once
        m.Host.Run(70);
        Assert.Equal(-355f, Info(m, 3).iCon!.Rotation);
        m.Host.Step();
        Assert.Equal(0f, Info(m, 3).iCon!.Rotation); // a whole turn in 72 frames, then round again
        Assert.All(new[] { 1, 2, 4, 5, 6, 7, 8 }, n => Assert.Equal(0f, Info(m, n).iCon!.Rotation));

        // Character 1 is always free: no key is stored for it, and it is selected all the same.
        m.Tap(Cell(m, 1));
        Assert.Equal(0, m.Store.Get(DATA.KEYCHARLOCK + 1));
        Assert.Equal(1, m.Store.Get(DATA.KEYCHARSELECT));
        AssertNear(Above(Cell(m, 1)), Marker().Position);
    }

    [Fact]
    public void A_locked_character_asks_for_its_video_and_the_reward_opens_it_without_moving_the_selection()
    {
        using var m = OpenShop();
        var video = AdKit.Network.Video;
        // Without a loaded video the tap would bring up the connection-failed panel instead.
        video.CompleteLoad();
        var marker = Marker().Position;

        m.Tap(Cell(m, 7));
        Assert.Equal(ADS.StatusCharacter, ADS.iStatusADS);
        Assert.Same(Cell(m, 7), ADS.charUnlocking);
        Assert.Equal(1, video.Shows);
        Assert.True(LockShown(m, 7));

        m.Quiet();
        SFX.instance!.clipClick = null; // a sound heard now can only be the purchase
        // The callbacks arrive off the game's thread, with the close ahead of the reward. The
        // unlock is checked only after the next frame has run.
        AdKit.OnAnotherThread(() => { video.Close(); video.Reward(); });
        m.Host.Step();

        Assert.Equal(1, m.Store.Get(DATA.KEYCHARLOCK + 7));
        Assert.False(LockShown(m, 7));
        Assert.True(m.ClickSounding, "no purchase sound");
        Assert.Equal(1, m.Store.Get(DATA.KEYCHARSELECT));
        Assert.Equal(1, CharacterController.iFocus);
        AssertNear(marker, Marker().Position);

        m.Tap(Cell(m, 7)); // now it is open: a tap selects it
        Assert.Equal(7, m.Store.Get(DATA.KEYCHARSELECT));
    }

    [Fact]
    public void With_no_video_ready_the_connection_failed_panel_opens_over_the_shop_and_nothing_is_stored()
    {
        using var m = OpenShop();
        m.Tap(Cell(m, 7));
        Assert.True(m.Shown("CONNECT"));
        Assert.True(m.Shown("CHARACTER"));
        Assert.False(MenuGameManager.isActiveButton);
        Assert.Equal(0, m.Store.Get(DATA.KEYCHARLOCK + 7));

        m.Tap("CONNECT/BtnOk");
        Assert.False(m.Shown("CONNECT"));
        Assert.True(m.Shown("CHARACTER"));
        Assert.True(LockShown(m, 7));
    }

    [Fact]
    public void In_development_mode_a_locked_character_cannot_be_unlocked()
    {
        using var m = OpenShop(noAds: true);
        m.Tap(Cell(m, 7));
        // No request was recorded: neither the advertisement status nor the character waiting to
        // be unlocked was set.
        Assert.Equal(0, ADS.iStatusADS);
        Assert.Null(ADS.charUnlocking);
        Assert.False(m.Shown("CONNECT"));
        Assert.Equal(1, m.Store.Get(DATA.KEYCHARSELECT));
    }

    [Fact]
    public void The_play_scene_dot_rides_the_character_chosen_in_the_shop()
    {
        using var m = OpenShop(5);
        m.Tap(Cell(m, 5));
        // Leaving the shop reopens the menu's input gate, which is checked before the song card is
        // tapped.
        m.Tap("CHARACTER/BtnBack");
        Assert.False(m.Shown("CHARACTER"));
        Assert.True(MenuGameManager.isActiveButton);

        m.TapCard(1);
        m.Host.Run(5);
        Assert.Equal(TapwayGame.PlayScene, m.World.SceneName);
        // Destroyed objects are filtered out because the world's list can still hold them.
        var character = m.World.Objects.First(o => !o.IsDestroyed && o.Name == "RosLight").Get<SpriteRenderer>()!;
        Assert.Equal("5", character.SpriteName);
        Assert.NotNull(m.World.Sprites.Get(character.SpriteName));
    }

    /// <summary>On a dot a few dozen pixels wide the characters must still tell apart: no two share a main colour.</summary>
    [Fact]
    public void Every_character_has_a_colour_of_its_own()
    {
        using var g = TestGame.AtMenu();
        var colours = Enumerable.Range(1, AdArt.CharacterCount).Select(n => MeanColour(g.World.Sprites.Get(n.ToString())!.Image)).ToArray();
        // Compares each pair once, 28 pairs for eight characters. Index 0 is character 1, hence
        // the + 1 in the message.
        for (var a = 0; a < colours.Length; a++)
            for (var b = a + 1; b < colours.Length; b++)
                Assert.True(Vector3.Distance(colours[a], colours[b]) > 0.1f, $"characters {a + 1} and {b + 1} look alike");
    }

    /// <summary>
    /// Mean colour weighted by alpha, so transparent surroundings do not count. An opaque red pixel
    /// and a blue one at alpha 51 (0.2) give (1, 0, 0.2) / 1.2, about (0.83, 0, 0.17). A wholly
    /// transparent image gives 0 / 0, which is NaN, and the distance check then fails.
    /// </summary>
    private static Vector3 MeanColour(Image image)
    {
        var sum = Vector3.Zero;
        var weight = 0f;
        // Four bytes to a pixel, with alpha last.
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            var a = image.Pixels[i + 3] / 255f;
            sum += new Vector3(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]) / 255f * a;
            weight += a;
        }
        return sum / weight;
    }
}
