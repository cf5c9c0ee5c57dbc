using Tapway.Engine;
using Tapway.Engine.Ui;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.menu;

namespace Tapway.Game.Tests.Menu;

/// <summary>The menu by keyboard alone: the focus walks the cards and every panel, and a key does what a click does.</summary>
public class KeyboardTests
{
    private static void Press(MenuKit m, Key key)
    {
        m.Host.KeyDownAt(m.Host.Frame + 1, key);
        m.Host.Step();
    }

    private static Button? Focused(MenuKit m) => m.World.Ui.Focused;

    private static InfoSong? FocusedCard(MenuKit m) =>
        m.Cards.FirstOrDefault(c => Focused(m) is { } f && f.GameObject.Parent == c.GameObject || Focused(m)?.GameObject == c.GameObject);

    /// <summary>What a player can tell after pressing a card: which scene comes, which level is chosen, which panels are up, the balance.</summary>
    private static string Outcome(MenuKit m) =>
        $"{(m.SceneLoadAsked(TapwayGame.PlayScene) ? "play" : "menu")} level {GAME.instance!.idSong} " +
        $"panels {string.Join(",", new[] { "ADDGEM", "CONNECT", "SETTING" }.Where(m.Shown))} gems {m.Gems} focus {MenuGameManager.idFocus}";

    public static TheoryData<int> CardIds() => new() { 1, 2, 3, 4, 7, 10 };

