using System.Numerics;
using Raylib_cs;
using Tapway.Engine;

namespace Tapway;

/// <summary>
/// The window's size, place and fullscreen: placed at start from what was remembered (or to
/// fit the monitor), switched to borderless fullscreen and back by F11 or Alt+Enter, and
/// remembered at the end.
/// </summary>
public sealed class DesktopWindow
{
    private readonly string _dataDir;
    private readonly ILog _log;
    private WindowPlacement _windowed;

    public bool IsFullscreen { get; private set; }

    private DesktopWindow(string dataDir, ILog log, WindowPlacement windowed)
    {
        _dataDir = dataDir;
        _log = log;
        _windowed = windowed;
    }

    /// <summary>Places the (still hidden) window and shows it.</summary>
    public static DesktopWindow Place(string dataDir, ILog log)
    {
        var screen = Screen();
        var remembered = WindowPlacement.Load(dataDir, log);
        var placement = remembered?.FitTo(screen) ?? WindowPlacement.FirstFor(screen);
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        var window = new DesktopWindow(dataDir, log, placement with { Fullscreen = false });
        if (placement.Fullscreen) window.ToggleFullscreen();
        log.Info($"window {placement.Width}x{placement.Height} at {placement.X},{placement.Y} on a {screen.Width}x{screen.Height} screen" +
                 (placement.Fullscreen ? ", fullscreen" : ""));
        return window;
    }

    private static ScreenArea Screen()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        var width = Raylib.GetMonitorWidth(monitor);
        var height = Raylib.GetMonitorHeight(monitor);
        // No monitor reported (some virtual screens): the window's own start size is all there is.
        if (width <= 0 || height <= 0) return new ScreenArea(0, 0, DesktopHost.StartWidth, (int)(DesktopHost.StartHeight / WindowPlacement.ScreenShare));
        return new ScreenArea((int)at.X, (int)at.Y, width, height);
    }

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window it was.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowed = Current();
        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
        if (!IsFullscreen)
        {
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
        }
        _log.Info(IsFullscreen ? "fullscreen on" : "fullscreen off");
    }

    private static WindowPlacement Current()
    {
        Vector2 at = Raylib.GetWindowPosition();
        return new WindowPlacement { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight(), X = (int)at.X, Y = (int)at.Y };
    }

    /// <summary>Keeps the window for the next start: its windowed size and place, and whether it was fullscreen.</summary>
    public void Remember()
    {
        var placement = IsFullscreen ? _windowed : Current();
        (placement with { Fullscreen = IsFullscreen }).Save(_dataDir, _log);
    }

    /// <summary>F11, or Alt with Enter, in the input a game frame was given.</summary>
    public static bool AskedToToggle(InputState input) =>
        input.KeyDown(Key.F11) || (input.KeyDown(Key.Enter) && input.AltHeld);
}
