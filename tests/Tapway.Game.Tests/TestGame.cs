using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.run;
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

    /// <summary>The seed of every test game's dice unless a test asks for another.</summary>
    public const int Seed = 1234;

    private TestGame(IKeyValueStore store, string? assetsRoot, string? dataDir, int seed, Action<LogLevel, string>? logTo, Action<World> launch)
    {
        Log = new MemoryLog(sink: logTo);
        Store = store;
        World = new World(new WorldOptions { Log = Log, Store = store, RandomSeed = seed, AssetsRoot = assetsRoot, DataDir = dataDir });
        Host = new HeadlessHost(World);
        launch(World);
    }

    /// <summary>
    /// Opens the boot scene, as a launch does (nothing has run a frame yet): <paramref name="noAds"/>
    /// is development mode, <paramref name="playLevel"/> the command line's "play &lt;id&gt;", <paramref name="dataDir"/>
    /// the player's folder (imported songs; none: imports are off); <paramref name="logTo"/> hears every log line as it is written.
    /// </summary>
    public static TestGame Boot(IKeyValueStore? store = null, string? assetsRoot = null, bool noAds = false, int? playLevel = null,
        string? dataDir = null, int seed = Seed, Action<LogLevel, string>? logTo = null, string? saveNotice = null) =>
        new(store ?? new MemoryStore(), assetsRoot, dataDir, seed, logTo,
            w => TapwayGame.Start(w, new Launch { NoAds = noAds, PlayLevel = playLevel, AdNetwork = AdKit.NetworkFor, SaveNotice = saveNotice }));

    /// <summary>Launches a game that shows this run instead of the menu, as "watch FILE" does; <paramref name="told"/> hears how it ended.</summary>
    public static TestGame Watching(RunRecord run, Action<WatchOutcome> told, IKeyValueStore? store = null, string? dataDir = null) =>
        new(store ?? new MemoryStore(), null, dataDir, Seed, null,
            w => TapwayGame.Start(w, new Launch { Watch = run, WatchEnded = told, AdNetwork = AdKit.NetworkFor }));

    /// <summary>Launches the authoring mode for one level, as "author &lt;id&gt;" does.</summary>
    public static TestGame Authoring(int level, IKeyValueStore? store = null, string? assetsRoot = null, int seed = Seed,
        Action<LogLevel, string>? logTo = null) =>
        new(store ?? new MemoryStore(), assetsRoot, null, seed, logTo, w => TapwayGame.StartAuthoring(w, level));

    /// <summary>Runs the boot's 500 frames; the menu is open afterwards.</summary>
    public static TestGame AtMenu(IKeyValueStore? store = null, bool noAds = false, string? assetsRoot = null, string? saveNotice = null)
    {
        var g = Boot(store, assetsRoot, noAds: noAds, saveNotice: saveNotice);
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

    /// <summary>Runs frames until the result panel of a run is up; the number of frames it took.</summary>
    public int RunUntilPanel(int limit = 600)
    {
        for (var frames = 0; frames <= limit; frames++)
        {
            if (Obj.Alive(GameManager.instance) && GameManager.instance!.ENDGAME.ActiveInHierarchy) return frames;
            Host.Step();
        }
        throw new Xunit.Sdk.XunitException($"the result panel did not come up within {limit} frames");
    }

    /// <summary>The first live object of that name, active or not.</summary>
    public GameObject Named(string name) => World.Objects.First(o => !o.IsDestroyed && o.Name == name);

    public void Dispose()
    {
        try { World.Shutdown(); }
        finally { TapwayGame.ResetForLaunch(); }
    }
}
