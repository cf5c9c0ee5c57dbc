using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.levels;
using Tapway.Game.play;

namespace Tapway.Game.Tests.Run;

/// <summary>Levels whose track cannot be played are turned away at step 10, before anything divides by their note count.</summary>
public sealed class RefusedLevelTests : IDisposable
{
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "tapway-refused-" + Guid.NewGuid().ToString("N"));

    public RefusedLevelTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, MapFile.Folder));
        var shipped = Engine.Resources.LocateRoot();
        File.Copy(Path.Combine(shipped, "levels.json"), Path.Combine(_assets, "levels.json"));
        var good = File.ReadAllText(Path.Combine(shipped, MapFile.ResourceFile(2)));
        File.WriteAllText(Path.Combine(_assets, MapFile.ResourceFile(2)), good);

        // Level 3 is not JSON, level 4 is JSON but no track, level 5 has no notes; level 1 has no file at all.
        File.WriteAllText(Path.Combine(_assets, MapFile.ResourceFile(3)), "{ this is not json");
        File.WriteAllText(Path.Combine(_assets, MapFile.ResourceFile(4)), "{ \"format\": \"photo\" }");
        var empty = MapFile.Parse(good, "Map/2.json", new MemoryLog())!;
        empty.id = 5;
        empty.root = "Map5";
        empty.countNote = 0;
        File.WriteAllText(Path.Combine(_assets, MapFile.ResourceFile(5)), MapFile.Write(empty));
    }

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    /// <summary>A track template in code whose first child carries no MapManager.</summary>
    private static void TemplateWithoutManager(World w) =>
        w.Resources.RegisterTemplate(MapFile.ResourcePath(6), world =>
        {
            var root = world.Create("Map6");
            world.Create("CREATELINE", root);
            return root;
        });

    [Theory]
    [InlineData(1, "Map/1.json")]
    [InlineData(3, "Map/3.json")]
    [InlineData(4, "Map/4.json")]
    [InlineData(5, "Map/5.json")]
    [InlineData(6, "Map/6")]
    public void An_unplayable_track_holds_the_dot_says_so_and_saves_nothing(int level, string named)
    {
        var store = new CountingStore();
        using var f = RunFixture.Open(level, store, _assets, level == 6 ? TemplateWithoutManager : null);
        var writesBefore = KeysWritten(store, level);
        var gems = f.Balance;

        f.Host.Run(RunFixture.ReleaseFrame + 120);

        Assert.False(PlayerController.instance!.isStartGame);
        Assert.True(f.Loader.isLoadFailed);
        Assert.True(f.Loader.BGLOAD.ActiveInHierarchy);
        Assert.Equal("This level's track could not be loaded", f.Loader.loadText.Text);
        Assert.False(f.Loader.loadBar.Visible);
        Assert.True(f.Loader.btnBackMenu!.ActiveInHierarchy);
        Assert.Equal(0, f.Manager.countNote);
        Assert.Contains(f.Log.Lines, l => l.Contains(named, StringComparison.Ordinal));
        Assert.DoesNotContain(f.World.Objects, o => !o.IsDestroyed && o.Name == "Map" + level);
        Assert.Equal(0, f.World.FaultCount);

        // Nothing reaches the store, even if the run's end were somehow asked for.
        f.Manager.ShowEndGame();
        f.Manager.TimeLineTap(3);
        Assert.False(f.PanelShown);
        Assert.Equal(writesBefore, KeysWritten(store, level));
        Assert.Equal(gems, f.Balance);
        Assert.Equal(0, f.World.FaultCount);

        f.Click(f.Loader.btnBackMenu);
        Assert.Equal(TapwayGame.MenuScene, f.World.SceneName);
    }

    [Fact]
    public void A_good_track_beside_the_broken_ones_still_plays()
    {
        using var f = RunFixture.Open(2, assetsRoot: _assets);
        f.Host.Run(RunFixture.ReleaseFrame);
        Assert.True(PlayerController.instance!.isStartGame);
        Assert.False(f.Loader.isLoadFailed);
        Assert.False(f.Loader.btnBackMenu!.ActiveInHierarchy);
        Assert.Equal(84, f.Manager.countNote);
    }

    private static int KeysWritten(CountingStore store, int level) =>
        store.Writes(DATA.KEYSTAR + level) + store.Writes(DATA.KEYPER + level) + store.Writes(DATA.KEYGEM);
}