    [Theory]
    [MemberData(nameof(CardIds))]
    public void Down_to_a_card_and_Enter_does_what_a_click_on_it_does(int id)
    {
        string clicked;
        using (var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 60)))
        {
            m.TapCard(id);
            m.Host.Run(5);
            clicked = Outcome(m);
        }

        using var k = MenuKit.Open(s => s.Set(DATA.KEYGEM, 60));
        k.Host.Run(2);
        Assert.Equal(1, FocusedCard(k)?.idSong); // the song last played, the first at a first start
        Assert.False(k.World.Ui.FocusVisible);
        var index = k.Cards.ToList().FindIndex(c => c.idSong == id);
        for (var i = 0; i < index; i++) Press(k, Key.Down);
        k.Host.Run(30); // the list glides the card into view
        Assert.Equal(id, FocusedCard(k)?.idSong);
        Assert.Equal(index > 0, k.World.Ui.FocusVisible); // shown once a key has moved it
        Assert.True(k.Area.Contains(new System.Numerics.Vector2(Focused(k)!.Transform.Position.X, Focused(k)!.Transform.Position.Y)),
            "the focused card is out of view");
        Press(k, Key.Enter);
        k.Host.Run(5);
        Assert.Equal(clicked, Outcome(k));
    }

    /// <summary>
    /// Whether the gold ring is drawn around the focused control: the boot makes it once and
    /// keeps it, and it follows the focus in every scene, also while the game is paused.
    /// </summary>
    internal static bool RingAroundFocus(World world)
    {
        var ring = world.Objects.SingleOrDefault(o => !o.IsDestroyed && o.Name == KeyFocusRing.ObjectName)?.Get<SpriteRenderer>();
        if (ring is not { Visible: true } || world.Ui.Focused is not { } focused) return false;
        var at = focused.Transform.Position - ring.Transform.Position;
        return MathF.Abs(at.X) < ring.DrawSize.X / 2 && MathF.Abs(at.Y) < ring.DrawSize.Y / 2;
    }

    [Fact]
    public void The_gold_ring_shows_around_the_card_once_a_key_has_moved_the_focus()
    {
        using var m = MenuKit.Open();
        m.Host.Run(2);
        Assert.False(RingAroundFocus(m.World)); // a pointer player sees no ring
        Press(m, Key.Down);
        m.Host.Run(30);
        Assert.Equal(m.Cards[1].idSong, FocusedCard(m)?.idSong);
        Assert.True(RingAroundFocus(m.World), "no ring around the focused card");

        // A click anywhere (here on the sky above the list) hides the focus: the ring fades out and stays gone.
        var ring = m.World.Objects.Single(o => !o.IsDestroyed && o.Name == KeyFocusRing.ObjectName).Get<SpriteRenderer>()!;
        m.TapAt(new System.Numerics.Vector2(360, 40));
        Assert.True(ring.Visible && ring.Color.A < 1f, "the ring did not fade out from the click");
        m.Host.Run(30);
        Assert.False(ring.Visible, "the ring stayed after the focus was hidden");
    }

    [Fact]
    public void Up_from_a_card_walks_back_and_the_wheel_hands_the_focus_to_a_card_in_view()
    {
        using var m = MenuKit.Open();
        for (var i = 0; i < 5; i++) Press(m, Key.Down);
        Press(m, Key.Up);
        Assert.Equal(m.Cards[4].idSong, FocusedCard(m)?.idSong);

        m.Wheel(-20, settleFrames: 120); // all the way down
        var card = FocusedCard(m);
        Assert.NotNull(card);
        var at = Focused(m)!.Transform.Position;
        Assert.True(m.Area.Contains(new System.Numerics.Vector2(at.X, at.Y)), "the focus stayed on a card scrolled away");
    }

    [Fact]
    public void Tab_reaches_every_control_of_the_settings_panel_and_Enter_works_them_as_a_click()
    {
        using var m = MenuKit.Open();
        m.Tap("BtnSetting");
        m.Host.Run(15);
        var seen = new HashSet<string>();
        for (var i = 0; i < 14; i++)
        {
            Press(m, Key.Tab);
            seen.Add(Focused(m)!.GameObject.Name);
        }
        Assert.Equal(new HashSet<string>
        {
            "BtnClose", "btnSound", "btnMusic", "MusicVolume", "EffectsVolume", "BtnOffsetDown", "BtnCalibrate", "BtnOffsetUp",
            "btnTapTiming", "BtnHelp", "BtnRate", "BtnDone",
        }, seen); // every control of the panel, nothing under it

        for (var i = 0; i < 20 && Focused(m)!.GameObject.Name != "btnSound"; i++) Press(m, Key.Tab);
        Press(m, Key.Enter);
        Assert.Equal("Off", m.Text("SETTING/txtStatusSound"));
        Assert.False(SFX.isVolumeOn);
    }

    [Fact]
    public void Escape_closes_the_top_panel_one_at_a_time_then_asks_before_quitting()
    {
        using var m = MenuKit.Open();
        m.Tap("BtnSetting");
        m.Tap("SETTING/BtnHelp");
        Assert.True(m.Shown("HELP"));
        Press(m, Key.Escape);
        Assert.False(m.Shown("HELP"));
        Assert.True(m.Shown("SETTING"));
        Press(m, Key.Escape);
        Assert.False(m.Shown("SETTING"));

        Press(m, Key.Escape);
        Assert.True(m.Shown("QUIT"));
        Assert.Equal("BtnStay", Focused(m)!.GameObject.Name);
        Press(m, Key.Escape); // Escape again: stay
        Assert.False(m.Shown("QUIT"));
        Assert.False(m.World.QuitRequested);

        Press(m, Key.Escape);
        Press(m, Key.Right);
        Assert.Equal("BtnQuit", Focused(m)!.GameObject.Name);
        Press(m, Key.Enter);
        Assert.True(m.World.QuitRequested);
    }

    [Fact]
    public void Escape_on_no_video_goes_back_to_the_diamonds_panel_and_then_to_the_menu()
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 40));
        m.Tap("BtnGem");
        m.Tap("ADDGEM/BtnAdsGem");
        Assert.True(m.Shown("CONNECT")); // no video is ready

        Press(m, Key.Escape);
        Assert.Equal((false, true), (m.Shown("CONNECT"), m.Shown("ADDGEM")));
        Press(m, Key.Escape);
        Assert.False(m.Shown("ADDGEM") || m.Shown("QUIT"));
        Assert.True(MenuGameManager.isActiveButton);
        Assert.Equal(40, m.Gems);
    }

    [Fact]
    public void The_volume_sliders_move_by_keys_and_by_the_pointer_and_keep_the_games_own_fades()
    {
        using var m = MenuKit.Open();
        m.Tap("BtnSetting");
        m.Host.Run(15);
        for (var i = 0; i < 20 && Focused(m)?.GameObject.Name != "MusicVolume"; i++) Press(m, Key.Tab);
        var music = MUSIC.instance!.aSource!;
        m.Host.Run(60); // the preview's fade-in is over
        var volume = music.Volume;

        Press(m, Key.Left);
        Press(m, Key.Left);
        Assert.Equal("MusicVolume", Focused(m)!.GameObject.Name); // Left and Right belong to the slider
        Assert.Equal("80%", m.Text("SETTING/MusicVolumeValue"));
        Assert.Equal(20, m.Store.Get(VolumeSettings.KeyMusicDown));
        Assert.Equal(0.8f, music.Gain, 3);
        Assert.Equal(volume, music.Volume);

        var slider = m.Object("SETTING/EffectsVolume").Get<VolumeSlider>()!;
        var left = m.OnScreen(slider.GameObject) - new System.Numerics.Vector2(slider.length / 2 + 10, 0);
        m.TapAt(left);
        Assert.Equal("0%", m.Text("SETTING/EffectsVolumeValue"));
        Assert.Equal(100, m.Store.Get(VolumeSettings.KeyEffectsDown));
        Assert.Equal(0f, SFX.instance!.aSource!.Gain);

        m.ReloadMenu(); // kept: the next menu, and the next start, read them back
        Assert.Equal(0.8f, music.Gain, 3);
    }

    [Theory]
    [InlineData(-40, 100)]
    [InlineData(250, 0)]
    [InlineData(35, 65)]
    public void A_hand_edited_level_is_read_within_0_and_100_percent(int stored, int percent)
    {
        using var m = MenuKit.Open(s => s.Set(VolumeSettings.KeyMusicDown, stored));
        Assert.Equal(percent, VolumeSettings.Read(VolumeSettings.Channel.Music));
        Assert.Equal(percent / 100f, MUSIC.instance!.aSource!.Gain, 3);
    }
}
