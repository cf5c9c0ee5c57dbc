using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.ads;

// The game keeps its shared state in static fields, as one process runs one game.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tapway.Game.Tests;

/// <summary>A booted game in a headless host; disposing it ends the world and resets the switches tests flip.</summary>
public sealed class TestGame : IDisposable
{
    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLog Log { get; }
    public IKeyValueStore Store { get; }

    private TestGame(IKeyValueStore store, string? assetsRoot, bool start)
    {
        // Each test stands for a fresh launch, which starts with an empty level list.
        boot.GetData.listLevels.Clear();
        menu.MenuGameManager.ResetForLaunch();
        Log = new MemoryLog();
        Store = store;
        World = new World(new WorldOptions { Log = Log, Store = store, RandomSeed = 1234, AssetsRoot = assetsRoot });
        Host = new HeadlessHost(World);
        if (start) TapwayGame.Start(World);
        else TapwayGame.Install(World);
    }

    /// <summary>Opens the boot scene, as a launch does (nothing has run a frame yet).</summary>
    public static TestGame Boot(IKeyValueStore? store = null, string? assetsRoot = null) =>
        new(store ?? new MemoryStore(), assetsRoot, start: true);

    /// <summary>Runs the boot's 500 frames; the menu is open afterwards.</summary>
    public static TestGame AtMenu(IKeyValueStore? store = null)
    {
        var g = Boot(store);
        g.Host.Run(500);
        return g;
    }

    public void Dispose()
    {
        World.Shutdown();
        ADS.isEditer = false;
    }
}
