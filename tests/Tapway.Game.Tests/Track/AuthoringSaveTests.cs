/*
 * Drives the authoring scene with scripted key presses and checks when its map reaches the disk
 * and what the status text says. AuthoringFixture builds the world over a temporary assets folder,
 * and SaveOnClose is called directly in place of closing a window. Script frames count from the
 * host's start, so a second Play call in a test has to use later frames than the first.
 */
using Tapway.Engine;
using Tapway.Game.levels;
using Tapway.Game.scenes;

namespace Tapway.Game.Tests.Track;

public sealed class AuthoringSaveTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("tapway-author-").FullName;

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    private string MapPath => Path.Combine(_assets, "Map", "5.json");

    [Fact]
    public void S_saves_the_track_once_the_end_piece_is_down_and_says_where()
    {
        using var a = new AuthoringFixture("0121", speed: 280, id: 5, assetsRoot: _assets);
        var status = a.World.Find("txtStatus")!.Get<TextLabel>()!;

        a.Play("T1 T31 T61 S70");
        Assert.False(File.Exists(MapPath));
        Assert.Contains("Place the end piece", status.Text);

        a.Play("E80 S90");
        Assert.True(File.Exists(MapPath));
        Assert.Equal("Saved to assets/Map/5.json", status.Text);
        var saved = MapFile.Load(new Resources(_assets), 5, a.Log)!;
        // The tap at frame 1 uses up the '0' and only starts the run; those at 31 and 61 leave the
        // two dots counted here, with the stars on indices 0 and 1.
        Assert.Equal((2, 0, 1), (saved.countNote, saved.iStarOne, saved.iStarTwo));
        Assert.Equal("0121", saved.line);

        // Closing the window saves again what is there by then.
        a.Play("T100");
        Assert.Equal(MapPath, AuthoringSceneBuilder.SaveOnClose(a.World));
        Assert.Equal(3, MapFile.Load(new Resources(_assets), 5, a.Log)!.dots.Count);
        Assert.Equal(0, a.World.FaultCount);
    }

    [Fact]
    public void Closing_before_the_end_piece_saves_nothing()
    {
        using var a = new AuthoringFixture("0121", id: 5, assetsRoot: _assets);
        a.Host.Step();
        Assert.Contains("Level 5 has no song", a.World.Find("txtStatus")!.Get<TextLabel>()!.Text);
        a.Play("T2 T31");
        Assert.Null(AuthoringSceneBuilder.SaveOnClose(a.World));
        Assert.False(File.Exists(MapPath));
    }
}
