using Tapway.Engine;
using Tapway.Game.levels;
using Tapway.Game.scenes;

namespace Tapway;

/// <summary>How the process ends, for scripts and the desktop tests.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    /// <summary>No window could be opened (no display); headless runs still work.</summary>
    public const int NoWindow = 3;
}

/// <summary>Plays the game in a window, or headless for a number of frames.</summary>
public static class Launcher
{
    public static int Play(LaunchSettings settings)
    {
        // Asked before the save is opened, so a launch that cannot show anything touches nothing.
        if (!settings.Headless && !DisplayProbe.CanOpenWindow(out var why))
        {
            MemoryLog.ToConsole(LogLevel.Error, $"no window can be opened ({why}); --headless --frames N runs without one");
            return ExitCodes.NoWindow;
        }
        StartupTimes.Mark("runtime");
        int code;
        GameSession? session = null;
        try
        {
            if (settings.Headless)
            {
                session = GameSession.Start(settings);
                StartupTimes.Mark("save, world and sprites");
                session.Log.Info($"started in {StartupTimes.Now:0} ms ({StartupTimes.Breakdown} ms)");
                code = RunHeadless(session, settings);
            }
            else
            {
                // The save, the world and the sprites get ready, and the glyphs are rasterised, while the window opens.
                var fonts = GameFonts.Prepared.Start(new Resources(Resources.LocateRoot()));
                var starting = Task.Run(() => session = GameSession.Prepare(settings));
                code = DesktopHost.Run(starting, settings, fonts);
            }
            return Finish(session!, settings, code);
        }
        finally { session?.Dispose(); }
    }

    private static int Finish(GameSession session, LaunchSettings settings, int code)
    {
        // A song still rendering is finished and kept, so the next launch plays it at once.
        if (!Tapway.Game.music.SongRenderer.WaitForRenders(30_000))
            session.Log.Info("a song was still rendering at the end; it is rendered again next time");
        using (var self = System.Diagnostics.Process.GetCurrentProcess())
        {
            var gc = GC.GetGCMemoryInfo();
            session.Log.Info($"peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MB " +
                             $"(managed heap at exit {gc.HeapSizeBytes / (1024 * 1024)} MB, committed {gc.TotalCommittedBytes / (1024 * 1024)} MB)");
        }
        // Closing the window after the end piece keeps the author's work.
        if (settings.AuthorLevel != null && AuthoringSceneBuilder.SaveOnClose(session.World) is { } saved)
            session.Log.Info($"track saved to {saved}");
        return code;
    }

    /// <summary>Rebuilds the shipped tracks from the songs (optionally choosing new line strings first).</summary>
    public static int BuildMaps(bool newLines)
    {
        var log = new MemoryLog(sink: MemoryLog.ToConsole);
        var root = Resources.LocateRoot();
        if (newLines) log.Info($"{ShippedMaps.ChooseLines(root, log)} line strings chosen");
        var written = ShippedMaps.Rebuild(root, log);
        log.Info($"{written} tracks written under {Path.Combine(root, "Map")}");
        return written > 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }

    private static int RunHeadless(GameSession session, LaunchSettings settings)
    {
        var host = new HeadlessHost(session.World, settings.Script);
        host.Run(settings.Frames!.Value);
        if (session.World.FaultCount > 0)
            session.Log.Warn($"{session.World.FaultCount} behaviour fault(s) were caught during the run");
        return ExitCodes.Ok;
    }
}
