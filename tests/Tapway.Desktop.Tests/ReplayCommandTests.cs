/*
 * Drives the game's replay round trip from outside: each step is a separate run of the executable,
 * judged by its exit code, printed text and the files left behind. The steps share state through a
 * data folder in a temporary directory, so `play` must win a level there before `replay --out` can
 * export the run and `watch` can show it. Two tests run headless, while the third opens a window
 * and counts pixels in a screenshot.
 */
using Tapway.Engine.Storage;

namespace Tapway.Desktop.Tests;

/// <summary>A best run written to a file and watched from it, as a player hands one to a friend.</summary>
[LastsAbout(40)]
public class ReplayCommandTests
{
    /// <summary>
    /// Snapshots the files directly inside the folder, keyed by bare name, so that pictures of the
    /// folder from two moments can be compared; subfolders are left out.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string directory) =>
        Directory.GetFiles(directory).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void A_best_run_written_out_is_watched_headless_to_the_same_result_and_changes_nothing()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var played = GameProcess.Run("play", "1", "--autoplay", "--headless", "--frames", "6000", "--data-dir", data);
        Assert.True(played.ExitCode == ExitCodes.Ok, played.Output);

        var file = dir.File("first-light.tapway");
        var written = GameProcess.Run("replay", "1", "--out", file, "--data-dir", data);
        Assert.True(written.ExitCode == ExitCodes.Ok, written.Output);
        Assert.Contains("level 1: won", written.Output);
        // Both bounds are exclusive, so 1 to 1023 bytes pass.
        Assert.True(new FileInfo(file).Length is > 0 and < 1024, $"{new FileInfo(file).Length} bytes");

        // Taken after `play` and `replay` have finished with the folder, so any difference later
        // comes from `watch`.
        var before = Files(data);
        var watched = GameProcess.Run("watch", file, "--headless", "--data-dir", data);
        Assert.True(watched.ExitCode == ExitCodes.Ok, watched.Output);
        Assert.Contains("level 1: won at frame ", watched.Output);
        Assert.Contains("Per 72, Great 0, Cool 0, 100% perfect, 3 stars", watched.Output);
        // Names are sorted because the file system promises no order for a listing.
        Assert.Equal(before.Keys.Order(), Files(data).Keys.Order());
        // Only the store must match byte for byte; of the other files it is enough that the same
        // names are there.
        foreach (var (name, bytes) in before)
            if (name == StoreOpener.FileName) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(data, name)));
    }

    [Fact]
    public void A_damaged_replay_file_or_a_missing_best_run_is_refused_with_a_message_and_touches_nothing()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var file = dir.File("cut.tapway");
        // Six bytes in all: the letters TWRP, then 1 and 20, as UTF-8 keeps code points below 128
        // in one byte each.
        File.WriteAllBytes(file, "TWRP\u0001\u0014"u8.ToArray());

        var watched = GameProcess.Run("watch", file, "--headless", "--data-dir", data);
        Assert.Equal(ExitCodes.Failed, watched.ExitCode);
        Assert.Contains("cut.tapway cannot be played: it ends early", watched.Output);
        // Checked before the next command, which is given the same folder.
        Assert.False(Directory.Exists(data), "a refused replay made the data folder");

        var exported = GameProcess.Run("replay", "4", "--out", dir.File("none.tapway"), "--data-dir", data);
        Assert.Equal(ExitCodes.Failed, exported.ExitCode);
        Assert.Contains("no best run", exported.Output);
        Assert.False(File.Exists(dir.File("none.tapway")));
    }

    [SkippableFact]
    public void A_run_watched_in_the_window_plays_by_itself_under_its_REPLAY_badge()
    {
        // Comes first, so without a display the test ends as skipped before it plays anything.
        Skip.IfNot(GameProcess.HasDisplay, "no display (set DISPLAY, or run under xvfb-run)");
        using var dir = new TempDir();
        var data = dir.File("data");
        Assert.Equal(ExitCodes.Ok, GameProcess.Run("play", "1", "--autoplay", "--headless", "--frames", "6000", "--data-dir", data).ExitCode);
        var file = dir.File("first-light.tapway");
        Assert.Equal(ExitCodes.Ok, GameProcess.Run("replay", "1", "--out", file, "--data-dir", data).ExitCode);

        // The boot (500 frames, no ads), the loading (160) and the wait before the start tap (45): under way by frame 900.
        var png = GameProcess.Screenshot(dir, "watch.png", ["watch", file, "--frames", "900"]);
        // Each channel may be up to 39 off: red 201 accepts 162 to 240, which leaves room for
        // softened text edges.
        static bool Dim((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 0xC9) < 40 && Math.Abs(p.G - 0xC3) < 40 && Math.Abs(p.B - 0xE6) < 40;
        Assert.True(png.Count(290, 140, 430, 185, Dim) > 150, "no REPLAY badge under the stars");
        // The run is under way by itself: its last tap's gold grade word stands above the dot.
        static bool Gold((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 0xFF) < 50 && Math.Abs(p.G - 0xD5) < 50 && Math.Abs(p.B - 0x4A) < 50;
        Assert.True(png.Count(200, 300, 520, 470, Gold) > 1500, "no grade above the dot: the watched run did not play");
    }
}
