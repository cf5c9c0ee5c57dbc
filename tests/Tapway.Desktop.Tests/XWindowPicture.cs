using System.Runtime.InteropServices;

namespace Tapway.Desktop.Tests;

/// <summary>
/// What a window on an X screen shows, read from the X server itself (XGetImage), so a check
/// needs nothing from the game but its window: no key to press, nothing the game could miss.
/// </summary>
internal static class XWindowPicture
{
    private const int ZPixmap = 2;
    private const int IsViewable = 2;

    // Xlib's own handler ends the process on an error (a window gone between two calls): ours ignores it.
    private delegate int ErrorHandler(nint display, nint error);
    private static readonly ErrorHandler Ignore = (_, _) => 0;
    private static readonly Lock Once = new();
    private static bool _handling;

    /// <summary>The window's pixels, or null when the server cannot give them (the window is not mapped, or gone).</summary>
    public static Png? Take(string display, string window)
    {
        lock (Once)
        {
            if (!_handling) XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(Ignore));
            _handling = true;
        }
        var connection = XOpenDisplay(display);
        if (connection == 0) return null;
        try
        {
            var id = nuint.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
            if (XGetWindowAttributes(connection, id, out var attributes) == 0 || attributes.MapState != IsViewable) return null;
            var image = XGetImage(connection, id, 0, 0, (uint)attributes.Width, (uint)attributes.Height, nuint.MaxValue, ZPixmap);
            if (image == 0) return null;
            try { return Read(image); }
            finally
            {
                XFree(Marshal.ReadIntPtr(image, 16));
                XFree(image);
            }
        }
        finally { XCloseDisplay(connection); }
    }

    /// <summary>An XImage of a 24-bit TrueColor screen: 32 bits a pixel, blue in the lowest byte.</summary>
    private static Png? Read(nint image)
    {
        var width = Marshal.ReadInt32(image, 0);
        var height = Marshal.ReadInt32(image, 4);
        var data = Marshal.ReadIntPtr(image, 16);
        var stride = Marshal.ReadInt32(image, 44);
        var bits = Marshal.ReadInt32(image, 48);
        if (bits != 32 || data == 0) return null;
        var raw = new byte[stride * height];
        Marshal.Copy(data, raw, 0, raw.Length);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = y * stride + x * 4;
                var o = (y * width + x) * 4;
                rgba[o] = raw[i + 2];
                rgba[o + 1] = raw[i + 1];
                rgba[o + 2] = raw[i];
                rgba[o + 3] = 255;
            }
        return Png.FromRgba(width, height, rgba);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct WindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern int XGetWindowAttributes(nint display, nuint window, out WindowAttributes attributes);
    [DllImport(X11)] private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planes, int format);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern nint XSetErrorHandler(nint handler);
}
