/*
 * Covers the song list as a whole: how it is built from GetData.listLevels, how it scrolls, and
 * when the rating prompt comes up over it. A menu load builds the header, one card for each level
 * and the closing item, so a test that changes the catalogue or the scene must reload the menu
 * before looking. The count of menu loads lives in GAME.instance and carries over from one load to
 * the next, and Open itself makes the first of them.
 */
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.menu;
using Tapway.Game.scenes;

namespace Tapway.Game.Tests.Menu;

public class SongListTests
{
    [Fact]
    public void The_rating_prompt_comes_up_on_the_5th_and_10th_menu_load_and_blocks_the_menu()
    {
        using var m = MenuKit.Open();
        var shownOn = new List<int>();
        for (var load = 1; load <= 10; load++)
        {
            if (load > 1) m.ReloadMenu();
            if (m.Shown("RATEUS")) shownOn.Add(load);
            // The rule to keep on every load: the gate is closed exactly while the prompt is up.
            Assert.Equal(m.Shown("RATEUS"), !MenuGameManager.isActiveButton);
            if (m.Shown("RATEUS")) m.Tap("RATEUS/BtnNotNow");
        }
        Assert.Equal(new[] { 5, 10 }, shownOn);
        // The count goes back to 0 when the prompt comes up, which is why loads 5 and 10 both show
        // it and the tenth ends on 0.
        Assert.Equal(0, GAME.instance!.countLoadMenu);
    }

