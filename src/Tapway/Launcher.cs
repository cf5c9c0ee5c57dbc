using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.levels;
using Tapway.Game.run;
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
        WatchOutcome? watched = null;
        if (settings.WatchFile != null)
        {
            // A replay file is checked whole before anything else is opened: one that cannot be played touches nothing.
            try { settings = settings with { Watch = ReplayFile.Load(settings.WatchFile) }; }
            catch (ReplayRefused e)
            {
                MemoryLog.ToConsole(LogLevel.Error, e.Message);
                return ExitCodes.Failed;
            }
            settings = settings with { WatchEnded = outcome => TellWatched(watched = outcome) };
        }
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
                // The sounds are made on the pool while the save opens, as a window's are while it opens.
                _ = Task.Run(Tapway.Game.audio.GameSounds.MakeAll);
                session = GameSession.Start(settings);
                StartupTimes.Mark("save, world and sprites");
                session.Log.Info($"started in {StartupTimes.Now:0} ms ({StartupTimes.Breakdown} ms)");
                code = settings.Watch is { } run ? WatchHeadless(session, settings, run, () => watched) : RunHeadless(session, settings);
            }
            else
            {
                // The save, the world and the sprites get ready, the glyphs are rasterised and the sounds made, while the window opens.
                var fonts = GameFonts.Prepared.Start(new Resources(Resources.LocateRoot()));
                _ = Task.Run(Tapway.Game.audio.GameSounds.MakeAll);
                var starting = Task.Run(() => session = GameSession.Prepare(settings));
                SpriteTextures.DropPixelsOnceUp = true; // this process has this one window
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

    /// <summary>The watched run's result on the standard output (a refusal as an error), when it ends.</summary>
    private static void TellWatched(WatchOutcome outcome)
    {
        if (outcome.Refused) MemoryLog.ToConsole(LogLevel.Error, outcome.Text);
        else Console.Out.WriteLine(outcome.Text);
    }

    /// <summary>Runs frames until the watched run has ended (or was refused), at most for the frames given or the run's length and a margin.</summary>
    private static int WatchHeadless(GameSession session, LaunchSettings settings, RunRecord run, Func<WatchOutcome?> outcome)
    {
        var host = new HeadlessHost(session.World, settings.Script);
        // The boot, the loading, the wait for the start tap, the run and its result panel, with room to spare.
        var limit = settings.Frames ?? 3_000 + run.EndFrame + 60 * 30;
        for (var i = 0; i < limit && outcome() == null; i++) host.Step();
        if (outcome() is not { } told)
        {
            session.Log.Error($"the watched run had not ended after {limit} frames");
            return ExitCodes.Failed;
        }
        return told.Refused ? ExitCodes.Failed : ExitCodes.Ok;
    }

    /// <summary>Writes the saved best run of a level to a replay file.</summary>
    public static int ExportReplay(int id, string path, string? dataDir)
    {
        var log = new MemoryLog(sink: MemoryLog.ToConsole);
        var directory = DataDirectory.Resolve(dataDir);
        var level = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!File.Exists(Path.Combine(directory, StoreOpener.FileName)))
        {
            log.Error($"no progress is saved in {directory}, so level {level} has no best run to write");
            return ExitCodes.Failed;
        }
        using var store = StoreOpener.Open(directory, log).Store;
        if (BestRuns.Read(store, id, log) is not { } run)
        {
            log.Error($"level {level} has no best run saved in {directory}; finish a run of it first");
            return ExitCodes.Failed;
        }
        var bytes = ReplayFile.Write(run);
        try { UserFile.WriteAtomically(path, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the replay could not be written to {path}: {e.Message}");
            return ExitCodes.Failed;
        }
        Console.Out.WriteLine($"{path}: the best run of {run.ResultLine()} ({bytes.Length} bytes)");
        return ExitCodes.Ok;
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
