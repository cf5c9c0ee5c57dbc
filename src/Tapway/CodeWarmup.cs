using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game;
using Tapway.Game.audio;
using Tapway.Game.play;

namespace Tapway;

/// <summary>
/// The runtime compiles a method the first time it runs, and the menu and a run each bring
/// hundreds of methods of their own: in the window their first frames took 100-400 ms. While
/// the loading bar runs, a throwaway game on a thread of its own (a game's shared fields are
/// its thread's) opens the menu and plays a few seconds of a level headless, unheard and with
/// nothing saved, so the player's own first frames find that code compiled. Of songs it asks only
/// for the one the player's launch wants first (the menu's preview, or the level the launch plays):
/// that one is then made or read during the bar, not in the frame that opens the menu or the run,
/// and any other would take cores and memory from the launch and push the player's song out of
/// the few kept in memory.
/// </summary>
public sealed class CodeWarmup
{
    /// <summary>The boot's bar, then the scene and some of its frames.</summary>
    private const int MenuFrames = 620;
    private const int RunFrames = 900;

    private readonly Thread _thread;
    private volatile bool _stopping;

    private CodeWarmup(int? firstLevel, string? cacheDir, ILog log)
    {
        _thread = new Thread(() => Run(firstLevel, cacheDir, log)) { IsBackground = true, Name = "code warm-up" };
    }

    /// <summary>For a launch that opens the menu (no level), or goes straight into a level's run (played or watched).</summary>
    public static CodeWarmup For(int? firstLevel, string? cacheDir, ILog log) => new(firstLevel, cacheDir, log);

    /// <summary>Starts it; the window calls it once its first picture is up, so the two never compete for that.</summary>
    public void Begin()
    {
        if ((_thread.ThreadState & ThreadState.Unstarted) != 0) _thread.Start();
    }

    /// <summary>
    /// Ends it at its next frame and waits for that: a song only it wanted stops rendering, so the
    /// launch's end never waits for one the player never asked for.
    /// </summary>
    public void Stop()
    {
        _stopping = true;
        if ((_thread.ThreadState & ThreadState.Unstarted) == 0) _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Run(int? firstLevel, string? cacheDir, ILog log)
    {
        try
        {
            // A launch straight into a level never sees the menu before it. After the menu, a run of
            // level 1 compiles a run's code, silent: the player has not chosen a song yet.
            if (firstLevel == null) Throwaway(new Launch { NoAds = true }, cacheDir, MenuFrames, autoplay: false, music: true, () => _stopping);
            Throwaway(new Launch { NoAds = true, PlayLevel = firstLevel ?? 1 }, cacheDir, RunFrames, autoplay: true, music: firstLevel != null, () => _stopping);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a warm-up: the player's game reports its own faults.
            log.Info($"code warm-up stopped early ({e.GetType().Name}); the first frames of a scene may be slower");
        }
    }

    /// <summary>
    /// Plays one throwaway launch on this thread (its game's shared fields are this thread's) until
    /// the frames are done or <paramref name="stop"/> says so; gives its world back shut down, for a
    /// look at what it did. Without <paramref name="music"/> it loads no song at all.
    /// </summary>
    public static World Throwaway(Launch launch, string? cacheDir, int frames, bool autoplay, bool music, Func<bool> stop)
    {
        var world = new World(new WorldOptions { Store = new MemoryStore(), Log = new MemoryLog(), RandomSeed = 1, CacheDir = cacheDir });
        if (stop()) return world;
        try
        {
            var host = new HeadlessHost(world);
            TapwayGame.Start(world, launch);
            // The boot's first frame has switched the music on; off, the menu's preview and the run
            // load no song (a player who turns the music off takes the same path).
            MUSIC.isVolumeOn = music;
            if (autoplay) Autoplay.Attach(world);
            for (var i = 0; i < frames && !stop(); i++) host.Step();
        }
        finally { world.Shutdown(); }
        return world;
    }
}
