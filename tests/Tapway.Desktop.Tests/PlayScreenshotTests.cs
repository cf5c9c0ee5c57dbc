using Microsoft.Data.Sqlite;
using Tapway.Engine.Storage;
using Tapway.Game.boot;

namespace Tapway.Desktop.Tests;

/// <summary>A run in a real window (a virtual screen in CI): what the player sees mid-run and on the result panel.</summary>
[LastsAbout(95)]
public class PlayScreenshotTests
{
    private static Png Shot(TempDir dir, params string[] args) => GameProcess.Screenshot(dir, "shot.png", args);

    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 36) =>
        Math.Abs(p.R - r) < tolerance && Math.Abs(p.G - g) < tolerance && Math.Abs(p.B - b) < tolerance;

    private static bool TrackWhite((byte R, byte G, byte B, byte A) p) => Near(p, 0xF4, 0xF1, 0xEA, 14);
    private static bool Gold((byte R, byte G, byte B, byte A) p) => Near(p, 0xFF, 0xD5, 0x4A, 50);
    private static bool Orange((byte R, byte G, byte B, byte A) p) => Near(p, 0xFF, 0x8A, 0x3D, 40);
    private static bool Cyan((byte R, byte G, byte B, byte A) p) => p.B > 200 && p.G > 170 && p.R < 170;

    [SkippableFact]
    public void Mid_run_the_dot_rides_the_warm_white_track_under_its_grade_and_the_bar_has_moved()
    {
        using var dir = new TempDir();
        // Boot, loading and the start, then ten seconds of a perfect run.
        var png = Shot(dir, "play", "3", "--autoplay", "--frames", "1300");

        // The camera keeps the dot in the middle: its white core, cyan halo and trail around (360, 640).
        Assert.True(png.Count(300, 580, 420, 700, TrackWhite) > 1500, "no track under the dot");
        Assert.True(png.Count(300, 580, 420, 700, Cyan) > 60, "no cyan halo or trail at the dot");
        // Track all over the middle of the picture, glowing: some of it further out too.
        Assert.True(png.Count(0, 200, 720, 1280, TrackWhite) > 20_000, "too little track in view");
        // The grade word above the dot, gold for a Per.
        Assert.True(png.Count(200, 300, 520, 470, Gold) > 1500, "no gold grade word above the dot");
        // The progress bar along the top has filled from its left end.
        var bar = Enumerable.Range(150, 420).Where(x => Orange(png[x, 55])).ToArray();
        Assert.NotEmpty(bar);
        Assert.InRange(bar.Min(), 150, 175);
        Assert.True(bar.Max() > 175, "the bar has not moved");
    }

    /// <summary>A practice run says so in cyan under the star icons, and shows its first flag on the track ahead; a run that counts shows neither.</summary>
    [SkippableFact]
    public void A_practice_run_says_Practice_under_the_stars_and_plants_its_flags()
    {
        using var dir = new TempDir();
        var practice = Shot(dir, "play", "3", "--practice", "--autoplay", "--seed", "2", "--frames", "1200");
        using var normal = new TempDir();
        var counted = GameProcess.Screenshot(normal, "shot.png", ["play", "3", "--autoplay", "--seed", "2", "--frames", "1200"]);

        Assert.True(practice.Count(280, 160, 440, 196, Cyan) > 300, "no \"Practice\" under the stars");
        Assert.True(counted.Count(280, 160, 440, 196, Cyan) < 30, "a run that counts says Practice");
        // The flag's cyan pennant at the tap dot of the eighth tap, there on the track ahead (the same run, frame for frame).
        var flag = practice.Count(470, 110, 620, 200, Cyan);
        Assert.True(flag > 400, $"no flag on the track ({flag} cyan pixels)");
        Assert.True(counted.Count(470, 110, 620, 200, Cyan) < 40, "a flag in a run that counts");
    }

    [SkippableFact]
    public void After_a_fall_at_the_first_corner_the_result_panel_shows_0_percent_over_a_veil()
    {
        using var dir = new TempDir();
        // Released on frame 660; the start tap at 700, no other: a fall, then the panel three seconds on.
        var png = Shot(dir, "play", "1", "--tap", "700", "--frames", "1100");

        // "0% PERFECT" in gold across the middle of the card.
        Assert.True(png.Count(100, 480, 620, 590, Gold) > 3000, "no percentage on the panel");
        // The veil darkens what is left of the scene around the card.
        float Luma((byte R, byte G, byte B, byte A) p) => 0.299f * p.R + 0.587f * p.G + 0.114f * p.B;
        // The card reaches down to y 1220, with "Watch best run" at its foot.
        var dark = png.Count(0, 1226, 720, 1280, p => Luma(p) < 60);
        Assert.True(dark > 720 * 54 * 9 / 10, $"only {dark} dark pixels under the card");
        // The grade words and the diamonds: Per gold, Great cyan, the "+0" cyan.
        Assert.True(png.Count(100, 700, 620, 930, Cyan) > 1500, "no cyan grade word or diamond count");
    }
}

/// <summary>"play &lt;id&gt;" from the command line, checked by what the run leaves in the store.</summary>
public class PlayCommandTests
{
    private static Dictionary<string, long> ReadStore(string file)
    {
        var values = new Dictionary<string, long>();
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM progress";
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) values[reader.GetString(0)] = reader.GetInt64(1);
        return values;
    }

    [Fact]
    public void A_headless_autoplayed_run_saves_three_stars_100_percent_and_pays_100_diamonds()
    {
        using var dir = new TempDir();
        var result = GameProcess.Run("play", "3", "--autoplay", "--headless", "--frames", "7000", "--data-dir", dir.Path);

        Assert.True(result.ExitCode == ExitCodes.Ok, result.Told);
        var store = ReadStore(Path.Combine(dir.Path, StoreOpener.FileName));
        Assert.Equal(3, store[DATA.KEYSTAR + "3"]);
        Assert.Equal(100, store[DATA.KEYPER + "3"]);
        Assert.Equal(100, store[DATA.KEYGEM]);
    }

    [Theory]
    [InlineData("play")]
    [InlineData("play", "three")]
    [InlineData("play", "3", "--headless")]
    [InlineData("--autoplay")]
    public void Play_command_lines_that_cannot_mean_anything_are_refused(params string[] args)
    {
        var played = false;
        var parsed = HostCommand.Build(_ => { played = true; return 0; }).Parse(args);
        Assert.NotEmpty(parsed.Errors);
        Assert.NotEqual(0, parsed.Invoke(new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null }));
        Assert.False(played);
    }

    [Fact]
    public void Play_reads_the_level_and_the_autoplay_switch()
    {
        LaunchSettings? settings = null;
        HostCommand.Build(s => { settings = s; return 0; }).Parse(["play", "7", "--autoplay", "--frames", "30"]).Invoke();
        Assert.Equal((7, true, 30), (settings!.PlayLevel, settings.Autoplay, settings.Frames));
    }
}
