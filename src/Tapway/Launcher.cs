using Tapway.Engine;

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
        using var session = GameSession.Start(settings);
        return settings.Headless ? RunHeadless(session, settings) : DesktopHost.Run(session, settings);
    }

    private static int RunHeadless(GameSession session, LaunchSettings settings)
    {
        var host = new HeadlessHost(session.World);
        settings.Script.ScheduleOn(host);
        host.Run(settings.Frames!.Value);
        if (session.World.FaultCount > 0)
            session.Log.Warn($"{session.World.FaultCount} behaviour fault(s) were caught during the run");
        return ExitCodes.Ok;
    }
}
