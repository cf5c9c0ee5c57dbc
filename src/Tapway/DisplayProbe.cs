using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tapway;

/// <summary>
/// Asks, before raylib does, whether a window can be opened. raylib 5.5 crashes inside
/// InitWindow when its window system cannot start, so on Linux the X display is opened
/// here first; a failure becomes a clear message and an exit code.
/// </summary>
/// <remarks>
/// An X server whose last client leaves resets itself, and a client that connects just then is
/// turned away (a virtual screen under a script has no other client, so the probe's own
/// goodbye is enough). So a refused connection is tried again for a moment, and the window is
/// opened while a connection of ours is still open: the server cannot reset in between.
/// </remarks>
public static unsafe class DisplayProbe
{
    /// <summary>How long a display that turns us away is tried again: a reset takes milliseconds, a busy machine stretches it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    public static bool CanOpenWindow(out string why)
    {
        if (!TryConnect(out var held, out why)) return false;
        held?.Dispose();
        return true;
    }

    /// <summary>
    /// A connection to the display, held until disposed (null where there is nothing to hold:
    /// not Linux). False, with the reason, when no window can be opened here.
    /// </summary>
    public static bool TryConnect(out IDisposable? held, out string why)
    {
        held = null;
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            why = "DISPLAY is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            why = "libX11 is not installed";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var clock = Stopwatch.StartNew();
            var display = open(0);
            while (display == 0 && clock.Elapsed < Patience)
            {
                Thread.Sleep(20);
                display = open(0);
            }
            if (display == 0)
            {
                why = $"the display {name} cannot be opened";
                return false;
            }
            held = new Connection(display, close);
            return true;
        }
        catch (EntryPointNotFoundException e)
        {
            why = e.Message;
            return false;
        }
    }

    private sealed class Connection(nint display, delegate* unmanaged<nint, int> close) : IDisposable
    {
        private nint _display = display;

        public void Dispose()
        {
            if (_display == 0) return;
            close(_display);
            _display = 0;
        }
    }
}
