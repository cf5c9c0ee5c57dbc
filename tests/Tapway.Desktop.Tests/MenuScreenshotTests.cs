using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.boot;

namespace Tapway.Desktop.Tests;

/// <summary>
/// The menu in a real window, clicked as a player would, judged by its screenshots. Points
/// are pixels of the 720 x 1280 picture with the list at its top: the header's middle at
/// y 330, then one card every 280 (card 1 at 610, card 2 at 890, card 3 at 1170); cards
/// at odd places lean left with their badge at x 140, the others right with it at x 580.
/// </summary>
[LastsAbout(110)]
public class MenuScreenshotTests
{
    private const int MenuOpen = 560; // the boot's 500 frames and the menu's fade-in are over

    private static bool Warm((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 60 and < 170 && p.B < 140;
    private static bool Lavender((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 0x8C) < 30 && Math.Abs(p.G - 0x84) < 30 && Math.Abs(p.B - 0xC2) < 30;

    /// <summary>Runs the game in a window with its assets folder and saved progress chosen here.</summary>
    private static Png Shot(TempDir dir, int frame, string? assets, params string[] clicks) =>
        GameProcess.Screenshot(dir, $"menu-{frame}-{clicks.Length}.png", ["--frames", frame.ToString(), .. GameProcess.Clicks(clicks)],
            assets: assets);

    private static void Prepare(TempDir dir, params (string Key, int Value)[] values)
    {
        var opened = StoreOpener.Open(dir.File("data"), new MemoryLog());
        using var store = opened.Store;
        foreach (var (key, value) in values) store.Set(key, value);
    }

    /// <summary>The shipped fonts with a catalogue of three: a free song, a diamond song, a video song.</summary>
    private static string SmallCatalogue(TempDir dir)
    {
        var assets = Directory.CreateDirectory(dir.File("assets")).FullName;
        var fonts = Directory.CreateDirectory(Path.Combine(assets, "fonts")).FullName;
        var shipped = Path.Combine(Tapway.Engine.Resources.LocateRoot(), "fonts");
        foreach (var font in Directory.GetFiles(shipped)) File.Copy(font, Path.Combine(fonts, Path.GetFileName(font)));
        File.WriteAllText(Path.Combine(assets, "levels.json"), """
            {"Level": [
              {"id": 1, "name": "First Light", "singer": "Nova Lane", "speed": 260, "type": 0, "line1": "0121"},
              {"id": 2, "name": "Glass Horizon", "singer": "Kite Parade", "speed": 320, "type": 2, "line1": "0212"},
              {"id": 3, "name": "Neon Tide", "singer": "Mira Sol", "speed": 300, "type": 1, "line1": "0112"}
            ]}
            """);
        return assets;
    }

    [SkippableFact]
    public void The_menu_opens_at_the_top_with_song_1_open_and_song_3_behind_its_padlock()
    {
        using var dir = new TempDir();
        var png = Shot(dir, 620, null);

        Assert.True(png.CountAround(110, 596, 6, Warm) > 100, "no badge on card 1");
        Assert.True(png.CountAround(155, 1162, 6, Lavender) > 100, "no padlock on card 3");
        Assert.True(png.CountAround(455, 88, 10, p => p.B > 200 && p.G > 150 && p.R < 140) > 100, "no diamond in the bar");
        Assert.Equal(255, png[360, 640].A);
    }

    [SkippableFact]
    public void The_sound_switch_turns_from_orange_to_grey_in_the_settings_panel()
    {
        using var dir = new TempDir();
        var gear = $"{MenuOpen}:70,88";
        var open = Shot(dir, MenuOpen + 40, null, gear);
        Assert.True(open.CountAround(515, 282, 6, Warm) > 100, "the sound switch is not on");

        var off = Shot(dir, MenuOpen + 80, null, gear, $"{MenuOpen + 40}:550,282");
        Assert.Equal(0, off.CountAround(515, 282, 6, Warm));
        Assert.True(off.CountAround(515, 282, 6, p => p.R > 60 && Math.Abs(p.R - p.B) < 60) > 100, "the sound switch is not grey");
    }

    [SkippableFact]
    public void Calibration_draws_its_loop_and_lights_the_ring_the_dot_crosses_on_the_beat()
    {
        using var dir = new TempDir();
        // Settings at 560, Calibrate at 600: the clicks start there, one every 36 frames from 636,
        // and the second click (672) is the right-hand ring's.
        var png = Shot(dir, 675, null, $"{MenuOpen}:70,88", $"{MenuOpen + 40}:360,770");
        static bool Track((byte R, byte G, byte B, byte A) p) => p.R > 225 && p.G > 220 && p.B > 205;
        Assert.True(png.CountAround(466, 444, 3, Track) > 30, "no loop of track");
        Assert.True(png.CountAround(506, 532, 5, Warm) > 80, "the right-hand ring is not lit on its click"); // above the dot, just past it
        Assert.Equal(0, png.CountAround(206, 532, 5, Warm));
    }

    [SkippableFact]
    public void Help_shows_the_picture_of_a_tap_at_a_corner()
    {
        using var dir = new TempDir();
        var png = Shot(dir, MenuOpen + 80, null, $"{MenuOpen}:70,88", $"{MenuOpen + 40}:232,984");
        Assert.True(png.CountAround(380, 480, 4, Warm) > 40, "no lit tap ring in the help picture");
        Assert.True(png.CountAround(250, 990, 8, Warm) > 150, "no Got it button");
    }

    [SkippableFact]
    public void A_diamond_song_with_too_few_diamonds_offers_a_video_and_with_100_is_bought()
    {
        using var dir = new TempDir();
        var assets = SmallCatalogue(dir);
        var card2 = $"{MenuOpen}:380,890";

        var offer = Shot(dir, MenuOpen + 40, assets, card2);
        Assert.True(offer.CountAround(158, 780, 8, Warm) > 150, "no video offer on the diamond panel");

        Prepare(dir, (DATA.KEYGEM, 100));
        var locked = Shot(dir, MenuOpen, assets);
        Assert.True(locked.CountAround(565, 882, 6, Lavender) > 100, "card 2 is not locked");
        var bought = Shot(dir, MenuOpen + 60, assets, card2);
        Assert.Equal(0, bought.CountAround(565, 882, 6, Lavender));
        Assert.True(bought.CountAround(610, 876, 6, Warm) > 100, "card 2 shows no badge after the purchase");
    }
}
