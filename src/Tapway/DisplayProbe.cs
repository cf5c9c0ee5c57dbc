using System.Runtime.InteropServices;

namespace Tapway;

/// <summary>
/// Asks, before raylib does, whether a window can be opened. raylib 5.5 crashes inside
/// InitWindow when its window system cannot start, so on Linux the X display is opened
/// and closed once here first; a failure becomes a clear message and an exit code.
/// </summary>
public static unsafe class DisplayProbe
{
    public static bool CanOpenWindow(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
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
            var display = open(0);
            if (display == 0)
            {
                why = $"the display {Environment.GetEnvironmentVariable("DISPLAY")} cannot be opened";
                return false;
            }
            close(display);
            return true;
        }
        catch (EntryPointNotFoundException e)
        {
            why = e.Message;
            return false;
        }
    }
}
