/*
 * Drives the menu's panels through MenuKit: the rating prompt, the saved-progress notice,
 * diamonds, settings, help and characters. The tests click where a control is drawn, then read
 * which objects are shown, what reached the store, the link opener or the audio, and whether
 * MenuGameManager.isActiveButton, the gate that menu controls ask, is open. Much of that state
 * sits in statics and singletons, so each test opens its own game and disposes it. A panel has to
 * be opened by its button before anything inside it can be tapped, since the kit finds only active
 * objects.
 */
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.ads;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.menu;

namespace Tapway.Game.Tests.Menu;

public class PanelTests
{
    /// <summary>
    /// Returns a menu with the rating prompt already up and the gate closed, its balance stored
    /// before the boot. The caller owns the kit and must dispose it; the method disposes it itself
    /// only when getting there fails.
    /// </summary>
    private static MenuKit WithPrompt(int gems = 0)
    {
        var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, gems));
        try
        {
            // Counting starts at 2 because Open has already made the first menu load; four reloads
            // bring the fifth, on which the prompt appears.
            for (var load = 2; load <= 5; load++) m.ReloadMenu();
            Assert.True(m.Shown("RATEUS"));
            return m;
        }
        catch
        {
            m.Dispose(); // a game left running would leak its kept objects into the next test
            throw;
        }
    }

    /// <summary>
    /// What opening the saved progress found is told again at the first menu of the launch, and
    /// stays however long the player looks away, until OK, Enter or Escape closes it; the next
    /// menu does not bring it back.
    /// </summary>
    [Theory]
    [InlineData("OK")]
    [InlineData("Enter")]
    [InlineData("Escape")]
    public void What_became_of_the_saved_progress_stays_on_the_first_menu_until_the_player_closes_it(string how)
    {
        // Longer than one line of the panel, so the test also covers a body that is broken over
        // several lines.
        const string notice = "Saved progress was damaged and has been set aside as progress.db.damaged-20261225T040004Z; starting fresh.";
        using var m = MenuKit.Open(noAds: true, saveNotice: notice);
        m.Host.Run(1200);
        Assert.True(m.Shown("SAVENOTICE"));
        // The label holds the text with line breaks where it wraps; turning each back into a space
        // gives the sentence as it was handed to the launch.
        Assert.Equal(notice, m.Text("SAVENOTICE/Body").Replace('\n', ' '));
        m.TapCard(1); // under the veil: nothing starts
        m.Host.Run(60);
        Assert.False(m.SceneLoadAsked(TapwayGame.PlayScene));

        if (how == "OK") m.Tap("SAVENOTICE/BtnOk");
        else m.Game.Press(how == "Enter" ? Key.Enter : Key.Escape);
        Assert.False(m.Shown("SAVENOTICE"));
        Assert.False(m.Shown("QUIT")); // Escape closed the notice, and only it
        Assert.True(MenuGameManager.isActiveButton);

        // A reload within the same launch: the notice belongs to the launch's first menu, so it
        // must not return here.
        m.ReloadMenu();
        m.Host.Run(30);
        Assert.False(m.Shown("SAVENOTICE"));
        m.TapCard(1);
        // The same tap that was ignored under the notice now starts the level, which shows that
        // the notice was what held it back and that closing it freed the cards.
        Assert.True(m.Host.RunUntil(_ => m.SceneLoadAsked(TapwayGame.PlayScene), 300), "the card did not start its level");
    }

    /// <summary>
    /// Calls the handlers directly, past the veil, so that what is tested is each handler's own
    /// check of the gate. Without that check, a click arriving by another way would open a second
    /// panel over the prompt.
    /// </summary>
    [Fact]
    public void With_the_rating_prompt_up_the_menu_controls_do_nothing()
    {
        using var m = WithPrompt();
        var manager = m.Manager;
        // Straight to the handlers too: the veil already keeps taps from reaching them.
        manager.ButtonAddGemClick();
        manager.ButtonSettingClick();
        manager.ButtonCharacterClick();
        manager.ButtonRate();
        m.Object("Header").Get<InfoRate>()!.RateClick();

        Assert.False(m.Shown("ADDGEM") || m.Shown("SETTING") || m.Shown("CHARACTER"));
        // The main menu object carries the manager's name, and opening the settings hides it;
        // still being shown means the settings handler did nothing.
        Assert.True(m.Shown(nameof(MenuGameManager)));
        // Covers ButtonRate and RateClick, which would each have opened the rating page.
        Assert.Empty(m.Links.Opened);
    }

    /// <summary>
    /// CONNECT takes the place of ADDGEM while it is up, and its OK button brings ADDGEM back. The
    /// gate must stay closed through both swaps and open only with ADDGEM's own close button, or
    /// the cards behind the panel would take taps.
    /// </summary>
    [Fact]
    public void No_video_for_diamonds_swaps_the_panel_for_connection_failed_and_back_with_the_gate_still_closed()
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 40));
        m.Tap("BtnGem");
        m.Tap("ADDGEM/BtnAdsGem");

        // Status 1 marks a video asked for from the diamond panel; a song card's request leaves 2,
        // and then OK does not lead to ADDGEM.
        Assert.Equal(1, ADS.iStatusADS);
        Assert.True(m.Shown("CONNECT"));
        Assert.False(m.Shown("ADDGEM"));
        Assert.Equal(40, m.Gems);

        m.Tap("CONNECT/BtnOk");
        Assert.False(m.Shown("CONNECT"));
        Assert.True(m.Shown("ADDGEM"));
        Assert.False(MenuGameManager.isActiveButton);

        m.Tap("ADDGEM/BtnClose");
        Assert.False(m.Shown("ADDGEM"));
        Assert.True(MenuGameManager.isActiveButton);
    }

    /// <summary>
    /// 980 + 50 = 1030, which the list's header shows as "999+" because it caps anything above 999.
    /// The panel's number was written when the panel opened, so it still reads 980.
    /// </summary>
    [Fact]
    public void A_watched_diamond_video_adds_exactly_50_and_refreshes_the_list_but_not_the_open_panel()
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 980));
        m.Tap("BtnGem");
        // The reward is called directly because no video is ready in this game, and a tap on the
        // button would only bring up CONNECT.
        m.Manager.WatchedAdsAddDiamond();
        Assert.Equal(1030, m.Gems);
        Assert.Equal("999+", m.Balance);
        Assert.Equal("980", m.Text("ADDGEM/txtAddGem"));
    }

    /// <summary>
    /// Settings hide the whole main menu object instead of closing the gate, so the gate reads open
    /// all the while. Help and settings replace each other, and only BtnDone brings the main menu
    /// back.
    /// </summary>
    [Fact]
    public void Settings_replace_the_main_menu_with_the_gate_open_and_help_leads_back_to_settings()
    {
        using var m = MenuKit.Open();
        m.Tap("BtnSetting");
        Assert.True(m.Shown("SETTING"));
        Assert.False(m.Shown(nameof(MenuGameManager)));
        Assert.True(MenuGameManager.isActiveButton);

        m.Tap("SETTING/BtnHelp");
        Assert.True(m.Shown("HELP"));
        Assert.False(m.Shown("SETTING"));

        m.Tap("HELP/BtnGotIt");
        Assert.True(m.Shown("SETTING"));
        Assert.False(m.Shown("HELP"));

        m.Tap("SETTING/BtnDone");
        Assert.False(m.Shown("SETTING"));
        Assert.True(m.Shown(nameof(MenuGameManager)));
        // A card that starts its song shows that the menu is not just visible again but also takes
        // taps.
        m.TapCard(1);
        Assert.Equal(1, GAME.instance!.idSong);
    }

    [Fact]
    public void The_character_panel_closes_the_gate_until_it_is_closed()
    {
        using var m = MenuKit.Open();
        m.Tap("BtnCharacter");
        Assert.True(m.Shown("CHARACTER"));
        // The static instance must be the controller on the panel being shown, not one left from
        // an earlier scene.
        Assert.Same(m.Object("CHARACTER").Get<CharacterController>(), CharacterController.instance);
        Assert.False(MenuGameManager.isActiveButton);
        m.Tap("CHARACTER/BtnBack");
        Assert.False(m.Shown("CHARACTER"));
        Assert.True(MenuGameManager.isActiveButton);
    }

    [Fact]
    public void The_sound_button_silences_without_a_click_and_the_second_tap_brings_the_click_back()
    {
        using var m = MenuKit.Open();
        m.Tap("BtnSetting");
        // The tap that opened the settings may still be sounding; it has to end first, or the
        // check after the next tap would hear the old click.
        m.Quiet();

        m.Tap("SETTING/btnSound");
        Assert.Equal(("Off", "btnsetting2", false), (m.Text("SETTING/txtStatusSound"), m.Object("SETTING/btnSound").Get<SpriteRenderer>()!.SpriteName, SFX.isVolumeOn));
        Assert.False(m.ClickSounding);
        m.Tap("SETTING/BtnHelp");
        Assert.False(m.ClickSounding);
        m.Tap("HELP/BtnGotIt");

        m.Tap("SETTING/btnSound");
        Assert.Equal(("On", "btnsetting1", true), (m.Text("SETTING/txtStatusSound"), m.Object("SETTING/btnSound").Get<SpriteRenderer>()!.SpriteName, SFX.isVolumeOn));
        // Sound is switched on before the button's click plays, so this tap is heard, while the
        // tap that switched it off was silent.
        Assert.True(m.ClickSounding);
    }

    [Fact]
    public void Music_off_mutes_at_once_keeps_songs_from_starting_and_survives_a_menu_reload()
    {
        using var m = MenuKit.Open();
        var music = MUSIC.instance!;
        m.Host.Run(60); // the preview's fade-in is over
        m.Tap("BtnSetting");
        m.Tap("SETTING/btnMusic");
        Assert.Equal(("Off", "btnsetting2"), (m.Text("SETTING/txtStatusMusic"), m.Object("SETTING/btnMusic").Get<SpriteRenderer>()!.SpriteName));
        Assert.False(MUSIC.isVolumeOn);
        Assert.Equal(0f, music.aSource!.Volume);
        m.Tap("SETTING/BtnDone");

        // Song 2 is started and the menu loaded again: no song starts while music is off.
        m.TapCard(2);
        m.ReloadMenu();
        Assert.False(MUSIC.isVolumeOn);
        // With music on, the reload would preview Songs/2, the song just started. The name staying
        // at Songs/1 shows that no new song was put on, not merely that it was muted.
        Assert.Equal("Songs/1", music.SongPlay?.Name);
        Assert.Equal(0f, music.aSource.Volume);

        // The panel starts from "on" again, so its first tap keeps music off; the second turns it on.
        m.Tap("BtnSetting");
        Assert.Equal("On", m.Text("SETTING/txtStatusMusic"));
        m.Tap("SETTING/btnMusic");
        Assert.Equal("Off", m.Text("SETTING/txtStatusMusic"));
        Assert.False(MUSIC.isVolumeOn);
        m.Tap("SETTING/btnMusic");
        Assert.Equal("On", m.Text("SETTING/txtStatusMusic"));
        Assert.True(MUSIC.isVolumeOn);
        Assert.Equal(1f, music.aSource.Volume);
    }

    [Fact]
    public void Every_rate_control_opens_the_games_web_page_and_only_the_prompt_stores_the_rating()
    {
        using var m = MenuKit.Open();
        m.Tap("RateTap");         // the rating item in the list's header
        // Far more notches than the list is long, so it stops at its end, where the closing item's
        // button is drawn and can be tapped.
        m.Wheel(-100, settleFrames: 120);
        m.Tap("textEnd/BtnRate");  // the menu's own, at the end of the list
        m.Tap("BtnSetting");
        m.Tap("SETTING/BtnRate");
        Assert.Equal(Enumerable.Repeat(GAME.urlRatePage, 3), m.Links.Opened);
        Assert.StartsWith("https://", GAME.urlRatePage); // a desktop's link handler knows no market: links
        Assert.Empty(m.World.Notices);
        // These three controls leave the stored rating at 0, so the rating prompt can still come
        // up later; the prompt's own button is the one that stores 1.
        Assert.Equal(0, m.Store.Get(DATA.KEYRATE));

        MenuGameManager.isActiveButton = false; // the settings' control does not ask the gate
        m.Tap("SETTING/BtnRate");
        Assert.Equal(4, m.Links.Opened.Count);
    }

    /// <summary>
    /// The scale depends only on the item's height: 700, 750 and 800 give 1.5, the heights 100
    /// beyond either end give 1.2, and 500 is back at 1.
    /// </summary>
    [Theory]
    [InlineData(750, 1.5)]
    [InlineData(700, 1.5)]
    [InlineData(800, 1.5)]
    [InlineData(600, 1.2)]
    [InlineData(900, 1.2)]
    [InlineData(500, 1.0)]
    public void The_rating_items_badge_swells_in_its_own_band(float y, float scale)
    {
        using var m = MenuKit.Open();
        var item = m.Object("Header");
        var p = item.Transform.Position;
        // Only the height changes; the one frame that follows is enough for the badge to take its
        // new scale.
        item.Transform.Position = new Vector3(p.X, y, p.Z);
        m.Host.Step();
        Assert.Equal(scale, MenuKit.ScaleOf(item.Get<InfoRate>()!.bgStar!), 4);
    }

    [Fact]
    public void At_the_top_of_the_list_the_rating_item_stands_in_its_band()
    {
        using var m = MenuKit.Open();
        Assert.Equal(1.5f, MenuKit.ScaleOf(m.Object("Header").Get<InfoRate>()!.bgStar!));
        // Three notches move the list by 480, which carries the item out of the band and past the
        // 1.2 zone beside it.
        m.Wheel(-3);
        Assert.Equal(1f, MenuKit.ScaleOf(m.Object("Header").Get<InfoRate>()!.bgStar!));
    }

    [Fact]
    public void With_no_browser_the_rate_control_tells_the_player_where_to_rate()
    {
        using var m = MenuKit.Open();
        // Set before the tap, so that the opener refuses the page and the control has to fall back
        // on a notice holding the address.
        m.Links.Fails = true;
        m.Tap("BtnSetting");
        m.Tap("SETTING/BtnRate");
        Assert.Equal([GAME.RateFailedText + GAME.urlRatePage], m.World.Notices);
    }
}
