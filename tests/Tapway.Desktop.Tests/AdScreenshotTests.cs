using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.boot;

namespace Tapway.Desktop.Tests;

/// <summary>
/// The house ads and the character shop in a real window (a virtual screen in CI), clicked as
/// a player would, judged by their screenshots. Ads load 1.5 s after they are asked for, so
/// the boot's (asked for on frame 10) is up when the bar ends on frame 500. On the screen the
/// ad's cross is at (652, 74); in the menu the character button is at (180, 88), the diamond
/// pill at (555, 88) and its watch-video button at (360, 780).
/// </summary>
[LastsAbout(50)]
public class AdScreenshotTests
{
    private static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G is > 100 and < 160 && p.B < 110;
    private static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G > 180 && p.B < 130;
    private static bool TrackWhite((byte R, byte G, byte B, byte A) p) => p.R > 225 && p.G > 220 && p.B > 210;

    /// <summary>Runs the game in a window with ads that always load, saved progress prepared first, and the clicks given.</summary>
    private static Png Shot(TempDir dir, int frame, (string Key, int Value)[] store, params string[] clicks)
    {
        using (var opened = StoreOpener.Open(dir.File("data"), new MemoryLog()).Store)
            foreach (var (key, value) in store) opened.Set(key, value);
        return GameProcess.Screenshot(dir, $"ad-{frame}.png", ["--frames", frame.ToString(), .. GameProcess.Clicks(clicks)], adFailures: 0);
    }

    [SkippableFact]
    public void The_boot_interstitial_promotes_a_song_on_a_card_over_a_dark_veil()
    {
        using var dir = new TempDir();
        var png = Shot(dir, 540, []);

        // The veil: the boot's sky and loading bar are all but gone around the card.
        Assert.True(png.Count(0, 1120, 720, 1280, p => Png.Luma(p) < 45) > 720 * 160 * 9 / 10, "no dark veil below the card");
        Assert.Equal(0, png.Count(120, 1036, 600, 1046, Orange)); // the loading bar is under it
        // The cover: warm-white track climbing through lit orange rings to the gold finish.
        Assert.True(png.Count(160, 270, 560, 670, TrackWhite) > 4000, "no track on the cover");
        Assert.True(png.Count(160, 270, 560, 670, Orange) > 600, "no lit rings on the cover");
        Assert.True(png.Count(440, 320, 540, 410, Gold) > 150, "no gold finish on the cover");
        // The title in warm white under it, and the big orange Continue button.
        Assert.True(png.Count(60, 745, 660, 805, TrackWhite) > 1500, "no song title");
        Assert.True(png.Count(150, 930, 570, 1025, Orange) > 25_000, "no orange button");
    }

    [SkippableFact]
    public void A_rewarded_video_counts_down_with_its_bar_and_keeps_its_button_unlit()
    {
        using var dir = new TempDir();
        // Close the boot's ad, open the add-diamonds panel, ask for the video; 90 frames into its five seconds.
        var png = Shot(dir, 720, [], "545:652,74", "600:555,88", "630:360,780");

        var lit = Enumerable.Range(140, 440).Where(x => Orange(png[x, 896])).ToArray();
        Assert.NotEmpty(lit);
        Assert.InRange(lit.Min(), 140, 150);
        Assert.InRange(lit.Max(), 230, 330); // about 90 of 300 frames: under a third of the bar
        Assert.True(png.Count(60, 745, 660, 805, TrackWhite) > 1500, "no song title");
        Assert.Equal(0, png.Count(150, 980, 570, 1070, Orange)); // no reward yet: the button stays unlit
        Assert.True(png.Count(0, 1120, 720, 1280, p => Png.Luma(p) < 60) > 720 * 160 * 8 / 10, "no dark veil over the menu");
    }

    [SkippableFact]
    public void The_shop_rings_the_selected_character_in_gold_and_locks_the_others()
    {
        using var dir = new TempDir();
        // Character 3 is open; the shop opens after the boot's ad is closed, and a tap on it selects it.
        var png = Shot(dir, 700, [(DATA.KEYCHARLOCK + "3", 1)], "545:652,74", "600:180,88", "640:436,450");

        // The gold ring stands around character 3's icon (its middle 23 above the cell's), and only there.
        Assert.True(png.Count(376, 367, 496, 487, Gold) > 600, "no gold ring around character 3");
        Assert.True(png.Count(72, 367, 192, 487, Gold) < 100, "character 1 still ringed");
        // Character 2's cell is dimmed under its lock; character 3's is bright.
        float Brightness(int cx, int cy) => Enumerable.Range(cx - 50, 100).Average(x => Png.Luma(png[x, cy + 70]));
        Assert.True(Brightness(436, 450) > Brightness(284, 450) + 20, "the open cell is no brighter than a locked one");
        // The panel's Done button.
        Assert.True(png.Count(220, 860, 500, 950, Orange) > 12_000, "no Done button");
    }
}
