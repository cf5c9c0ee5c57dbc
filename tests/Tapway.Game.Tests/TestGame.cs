using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.Tests.Ads;

namespace Tapway.Game.Tests;

/// <summary>
/// A launched game in a headless host, and a player's hands on it: clicks land where things
/// are drawn, keys go down on the next frame. Each one is a new launch: the game's shared
/// fields start as a launch has them and belong to the test's thread, so tests run side by side.
/// </summary>
public sealed class TestGame : IDisposable
{
    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLog Log { get; }
    public IKeyValueStore Store { get; }

    private TestGame(IKeyValueStore store, string? assetsRoot, bool noAds, int? playLevel, string? dataDir)
    {
        Log = new MemoryLog();
        Store = store;
        World = new World(new WorldOptions { Log = Log, Store = store, RandomSeed = 1234, AssetsRoot = assetsRoot, DataDir = dataDir });
        Host = new HeadlessHost(World);
        TapwayGame.Start(World, new Launch { NoAds = noAds, PlayLevel = playLevel, AdNetwork = AdKit.NetworkFor });
    }

    /// <summary>
    /// Opens the boot scene, as a launch does (nothing has run a frame yet): <paramref name="noAds"/>
    /// is development mode, <paramref name="playLevel"/> the command line's "play &lt;id&gt;", <paramref name="dataDir"/>
    /// the player's folder (imported songs; none: imports are off).
    /// </summary>
    public static TestGame Boot(IKeyValueStore? store = null, string? assetsRoot = null, bool noAds = false, int? playLevel = null,
        string? dataDir = null) =>
        new(store ?? new MemoryStore(), assetsRoot, noAds, playLevel, dataDir);

    /// <summary>Runs the boot's 500 frames; the menu is open afterwards.</summary>
    public static TestGame AtMenu(IKeyValueStore? store = null, bool noAds = false)
    {
        var g = Boot(store, noAds: noAds);
        g.Host.Run(500);
        return g;
    }

    /// <summary>The camera the pointer is mapped through: the first active one, as the engine takes it.</summary>
    public static Camera2D View(World world) =>
        world.Objects.First(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Get<Camera2D>() != null).Get<Camera2D>()!;

    /// <summary>Where an object is drawn on the 720 x 1280 picture.</summary>
    public static Vector2 OnScreen(World world, GameObject o)
    {
        var p = o.Transform.Position;
        return View(world).WorldToScreen(new Vector2(p.X, p.Y));
    }

    public Vector2 OnScreen(GameObject o) => OnScreen(World, o);

    /// <summary>A click at a point of the picture on the next frame; the frame runs.</summary>
    public void ClickAt(Vector2 screen)
    {
        Host.ClickAt(Host.Frame + 1, screen.X, screen.Y);
        Host.Step();
    }

    /// <summary>A click where the object is drawn (a button, or a card's middle); the frame runs.</summary>
    public void Click(GameObject o) => ClickAt(OnScreen(o));

    /// <summary>A key (Space: a tap) down on the next frame; the frame runs.</summary>
    public void Press(Key key = Key.Space)
    {
        Host.KeyDownAt(Host.Frame + 1, key);
        Host.Step();
    }

    /// <summary>The first live object of that name, active or not.</summary>
    public GameObject Named(string name) => World.Objects.First(o => !o.IsDestroyed && o.Name == name);

    public void Dispose()
    {
        try { World.Shutdown(); }
        finally { TapwayGame.ResetForLaunch(); }
    }
}
