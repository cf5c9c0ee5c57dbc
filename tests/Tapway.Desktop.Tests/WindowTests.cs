using Tapway.Engine.Storage;

namespace Tapway.Desktop.Tests;

/// <summary>The real game in a real window (a virtual screen in CI), judged by its screenshots.</summary>
[LastsAbout(45)]
public class WindowTests
{
    // The boot's loading bar: 480 wide, centred, its middle on picture row 1040.
    private const int BarRow = 1040;
    private const int BarLeft = 120;
    private const int BarRight = 600;

    private static bool IsOrange((byte R, byte G, byte B, byte A) p) =>
        Math.Abs(p.R - 0xFF) < 40 && Math.Abs(p.G - 0x8A) < 40 && Math.Abs(p.B - 0x3D) < 40;

    private static Png Screenshot(TempDir dir, int frames) => GameProcess.Screenshot(dir, "shot.png", ["--frames", frames.ToString()]);

    /// <summary>How many pixels of the band along the bottom of the picture are dark (the notice pill) or bright (its text).</summary>
    private static (int Dark, int Bright) BottomBand(Png png)
    {
        int dark = 0, bright = 0;
        for (var y = 1130; y < 1250; y++)
            for (var x = 40; x < 680; x++)
            {
                var l = Png.Luma(png[x, y]);
                if (l < 40) dark++;
                else if (l > 200) bright++;
            }
        return (dark, bright);
    }

    [SkippableFact]
    public void The_first_picture_the_window_shows_is_the_boot_scene_before_any_frame()
    {
        using var dir = new TempDir();
        // Frame 0: the picture the window showed first, taken before any game frame ran.
        var png = GameProcess.Screenshot(dir, "first.png", ["--screenshot-frame", "0"]);

        // The night sky, indigo at the top turning violet at the foot: never black, never flat.
        var top = png[360, 4];
        var foot = png[360, 1275];
        Assert.True(top.B > 100 && top.B > top.R + 40, $"top of the sky is {top}");
        Assert.True(foot.B > 120 && foot.R > top.R + 30, $"foot of the sky is {foot}");
        // The title in warm white across the middle.
        Assert.True(png.Count(130, 560, 590, 640, p => Png.Luma(p) > 220) > 8_000, "no title");
        // The loading bar's track, lighter than the sky beside it, with nothing loaded yet.
        var sky = Png.Luma(png[BarRight + 40, BarRow]);
        foreach (var x in new[] { BarLeft + 20, 360, BarRight - 20 })
            Assert.True(Png.Luma(png[x, BarRow]) > sky + 10, $"x {x} shows no bar track");
        Assert.InRange(Enumerable.Range(0, 720).Count(x => IsOrange(png[x, BarRow])), 0, 3);
    }

    [SkippableFact]
    public void Halfway_through_the_boot_the_loading_bar_is_half_full()
    {
        using var dir = new TempDir();
        var png = Screenshot(dir, 250);

        var orange = Enumerable.Range(0, 720).Where(x => IsOrange(png[x, BarRow])).ToArray();
        Assert.NotEmpty(orange);
        Assert.InRange(orange.Min(), BarLeft - 4, BarLeft + 10);
        Assert.InRange(orange.Max(), 360 - 30, 360 + 30);
        Assert.Equal(orange.Max() - orange.Min() + 1, orange.Length); // one unbroken run

        // Beyond the fill the empty track shows, lighter than the sky beside the bar, to its right end.
        var sky = Png.Luma(png[BarRight + 40, BarRow]);
        foreach (var x in new[] { 420, 500, BarRight - 14 })
        {
            Assert.False(IsOrange(png[x, BarRow]), $"x {x} is orange");
            Assert.True(Png.Luma(png[x, BarRow]) > sky + 10, $"x {x} shows no track");
        }
        Assert.Equal(255, png[360, 640].A); // the picture is opaque: nothing of the window shows through

        Assert.Equal(0, BottomBand(png).Dark); // no notice without a reason for one
    }

    [SkippableFact]
    public void After_the_boot_the_menu_shows_the_diamond_balance_and_no_loading_bar()
    {
        using var dir = new TempDir();
        var png = Screenshot(dir, 560);

        // Where the bar's filled half was, the menu shows no orange (its cards' links sit at the middle).
        Assert.DoesNotContain(Enumerable.Range(BarLeft, 200), x => IsOrange(png[x, BarRow]));
        // The diamond of the balance pill, top right, at (455, 88).
        var cyan = 0;
        for (var y = 63; y < 113; y++)
            for (var x = 430; x < 480; x++)
            {
                var p = png[x, y];
                if (p.B > 200 && p.G > 150 && p.R < 140) cyan++;
            }
        Assert.True(cyan > 300, $"only {cyan} diamond pixels");
    }

    [SkippableFact]
    public void A_damaged_save_is_set_aside_and_the_player_is_told_on_screen()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(Path.Combine(dir.File("data"), StoreOpener.FileName), "this was never a progress file");

        var png = Screenshot(dir, 60);

        var (dark, bright) = BottomBand(png);
        Assert.True(dark > 10_000, $"no notice pill ({dark} dark pixels)");
        Assert.True(bright > 300, $"no notice text ({bright} bright pixels)");
        Assert.Single(Directory.GetFiles(dir.File("data"), StoreOpener.FileName + StoreOpener.DamagedMarker + "*"));
    }

    [SkippableFact]
    public void Long_after_the_boot_the_first_menu_still_tells_what_became_of_a_damaged_save()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(Path.Combine(dir.File("data"), StoreOpener.FileName), "this was never a progress file");

        var png = Screenshot(dir, 900);

        // The panel's OK pill, orange in the middle of the picture, and the notice's lines above it.
        Assert.True(png.Count(220, 760, 500, 840, IsOrange) > 10_000, "no OK under the notice");
        Assert.True(png.Count(100, 540, 620, 680, p => Png.Luma(p) > 200) > 1_500, "no notice on the panel");
        Assert.Equal(0, BottomBand(png).Bright); // the line of the loading screen is long gone
    }
}