    [Fact]
    public void Once_rated_the_prompt_never_comes_up_and_the_count_stands_still()
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYRATE, 1));
        // Runs to 11, not 10: a count still running would stand at 1 after the eleventh load, so
        // the 0 below shows that it never moved.
        for (var load = 2; load <= 11; load++)
        {
            m.ReloadMenu();
            Assert.False(m.Shown("RATEUS"));
        }
        Assert.Equal(0, GAME.instance!.countLoadMenu);
        Assert.True(MenuGameManager.isActiveButton);
    }

    /// <summary>
    /// Rating stores 1 and opens the page but closes nothing; the gate opens only when the player
    /// closes the prompt.
    /// </summary>
    [Fact]
    public void Rate_now_opens_the_store_page_and_leaves_the_prompt_up_until_it_is_closed()
    {
        using var m = MenuKit.Open();
        for (var load = 2; load <= 5; load++) m.ReloadMenu();
        Assert.True(m.Shown("RATEUS"));

        m.Tap("RATEUS/BtnRateNow");
        Assert.Equal(new[] { GAME.urlRatePage }, m.Links.Opened);
        Assert.Equal(1, m.Store.Get(DATA.KEYRATE));
        Assert.True(m.Shown("RATEUS"));
        Assert.False(MenuGameManager.isActiveButton);

        m.Tap("RATEUS/BtnClose");
        Assert.False(m.Shown("RATEUS"));
        Assert.True(MenuGameManager.isActiveButton);

        // Takes in the tenth load, on which an unrated game would show the prompt again.
        for (var load = 6; load <= 10; load++)
        {
            m.ReloadMenu();
            Assert.False(m.Shown("RATEUS"));
        }
    }

    [Fact]
    public void The_prompt_grows_from_0_01_by_0_05_a_frame_and_settles_at_exactly_1_on_the_21st_step()
    {
        using var m = MenuKit.Open();
        for (var load = 2; load <= 4; load++) m.ReloadMenu();
        // ReloadMenu is not used here because it also runs a frame, which would use up the first
        // step of the growth.
        m.World.LoadScene(TapwayGame.MenuScene); // the 5th load: the prompt's first frame is the scene's first
        var panel = m.List.panelShowRate!;
        Assert.Equal(0.01f, panel.Scale, 5);

        var scales = new List<float>();
        for (var i = 0; i < 22; i++)
        {
            m.Host.Step();
            scales.Add(panel.Scale);
        }
        Assert.Equal(0.06f, scales[0], 4);
        // The twentieth step: 0.01 + 20 × 0.05 = 1.01, just past full size. The next step sets the
        // scale to 1, so the two checks after this one need no tolerance.
        Assert.Equal(1.01f, scales[19], 4);
        Assert.Equal(1f, scales[20]);
        Assert.Equal(1f, scales[21]);
        Assert.False(m.List.isShowRate);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    public void Each_song_and_the_closing_item_add_700_to_the_list_length(int songs)
    {
        using var m = MenuKit.Open();
        // Copied with ToList before the clearing, because Take reads the list only when it is
        // walked and would find it empty.
        var levels = GetData.listLevels.Take(Math.Min(songs, 10)).ToList();
        GetData.listLevels.Clear();
        // The static list is refilled in place, so the reloaded menu reads the shortened
        // catalogue.
        GetData.listLevels.AddRange(levels);
        // The closing item's mark is left at another size in the scene: the list shows it at its own.
        m.World.RegisterScene(TapwayGame.MenuScene, w =>
        {
            MenuSceneBuilder.Build(w);
            w.Objects.Single(o => o.Name == "textEnd").Children[0].Transform.Scale = 0.3f;
        });
        m.ReloadMenu();

        var initial = 2 * MenuSceneBuilder.ListPadding + LoadMenu.ItemLength; // the header
        // With no songs the closing item alone adds 700; with ten it is 700 × 11 = 7700.
        Assert.Equal(initial + 700 * (songs + 1), m.Area.ContentLength);
        Assert.Equal(songs, m.Cards.Count);
        var items = m.Area.ItemLayout!.Items;
        // The two extra items are the header and the closing item.
        Assert.Equal(songs + 2, items.Count);
        Assert.Equal("textEnd", items[^1].Name);
        Assert.Equal(1f, items[^1].Children[0].Transform.LocalScale.X);
    }

    [Fact]
    public void Songs_alternate_between_the_two_templates_and_only_the_last_is_named_endLevel()
    {
        using var m = MenuKit.Open();
        var names = m.Cards.Select(c => c.GameObject.Name).ToList();
        Assert.Equal(10, names.Count);
        // Even positions use the left template and odd ones the right. The tenth card would be a
        // right one, but its name is replaced by the last card's.
        for (var i = 0; i < 9; i++) Assert.Equal(i % 2 == 0 ? nameof(MenuSceneBuilder.LevelL) : nameof(MenuSceneBuilder.LevelR), names[i]);
        Assert.Equal(InfoSong.LastCardName, names[9]);
        Assert.Equal(Enumerable.Range(1, 10), m.Cards.Select(c => c.idSong));
        // Left cards stand left of the middle, right cards right of it; every root is at x 0.
        Assert.True(m.Cards[2].GameObject.Children[0].Transform.Position.X < 0);
        Assert.True(m.Cards[3].GameObject.Children[0].Transform.Position.X > 0);
        Assert.All(m.Cards, c => Assert.Equal(0f, c.Transform.Position.X, 3));
    }

    [Fact]
    public void Only_the_last_card_loses_its_second_child_and_turns_its_road_into_the_end_label()
    {
        using var m = MenuKit.Open();
        var last = m.Cards[^1];
        var other = m.Cards[4];
        // An ordinary card has three children. The last one loses the second, so its road moves
        // from index 2 to index 1, where it is picked up below as the label.
        Assert.Equal(2, last.GameObject.Children.Count);
        Assert.Equal(3, other.GameObject.Children.Count);

        var label = last.GameObject.Children[1];
        var sprite = label.Get<SpriteRenderer>()!;
        Assert.Equal("textUpdate", sprite.SpriteName);
        Assert.Equal(new Vector2(514, 35), sprite.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Anchor);
        Assert.Equal(0f, label.Transform.Position.X, 3);
        var cardFoot = last.Transform.Position.Y - 118; // where the road starts on every card
        Assert.Equal(cardFoot - 50, label.Transform.Position.Y, 1);

        var road = other.GameObject.Children[2].Get<SpriteRenderer>()!;
        Assert.Equal("menu_path", road.SpriteName);
        Assert.False(other.GameObject.Children[2].Get<connerLevel>()!.Enabled);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "999+")]
    [InlineData(1500, "999+")]
    public void The_list_shows_the_balance_and_the_diamond_panel_the_exact_number(int gems, string listed)
    {
        // 999 is the largest balance the list shows in full; from 1000 it shows "999+", while the
        // panel has no cap.
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, gems));
        Assert.Equal(listed, m.Balance);
        m.Tap("BtnGem");
        Assert.Equal(gems.ToString(), m.Text("ADDGEM/txtAddGem"));
    }

    [Fact]
    public void An_empty_catalogue_leaves_the_header_and_the_closing_item_and_says_so()
    {
        using var m = MenuKit.Open();
        // Emptied after the boot has loaded it, so the list on screen changes only with the
        // reload.
        GetData.listLevels.Clear();
        m.ReloadMenu();
        Assert.Empty(m.Cards);
        Assert.Equal("No songs could be loaded", m.Text("txtSongs"));
        Assert.True(m.Shown("textEnd"));
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_list_and_it_never_runs_past_its_ends()
    {
        using var m = MenuKit.Open();
        var first = m.Cards[0].Transform;
        var y0 = first.Position.Y;

        m.Wheel(-2);
        // One notch moves the list by 160.
        Assert.Equal(2 * 160f, first.Position.Y - y0, 1);

        m.Drag(900, 600);
        m.Host.Run(120); // let it coast to rest
        var afterDrag = first.Position.Y - y0;
        // The pointer travels 300, and the list must gain more than 250 from it on top of the
        // wheel's 320.
        Assert.True(afterDrag > 2 * 160f + 250, $"the drag moved the list only to {afterDrag}");

        // 100 notches would be 16000, beyond the list's length, so it must stop at MaxOffset; the
        // 200 back must likewise stop at 0.
        m.Wheel(-100, settleFrames: 120);
        Assert.Equal(m.Area.MaxOffset, m.Area.ScrollOffset, 1);
        m.Wheel(200, settleFrames: 120);
        Assert.Equal(0f, m.Area.ScrollOffset);
        Assert.Equal(y0, first.Position.Y, 1);
    }

    [Fact]
    public void A_drag_that_ends_on_a_card_does_not_start_its_song()
    {
        using var m = MenuKit.Open();
        var card = m.OnScreen(m.Cards[0].GameObject.Children[0]);
        // Pressed 200 away and released at the point where the card's middle was drawn, so a list
        // that took every release for a tap would start song 1.
        m.Drag(card.Y + 200, card.Y);
        Assert.False(m.SceneLoadAsked(TapwayGame.PlayScene));
        Assert.Equal(0, GAME.instance!.idSong);
    }
}
