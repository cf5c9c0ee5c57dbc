/*
 * Checks the game's command line and its windowless run at two levels. Some tests start the real
 * executable through GameProcess in a temporary data directory, then judge it by exit code, output
 * and what it left in the store. The others stay in this process: they parse arguments with
 * HostCommand.Build, whose callback stands where the game would start, so a test can see whether
 * it was called and with which settings. One of those feeds the parsed script to a HeadlessHost
 * and steps it frame by frame to see when each input arrives.
 */
using Microsoft.Data.Sqlite;
using Tapway.Engine.Storage;
using Tapway.Game.boot;

namespace Tapway.Desktop.Tests;

/// <summary>The executable without a window: what scripts and CI run.</summary>
public class HeadlessRunTests
{
    /// <summary>
    /// Loads the whole progress table into memory, so the asserts run with the database already
    /// closed. A key saved twice would keep its last row's value.
    /// </summary>
    private static Dictionary<string, long> ReadStore(string file)
    {
        var values = new Dictionary<string, long>();
        // Read-only mode makes a missing store fail here instead of creating an empty one, and
        // with pooling off the file handle is released at the end of the block, before the
        // temporary directory is deleted.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM progress";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) values[reader.GetString(0)] = reader.GetInt64(1);
        }
        return values;
    }

    /// <summary>
    /// The tap on frame 550 lies inside the 600 frames that bound the run, so the process ends by
    /// itself and the store can be read afterwards.
    /// </summary>
    [Fact]
    public void A_headless_run_through_the_boot_saves_the_first_song_as_open()
    {
        using var dir = new TempDir();
        var result = GameProcess.Run("--headless", "--frames", "600", "--data-dir", dir.Path, "--tap", "550");

        Assert.True(result.ExitCode == ExitCodes.Ok, result.Told);
        var store = ReadStore(Path.Combine(dir.Path, StoreOpener.FileName));
        Assert.Equal(1, store[DATA.KEYLOCK + "1"]);
        Assert.Equal(1, store[DATA.KEYCHARSELECT]);
    }

    /// <summary>
    /// Each row breaks one rule, alone or between options: a screenshot frame of 9 lies past a run
    /// of 5 frames, 99999999999 exceeds an int's 2147483647, and the 23-digit tap exceeds even a
    /// long.
    /// </summary>
    [Theory]
    [InlineData("--headless")]
    [InlineData("--headless", "--frames", "10", "--screenshot", "x.png")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "5", "--screenshot", "x.png", "--screenshot-frame", "9")]
    [InlineData("--screenshot-frame", "9")]
    [InlineData("--tap", "0")]
    [InlineData("--click", "12:abc,3")]
    [InlineData("--click", "12-360,640")]
    [InlineData("--click", "0:360,640")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--frames", "1.5")]
    [InlineData("--tap", "abc")]
    [InlineData("--tap", "99999999999999999999999")]
    [InlineData("--screenshot", "x.png", "--screenshot-frame", "99999999999")]
    [InlineData("--screenshot", "x.png", "--screenshot-frame", "x")]
    [InlineData("--seed", "abc")]
    [InlineData("--seed", "99999999999")]
    [InlineData("play", "abc")]
    [InlineData("play", "3", "--headless", "--frames", "abc")]
    [InlineData("author", "99999999999")]
    public void Command_lines_that_cannot_mean_anything_are_refused(params string[] args)
    {
        // Set only by the callback, so it proves that invoking a refused command line reports the
        // errors without starting the game.
        var played = false;
        var parsed = HostCommand.Build(_ => { played = true; return 0; }).Parse(args);
        Assert.NotEmpty(parsed.Errors);
        // The null writers keep the parser's error and usage text out of the test log.
        Assert.Equal(ExitCodes.Failed, parsed.Invoke(new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null }));
        Assert.False(played);
    }

    [Theory]
    [InlineData("--frames abc", "--frames abc: not a whole number")]
    [InlineData("--frames 99999999999", "--frames 99999999999: out of range")]
    [InlineData("--frames 9 --tap abc", "--tap abc: not a frame number")]
    [InlineData("--frames 9 --screenshot x.png --screenshot-frame 99999999999", "--screenshot-frame 99999999999: out of range")]
    public void A_mistyped_option_ends_the_launch_with_a_usage_error(string line, string message)
    {
        using var dir = new TempDir();
        // The line is split at every space, so no option value in the rows above may contain one.
        var result = GameProcess.Run([.. line.Split(' '), "--headless", "--data-dir", dir.Path]);

        Assert.True(result.ExitCode == ExitCodes.Failed, result.Told);
        Assert.Contains(message, result.Output);
        Assert.DoesNotContain("Unhandled exception", result.Output);
        // Looks for the file itself rather than its contents, since opening the store would be
        // enough to create it.
        Assert.False(File.Exists(dir.File(StoreOpener.FileName)), "a refused launch touches no saved progress");
    }

    [Fact]
    public void Scripted_taps_clicks_and_keys_arrive_on_their_frames_in_virtual_pixels()
    {
        // Stays null until Invoke runs the callback; parsing alone does not fill it.
        LaunchSettings? settings = null;
        var parsed = HostCommand.Build(s => { settings = s; return 0; })
            .Parse(["--frames", "30", "--seed", "7", "--tap", "3", "--tap", "9", "--click", "5:360.5,1200",
                "--key", "4:Escape", "--key", "6:alt+enter", "--key", "8:F11", "--key", "10:7"]);
        Assert.Empty(parsed.Errors);
        Assert.Equal(0, parsed.Invoke());

        Assert.Equal(30, settings!.Frames);
        Assert.Equal(7, settings.Seed);
        var world = new Tapway.Engine.World();
        var host = new Tapway.Engine.HeadlessHost(world, settings.Script);
        var taps = new List<long>();
        var clicks = new List<(long, System.Numerics.Vector2)>();
        var keys = new List<string>();
        // Twelve steps pass the last scripted input, on frame 10, and leave two frames in which a
        // stray repeat would show up. The 30 from the command line is checked only as a setting.
        for (var i = 0; i < 12; i++)
        {
            host.Step();
            var input = world.Input;
            // A scripted tap arrives as the space bar going down, which is why the key loop below
            // leaves Space out.
            if (input.KeyDown(Tapway.Engine.Key.Space)) taps.Add(world.Clock.Frame);
            if (input.PointerWentDown) clicks.Add((world.Clock.Frame, input.PointerPosition));
            foreach (var k in Enum.GetValues<Tapway.Engine.Key>())
                if (k != Tapway.Engine.Key.Space && input.KeyDown(k)) keys.Add($"{world.Clock.Frame}:{(input.AltHeld ? "Alt+" : "")}{k}");
        }
        Assert.Equal([3L, 9L], taps);
        Assert.Equal([(5L, new System.Numerics.Vector2(360.5f, 1200))], clicks);
        // Within a frame, keys come in the enum's value order, so Enter precedes LeftAlt on frame
        // 6. The alt+ prefix presses LeftAlt as a key of its own besides setting AltHeld, and the
        // digit 7 arrives as D7.
        Assert.Equal(["4:Escape", "6:Alt+Enter", "6:Alt+LeftAlt", "8:F11", "10:D7"], keys);
    }

    /// <summary>
    /// The expected fragments tell the reasons apart: no frame separator, a frame below 1, or a
    /// name that is no key, including None and a modifier with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("--key", "Escape", "is not frame:key")]
    [InlineData("--key", "0:Escape", "from 1")]
    [InlineData("--key", "12:Hyper", "'Hyper' is not a key")]
    [InlineData("--key", "12:None", "is not a key")]
    [InlineData("--key", "12:Alt+", "is not a key")]
    public void A_bad_scripted_key_is_a_usage_error(string option, string value, string message)
    {
        var parsed = HostCommand.Build(_ => 0).Parse([option, value, "--headless", "--frames", "3"]);
        Assert.Contains(parsed.Errors, e => e.Message.Contains(message));
    }
}
