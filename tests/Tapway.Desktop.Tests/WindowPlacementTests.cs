/*
 * Checks the window placement in three stages: choosing a first window for a screen, loading a
 * saved one from a folder, and fitting a loaded one to the present screen. `Load` answers null
 * when there is nothing usable, and problems are looked for in the log instead of as exceptions.
 */
using Tapway.Engine;

namespace Tapway.Desktop.Tests;

/// <summary>The window's remembered size and place: the first window for a screen, and files that cannot be trusted.</summary>
public class WindowPlacementTests
{
    private static readonly ScreenArea Laptop = new(0, 0, 1366, 768);

    [Fact]
    public void The_first_window_is_the_largest_portrait_one_within_nine_tenths_of_the_screen_height()
    {
        // Nine tenths of 768 is 691.2, so 691 high; 9/16 of that is about 389 wide. Centring
        // leaves 488.5 and 38.5, cut down to 488 and 38.
        Assert.Equal(new WindowPlacement { Width = 389, Height = 691, X = 488, Y = 38 }, WindowPlacement.FirstFor(Laptop));
        // This screen starts at x 1920, so its origin must be added to the centring margin: (1080
        // - 972) / 2 = 54.
        var tall = WindowPlacement.FirstFor(new ScreenArea(1920, 0, 1080, 1920));
        Assert.Equal((972, 1728, 1920 + 54), (tall.Width, tall.Height, tall.X));
    }

    /// <summary>
    /// Each text is damaged in its own way: no JSON, missing fields, a word for a number, a zero
    /// size, an x beyond 32 bits, and a list instead of an object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"width\": 400}")]
    [InlineData("{\"width\": \"wide\", \"height\": 700, \"x\": 0, \"y\": 0}")]
    [InlineData("{\"width\": 0, \"height\": 700, \"x\": 0, \"y\": 0}")]
    [InlineData("{\"width\": 400, \"height\": 700, \"x\": 99999999999, \"y\": 0}")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_file_is_told_in_the_log_and_the_first_window_is_used(string text)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(WindowPlacement.FileName), text);
        var log = new MemoryLog();
        Assert.Null(WindowPlacement.Load(dir.Path, log));
        Assert.Contains(log.Lines, l => l.Contains(WindowPlacement.FileName));
    }

    [Fact]
    public void A_huge_file_is_not_read_and_a_missing_one_is_a_first_start()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        Assert.Null(WindowPlacement.Load(dir.Path, log));
        // A missing file is normal and leaves the log empty, unlike a damaged one.
        Assert.Empty(log.Lines);
        File.WriteAllText(dir.File(WindowPlacement.FileName), new string(' ', 1 << 20));
        Assert.Null(WindowPlacement.Load(dir.Path, log));
    }

    [Fact]
    public void A_saved_window_comes_back_and_one_left_off_a_smaller_screen_is_brought_back_on()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        var saved = new WindowPlacement { Width = 500, Height = 900, X = 1500, Y = 40, Fullscreen = true };
        saved.Save(dir.Path, log);
        var loaded = WindowPlacement.Load(dir.Path, log);
        Assert.Equal(saved, loaded);

        // At 900 high and starting at x 1500 the window misses a 1366 by 768 screen; size and
        // place are replaced, but the fullscreen choice survives.
        var fitted = loaded!.FitTo(Laptop);
        Assert.Equal(WindowPlacement.FirstFor(Laptop) with { Fullscreen = true }, fitted);

        // As tall as the smaller screen but lower down its foot would be off it: the screen's own first window.
        var screenTall = new WindowPlacement { Width = 518, Height = 768, X = 381, Y = 51 }.FitTo(Laptop);
        // Its height alone would fit, but 51 + 768 = 819 passes the screen's foot at 768.
        Assert.Equal(WindowPlacement.FirstFor(Laptop), screenTall);
        // One that fits stays where the player left it.
        var moved = new WindowPlacement { Width = 389, Height = 691, X = 100, Y = 20 };
        // Right edge 489 and foot 711 both lie within 1366 by 768, so nothing changes.
        Assert.Equal(moved, moved.FitTo(Laptop));
    }
}
