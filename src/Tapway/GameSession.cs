using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game;
using Tapway.Game.play;

namespace Tapway;

/// <summary>
/// One launch of the game, window or not: the log on the console, the saved progress,
/// the world with the game installed and its boot scene open. The window host prepares it
/// on another thread while the window opens, then opens the game on its own thread, the
/// one that runs the frames (the game's shared fields are that thread's).
/// </summary>
public sealed class GameSession : IDisposable
{
    public World World { get; }
    public MemoryLog Log { get; }
    public IKeyValueStore Store { get; }
    public string DataDir { get; }

    private readonly LaunchSettings _settings;
    private readonly string? _notice;
    private bool _opened;

    private GameSession(World world, MemoryLog log, IKeyValueStore store, string dataDir, LaunchSettings settings, string? notice)
    {
        World = world;
        Log = log;
        Store = store;
        DataDir = dataDir;
        _settings = settings;
        _notice = notice;
    }

    /// <summary>Prepares and opens the game on this thread.</summary>
    public static GameSession Start(LaunchSettings settings)
    {
        var session = Prepare(settings);
        session.Open();
        return session;
    }

    /// <summary>The save opened, the world made and the game installed (its sprites ready); any thread.</summary>
    public static GameSession Prepare(LaunchSettings settings)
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
            DataDir = dataDir,
        });
        TapwayGame.Install(world, Launch(settings));
        return new GameSession(world, log, opened.Store, dataDir, settings, opened.Notice);
    }

    /// <summary>Opens the game's first scene, on the thread that will run its frames; once.</summary>
    public void Open()
    {
        if (_opened) return;
        _opened = true;
        if (_settings.AuthorLevel is { } level) TapwayGame.OpenAuthoring(World, level);
        else TapwayGame.Open(World, Launch(_settings, _notice));
        // Made before the play scene, so its taps land in the frame before the dot reads them.
        if (_settings.Autoplay) Autoplay.Attach(World);
        if (_notice != null) World.Notify(_notice);
    }

    // A level started from the command line is for trying it out: no ad stands between
    // the bar and the run (an autoplayed run could not close one).
    private static Launch Launch(LaunchSettings settings, string? saveNotice = null) => new()
    {
        SaveNotice = saveNotice,
        PlayLevel = settings.PlayLevel,
        PlayMode = settings.Practice ? Game.run.RunMode.Practice : Game.run.RunMode.Normal,
        Watch = settings.Watch,
        WatchEnded = settings.WatchEnded,
    };

    public void Dispose()
    {
        World.Shutdown();
        Store.Dispose();
    }
}
