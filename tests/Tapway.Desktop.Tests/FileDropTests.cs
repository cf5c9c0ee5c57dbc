/*
 * Writes a WAV, starts the live game, drops the file on its window through XFileDrop and judges
 * the import by the lines the game prints.
 */
using System.Numerics;
using Tapway.TestSupport;

namespace Tapway.Desktop.Tests;

/// <summary>A song file dropped onto the real window from outside, as a file manager drops it.</summary>
public class FileDropTests
{
    [SkippableFact]
    public void A_song_file_dropped_onto_the_window_becomes_levels()
    {
        using var dir = new TempDir();
        var song = SongWavs.Write(dir.File("Dropped Beat.wav"), SongWavs.Clicks(120, 25));
        using var game = RealInputTests.LiveGame.Start();
        // Holds the drop back until the menu has opened, so it can't land during the boot.
        game.WaitForLine("scene MenuGame opened");
        // (360, 640) is the middle of the 720 x 1280 picture, converted to window coordinates for
        // the drop.
        var at = game.ToWindow(new Vector2(360, 640));
        Assert.True(XFileDrop.Drop(game.Display, game.Window, (int)at.X, (int)at.Y, [song], TimeSpan.FromSeconds(60)),
            "the window never took the drop:\n" + string.Join("\n", game.Lines));
        Assert.True(game.WaitFor(() => game.Lines.Any(l => l.StartsWith("imported Dropped Beat.wav as \"Dropped Beat\"", StringComparison.Ordinal))),
            "the dropped song was never imported:\n" + string.Join("\n", game.Lines));
    }
}
