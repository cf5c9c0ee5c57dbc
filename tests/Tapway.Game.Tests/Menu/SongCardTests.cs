/*
 * Checks what a song card shows and what a tap on it does for each kind of song: start it, ask for
 * a video, or buy it with diamonds. Progress is put in the store before the boot, the card is
 * tapped through MenuKit, and the outcome is read from the card, the store, the ADS statics and
 * GAME.instance, which carries the chosen song to the play scene. A card acts only while
 * MenuGameManager.isActiveButton is true, so several tests close that gate, by a panel or by hand,
 * and expect nothing to change.
 */
using System.Numerics;
using Tapway.Game.ads;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.menu;

namespace Tapway.Game.Tests.Menu;

/// <summary>The shipped catalogue: songs 1, 2 and 7 are free, 3, 5 and 8 open by video, 4, 6, 9 and 10 by diamonds.</summary>
public class SongCardTests
{
    /// <summary>
    /// One song of each kind, by its id in the shipped catalogue; a change of how these songs
    /// unlock breaks the tests below.
    /// </summary>
    private const int FreeSong = 2, VideoSong = 3, DiamondSong = 4;

    [Fact]
    public void A_free_song_never_played_shows_its_number_no_stars_and_0_percent_and_a_tap_starts_it()
    {
        using var m = MenuKit.Open();
        var card = m.Card(FreeSong);
        Assert.Equal("2", card.txtId!.Text);
        Assert.Equal("bg_level_star_0", card.bgStar!.SpriteName);
        Assert.Equal(1f, card.bgStar.Color.A);
        Assert.Equal("bg_level_id", card.bgLevel!.SpriteName);
        Assert.Equal("0% Perfect", card.txtPercentPer!.Text);
        Assert.Equal("Paper Lanterns", card.txtName!.Text);
        Assert.False(card.sprVideo!.GameObject.ActiveSelf || card.sprDiamond!.GameObject.ActiveSelf || card.txtPrice!.GameObject.ActiveSelf);

        m.TapCard(FreeSong);

        // Ids count from 1 and the list from 0, so song 2 is at index 1.
        var level = GetData.listLevels[1];
        var game = GAME.instance!;
        // The two zeros are the stars and percentage of a song with nothing stored.
        Assert.Equal((2, level.name, level.speed, level.strLine, 0, 0),
            (game.idSong, game.nameSong, game.speedSong, game.strLineSong, game.iStar, game.iPer));
        Assert.Equal(2, MenuGameManager.idFocus);
        Assert.True(MenuGameManager.isClickPlay);
        // Holds with or without a registered play scene, since the kit also accepts the log line
        // that says the scene does not exist.
        Assert.True(m.SceneLoadAsked(TapwayGame.PlayScene));
    }

    [Fact]
    public void Stored_stars_and_percentage_show_on_an_open_card()
    {
        using var m = MenuKit.Open(s =>
        {
            // Each key is a prefix followed by the song's id, so every song keeps its own stars
            // and percentage.
            s.Set(DATA.KEYSTAR + "1", 3);
            s.Set(DATA.KEYPER + "1", 87);
        });
        Assert.Equal("bg_level_star_3", m.Card(1).bgStar!.SpriteName);
        Assert.Equal("87% Perfect", m.Card(1).txtPercentPer!.Text);
    }

    /// <summary>
    /// The leading space in the diamond hint is part of the text the card shows, and the comparison
    /// is exact.
    /// </summary>
    [Theory]
    [InlineData(VideoSong, "Watch ad to unlock", true, false)]
    [InlineData(DiamondSong, " Use diamond to unlock", false, true)]
    public void Locked_cards_hide_their_badge_and_number_and_show_how_to_unlock(int id, string hint, bool video, bool diamond)
    {
        using var m = MenuKit.Open();
        var card = m.Card(id);
        Assert.Equal("bg_level_lock", card.bgLevel!.SpriteName);
        Assert.Equal("", card.txtId!.Text);
        // The badge is hidden by making it transparent, not by switching it off, so its scaling
        // still runs on a locked card.
        Assert.Equal(0f, card.bgStar!.Color.A);
        Assert.Equal(hint, card.txtPercentPer!.Text);
        Assert.Equal(video, card.sprVideo!.GameObject.ActiveSelf);
        Assert.Equal(diamond, card.sprDiamond!.GameObject.ActiveSelf);
        Assert.Equal(diamond, card.txtPrice!.GameObject.ActiveSelf);
        if (diamond) Assert.Equal("100", card.txtPrice.Text);
    }

