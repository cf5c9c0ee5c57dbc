namespace Tapway.Desktop.Tests;

/// <summary>The authoring mode in a real window: tapping along lays track where the player can see it.</summary>
public class AuthoringWindowTests
{
    private static bool IsTrack((byte R, byte G, byte B, byte A) p) => p.R > 225 && p.G > 220 && p.B > 210;

    [SkippableFact]
    public void Tapping_along_lays_joined_track_below_the_builder()
    {
        using var dir = new TempDir();
        // No end piece is placed, so nothing is saved into the shipped maps.
        var png = GameProcess.Screenshot(dir, "author.png", ["author", "1", "--frames", "200",
            "--tap", "30", "--tap", "70", "--tap", "110", "--tap", "150"]);

        // Track shows in the lower part of the picture, in one connected band from bottom up.
        var rowsWithTrack = Enumerable.Range(820, 440).Count(y => Enumerable.Range(0, 720).Any(x => IsTrack(png[x, y])));
        Assert.True(rowsWithTrack > 400, $"track on only {rowsWithTrack} of 440 rows");
        // The sky above the builder stays clear of track.
        var upper = Enumerable.Range(200, 300).Sum(y => Enumerable.Range(0, 720).Count(x => IsTrack(png[x, y])));
        Assert.True(upper < 50, $"{upper} track pixels in the sky");
    }

    [Fact]
    public void An_unknown_level_is_named_in_a_clear_message_not_a_crash()
    {
        using var dir = new TempDir();
        var result = GameProcess.Run("author", "99", "--headless", "--frames", "30", "--data-dir", dir.File("data"));
        Assert.Equal(ExitCodes.Ok, result.ExitCode);
        Assert.Contains("99", result.Output);
        Assert.DoesNotContain("Exception", result.Output);
    }
}
