using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.Tests.Ads;

namespace Tapway.Game.Tests;

/// <summary>
/// A launched game in a headless host. Each one is a new launch: the game's shared fields
/// start as a launch has them and belong to the test's thread, so tests run side by side.
/// </summary>
public sealed class TestGame : IDisposable
{
    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLog Log { get; }
    public IKeyValueStore Store { get; }

    private TestGame(IKeyValueStore store, string? assetsRoot, bool noAds, int? playLevel)
    {
        Log = new MemoryLog();
        Store = store;
        World = new World(new WorldOptions { Log = Log, Store = store, RandomSeed = 1234, AssetsRoot = assetsRoot });
        Host = new HeadlessHost(World);
        TapwayGame.Start(World, new Launch { NoAds = noAds, PlayLevel = playLevel, AdNetwork = AdKit.NetworkFor });
    }

    /// <summary>
    /// Opens the boot scene, as a launch does (nothing has run a frame yet): <paramref name="noAds"/>
    /// is development mode, <paramref name="playLevel"/> the command line's "play &lt;id&gt;".
    /// </summary>
    public static TestGame Boot(IKeyValueStore? store = null, string? assetsRoot = null, bool noAds = false, int? playLevel = null) =>
        new(store ?? new MemoryStore(), assetsRoot, noAds, playLevel);

    /// <summary>Runs the boot's 500 frames; the menu is open afterwards.</summary>
    public static TestGame AtMenu(IKeyValueStore? store = null, bool noAds = false)
    {
        var g = Boot(store, noAds: noAds);
        g.Host.Run(500);
        return g;
    }

    public void Dispose()
    {
        try { World.Shutdown(); }
        finally { TapwayGame.ResetForLaunch(); }
    }
}