    [Theory]
    [InlineData(VideoSong)]
    [InlineData(DiamondSong)]
    public void A_stored_unlock_opens_a_locked_card(int id)
    {
        // Despite the key's name, a stored 1 means the song is open; 0, which is also what a
        // missing entry reads as, means locked.
        using var m = MenuKit.Open(s => s.Set(DATA.KEYLOCK + id, 1));
        Assert.Equal("bg_level_id", m.Card(id).bgLevel!.SpriteName);
        m.TapCard(id);
        Assert.Equal(id, GAME.instance!.idSong);
    }

    /// <summary>
    /// One diamond short of the price of 100. The tap must lead to the diamond panel without taking
    /// a part payment or storing an unlock.
    /// </summary>
    [Fact]
    public void With_99_diamonds_a_diamond_song_opens_the_diamond_panel_and_changes_nothing()
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 99));
        m.TapCard(DiamondSong);

        Assert.True(m.Shown("ADDGEM"));
        Assert.Equal("99", m.Text("ADDGEM/txtAddGem"));
        Assert.False(MenuGameManager.isActiveButton);
        Assert.Equal(99, m.Gems);
        Assert.Equal(0, m.Store.Get(DATA.KEYLOCK + DiamondSong));
        Assert.Equal("bg_level_lock", m.Card(DiamondSong).bgLevel!.SpriteName);
        Assert.False(m.SceneLoadAsked(TapwayGame.PlayScene));
    }

    /// <summary>
    /// The price is met exactly: 100 - 100 = 0. The first tap only buys, so the player stays in the
    /// menu, and the second one starts the song.
    /// </summary>
    [Fact]
    public void With_exactly_100_diamonds_the_song_is_bought_the_balance_shows_0_and_a_second_tap_starts_it()
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 100));
        m.TapCard(DiamondSong);

        Assert.Equal(0, m.Gems);
        Assert.Equal("0", m.Balance);
        Assert.Equal(1, m.Store.Get(DATA.KEYLOCK + DiamondSong));
        var card = m.Card(DiamondSong);
        Assert.Equal("bg_level_id", card.bgLevel!.SpriteName);
        Assert.Equal("4", card.txtId!.Text);
        Assert.Equal("0% Perfect", card.txtPercentPer!.Text);
        Assert.True(m.ClickSounding); // the purchase sound
        Assert.False(m.SceneLoadAsked(TapwayGame.PlayScene));
        Assert.True(MenuGameManager.isActiveButton);

        m.TapCard(DiamondSong);
        Assert.Equal(DiamondSong, GAME.instance!.idSong);
        // Still 0: an opened song is not charged for again.
        Assert.Equal(0, m.Gems);
    }

    /// <summary>
    /// 500 diamonds would pay for a song five times over, so an unchanged balance shows that a
    /// video song never takes that way.
    /// </summary>
    [Fact]
    public void A_video_song_asks_for_a_video_and_never_touches_the_balance()
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 500));
        m.TapCard(VideoSong);

        Assert.Equal(2, ADS.iStatusADS);
        // The card that asked is remembered here, so that the request stays tied to its song.
        Assert.Same(m.Card(VideoSong).GameObject, ADS.levelUnlocking);
        Assert.True(m.Shown("CONNECT")); // no video is ready
        // Unlike the diamond panel, this way to CONNECT leaves the gate open, and OK returns to
        // the bare menu.
        Assert.True(MenuGameManager.isActiveButton);
        Assert.Equal(500, m.Gems);
        Assert.Equal(0, m.Store.Get(DATA.KEYLOCK + VideoSong));
        Assert.False(m.SceneLoadAsked(TapwayGame.PlayScene));

        m.Tap("CONNECT/BtnOk");
        Assert.False(m.Shown("CONNECT"));
        Assert.False(m.Shown("ADDGEM"));
    }

    /// <summary>
    /// The panels that close the gate. "prompt" is no object name but stands for the rating prompt,
    /// which is reached by reloading; settings are absent because they hide the menu and leave the
    /// gate open.
    /// </summary>
    public static TheoryData<string> Panels => new() { "prompt", "ADDGEM", "CHARACTER" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void While_a_panel_is_up_a_tap_on_any_card_does_nothing(string panel)
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 300));
        if (panel == "prompt") for (var load = 2; load <= 5; load++) m.ReloadMenu();
        else m.Tap(panel == "ADDGEM" ? "BtnGem" : "BtnCharacter");
        Assert.False(MenuGameManager.isActiveButton);

        foreach (var id in new[] { 1, FreeSong, VideoSong, DiamondSong })
            m.TapAt(m.OnScreen(m.Card(id).GameObject.Children[0]));

        Assert.Equal(300, m.Gems);
        Assert.Equal(0, m.Store.Get(DATA.KEYLOCK + DiamondSong));
        // Over the shop the taps land on its character cells, which may ask for their own unlock video.
        if (panel == "CHARACTER") Assert.NotEqual(ADS.StatusSong, ADS.iStatusADS);
        else Assert.Equal(0, ADS.iStatusADS);
        Assert.Null(ADS.levelUnlocking);
        // 0 means that no song has been chosen since the boot.
        Assert.Equal(0, GAME.instance!.idSong);
        Assert.False(m.SceneLoadAsked(TapwayGame.PlayScene));
    }

    /// <summary>
    /// With no panel up there is no veil to catch the taps, so the gate is the only thing stopping
    /// them. The 300 diamonds would cover the purchase, so an unchanged balance is not for want of
    /// money.
    /// </summary>
    [Fact]
    public void The_closed_gate_alone_keeps_a_card_from_acting()
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 300));
        MenuGameManager.isActiveButton = false;
        m.TapCard(DiamondSong);
        m.TapCard(FreeSong);
        Assert.Equal(300, m.Gems);
        Assert.Equal(0, GAME.instance!.idSong);
    }

    /// <summary>
    /// From 300 to 350 the badge is at 1.5, at 200 and 450 it is at 1.3, and at 50 or lower it is
    /// at 1. The rating item has a band and a middle size of its own.
    /// </summary>
    [Theory]
    [InlineData(325, 1.5)]
    [InlineData(300, 1.5)]
    [InlineData(350, 1.5)]
    [InlineData(200, 1.3)]
    [InlineData(450, 1.3)]
    [InlineData(50, 1.0)]
    [InlineData(0, 1.0)]
    [InlineData(-400, 1.0)]
    public void The_star_badge_swells_as_the_card_passes_the_focus_band(float y, float scale)
    {
        using var m = MenuKit.Open();
        var card = m.Cards[5]; // locked: the scaling runs all the same
        var p = card.Transform.Position;
        card.Transform.Position = new Vector3(p.X, y, p.Z);
        m.Host.Step();
        Assert.Equal(scale, MenuKit.ScaleOf(card.bgStar!), 4);
        Assert.Equal(scale, card.fFocus, 4);
    }

    [Fact]
    public void The_first_menu_load_previews_song_1_and_after_starting_song_7_the_menu_previews_7()
    {
        using var m = MenuKit.Open();
        Assert.True(m.Card(1).isPlayingSong);
        Assert.Equal("Songs/1", MUSIC.instance!.SongPlay?.Name);

        // Brings the list down towards song 7; TapCard scrolls the rest of the way if the card is
        // still out of view.
        m.Wheel(-10);
        m.TapCard(7);
        Assert.Equal(7, MenuGameManager.idFocus);

        // The focus id is static and outlives the scene, which is how the new menu knows which
        // song to preview.
        m.ReloadMenu();
        Assert.True(m.Card(7).isPlayingSong);
        Assert.False(m.Card(1).isPlayingSong);
        Assert.Equal("Songs/7", MUSIC.instance.SongPlay?.Name);
    }
}
