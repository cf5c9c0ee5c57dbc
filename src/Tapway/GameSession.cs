using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game;
using Tapway.Game.play;

namespace Tapway;

/// <summary>
/// One launch of the game, window or not: the log on the console, the saved progress,
/// the world with the game installed and its boot scene open.
/// </summary>
public sealed class GameSession : IDisposable
{
    public World World { get; }
    public MemoryLog Log { get; }
    public IKeyValueStore Store { get; }
    public string DataDir { get; }

    private GameSession(World world, MemoryLog log, IKeyValueStore store, string dataDir)
    {
        World = world;
        Log = log;
        Store = store;
        DataDir = dataDir;
    }

    public static GameSession Start(LaunchSettings settings)
    {
        var log = new MemoryLog(sink: MemoryLog.ToConsole);
        var dataDir = DataDirectory.Resolve(settings.DataDir);
        // The sprites are read while the save opens.
        Tapway.Game.art.ArtCache.Preload(DataDirectory.Cache(dataDir), log);
        World? world = null;
        // A save that fails later in the session is told to the player the same way as one at start.
        var opened = StoreOpener.Open(dataDir, log, notice => world?.Notify(notice));

        world = new World(new WorldOptions
        {
            Log = log,
            Store = opened.Store,
            Links = new DesktopLinkOpener(log, tell: notice => world?.Notify(notice)),
            RandomSeed = settings.Seed,
            CacheDir = DataDirectory.Cache(dataDir),
        });
        // A level started from the command line is for trying it out: no ad stands between
        // the bar and the run (an autoplayed run could not close one).
        if (settings.AuthorLevel is { } level) TapwayGame.StartAuthoring(world, level);
        else TapwayGame.Start(world, new Launch { PlayLevel = settings.PlayLevel });
        // Made before the play scene, so its taps land in the frame before the dot reads them.
        if (settings.Autoplay) Autoplay.Attach(world);
        if (opened.Notice != null) world.Notify(opened.Notice);
        return new GameSession(world, log, opened.Store, dataDir);
    }

    public void Dispose()
    {
        World.Shutdown();
        Store.Dispose();
    }
}
