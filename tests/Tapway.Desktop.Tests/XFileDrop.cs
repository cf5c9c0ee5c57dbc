/*
 * Plays the source side of an X drag-and-drop over its own display connection. `Drop` creates a
 * source window, takes ownership of the drag selection, announces the files with enter and
 * position messages, then answers events until the target reports it has finished or the time
 * limit passes. The target's status triggers the drop, and its selection request is met with the
 * URI list. Events are built and read by byte offset in one unmanaged buffer, and the offsets fit
 * the 64-bit Xlib layout.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tapway.Desktop.Tests;

/// <summary>
/// Files dropped onto a window the way a file manager drops them: a little X client of our own
/// that speaks the drag-and-drop protocol (XDND) to the window, offers the files as a
/// text/uri-list and hands them over when the window asks, so the game's own drop handling is
/// what gets the files.
/// </summary>
internal static class XFileDrop
{
    private const string X11 = "libX11.so.6";
    /// <summary>
    /// Event type numbers from the X11 core protocol.
    /// </summary>
    private const int ClientMessage = 33, SelectionRequest = 30, SelectionNotify = 31;
    /// <summary>
    /// Xlib pads its event union to 24 longs, which is 192 bytes with 8-byte longs; a smaller
    /// buffer would let XNextEvent write past its end.
    /// </summary>
    private const int EventSize = 192;
    private const int Version = 5;

    /// <summary>Drops the files at this point of the window; false when the window never took them.</summary>
    public static bool Drop(string display, string window, int x, int y, IReadOnlyList<string> files, TimeSpan limit)
    {
        var d = XOpenDisplay(display);
        if (d == 0) return false;
        // Shared by sending and receiving, so a received event's fields must be read out before
        // anything is sent.
        var ev = Marshal.AllocHGlobal(EventSize);
        try
        {
            // The id must be in decimal; hexadecimal text would throw, and the finally block still
            // cleans up.
            var target = nuint.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
            var root = XDefaultRootWindow(d);
            // Never mapped, so nothing appears on screen; it exists to own the selection and
            // receive the target's replies.
            var source = XCreateSimpleWindow(d, root, 0, 0, 1, 1, 0, 0, 0);
            nuint Atom(string name) => XInternAtom(d, name, false);
            var (enter, position, status, drop, finished) = (Atom("XdndEnter"), Atom("XdndPosition"), Atom("XdndStatus"), Atom("XdndDrop"), Atom("XdndFinished"));
            var selection = Atom("XdndSelection");
            var uriList = Atom("text/uri-list");
            // Done before the enter message, because the server routes requests for the selection
            // to its owner. Time 0 means the current time.
            XSetSelectionOwner(d, selection, source, 0);
            // XDND positions are relative to the root window, while the caller gives a point
            // within the target.
            XTranslateCoordinates(d, target, root, x, y, out var rootX, out var rootY, out _);

            // Builds a client message in format 32, whose first data item is the source window, so
            // the target knows where to reply; l1 to l4 fill the other four.
            void Send(nuint type, nuint l1, nuint l2, nuint l3, nuint l4)
            {
                // Clears what the last event left in the buffer, so that fields not set below are
                // zero.
                var e = new byte[EventSize];
                Marshal.Copy(e, 0, ev, EventSize);
                Marshal.WriteInt32(ev, 0, ClientMessage);
                Marshal.WriteInt64(ev, 32, (long)target);
                Marshal.WriteInt64(ev, 40, (long)type);
                Marshal.WriteInt32(ev, 48, 32);
                Marshal.WriteInt64(ev, 56, (long)source);
                Marshal.WriteInt64(ev, 64, (long)l1);
                Marshal.WriteInt64(ev, 72, (long)l2);
                Marshal.WriteInt64(ev, 80, (long)l3);
                Marshal.WriteInt64(ev, 88, (long)l4);
                // With an event mask of 0 the message goes to the client that created the target
                // window.
                XSendEvent(d, target, false, 0, ev);
                XFlush(d);
            }

            var list = Encoding.UTF8.GetBytes(string.Concat(files.Select(f => new Uri(f).AbsoluteUri + "\r\n")));
            // The version sits in the top byte, giving 0x05000000; the clear lowest bit says the
            // types offered, here one, are all in this message.
            Send(enter, (nuint)(Version << 24), uriList, 0, 0);
            // Packs x into the high 16 bits and y into the low: 300, 200 gives 0x012C00C8. The
            // mask stops a negative y from overwriting x.
            Send(position, 0, (nuint)((rootX << 16) | (rootY & 0xFFFF)), 0, Atom("XdndActionCopy"));

            var clock = Stopwatch.StartNew();
            var dropped = false;
            while (clock.Elapsed < limit)
            {
                // XNextEvent blocks while the queue is empty, so it is called only when something
                // is pending; otherwise the time limit could not end the loop.
                if (XPending(d) == 0)
                {
                    Thread.Sleep(10);
                    continue;
                }
                XNextEvent(d, ev);
                var type = Marshal.ReadInt32(ev, 0);
                if (type == ClientMessage && (nuint)Marshal.ReadInt64(ev, 40) == status && !dropped)
                {
                    // The window has seen the files over it: let go.
                    Send(drop, 0, 0, 0, 0);
                    // A target may send several status messages; this keeps the drop to one.
                    dropped = true;
                }
                else if (type == ClientMessage && (nuint)Marshal.ReadInt64(ev, 40) == finished)
                {
                    return true;
                }
                else if (type == SelectionRequest)
                {
                    // The window asks for what was dropped: the list goes into the property it names.
                    var requestor = (nuint)Marshal.ReadInt64(ev, 40);
                    // In this event the asked-for type, the property and the time follow the
                    // requestor and selection, at 56, 64 and 72.
                    var asked = (nuint)Marshal.ReadInt64(ev, 56);
                    var property = (nuint)Marshal.ReadInt64(ev, 64);
                    var time = (nuint)Marshal.ReadInt64(ev, 72);
                    // Format 8 counts elements in bytes, and mode 0 replaces what the property
                    // held. It must be written before the notification, which tells the window to
                    // read it.
                    XChangeProperty(d, requestor, property, asked, 8, 0, list, list.Length);
                    var e = new byte[EventSize];
                    Marshal.Copy(e, 0, ev, EventSize);
                    // The reply has no owner field, so its fields sit 8 bytes earlier than in the
                    // request.
                    Marshal.WriteInt32(ev, 0, SelectionNotify);
                    Marshal.WriteInt64(ev, 32, (long)requestor);
                    Marshal.WriteInt64(ev, 40, (long)selection);
                    Marshal.WriteInt64(ev, 48, (long)asked);
                    Marshal.WriteInt64(ev, 56, (long)property);
                    Marshal.WriteInt64(ev, 64, (long)time);
                    XSendEvent(d, requestor, false, 0, ev);
                    XFlush(d);
                }
            }
            return false;
        }
        finally
        {
            // Runs on success, timeout and exception alike. Closing the connection also destroys
            // the source window and gives up the selection.
            Marshal.FreeHGlobal(ev);
            XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Window ids and atoms are C unsigned longs, hence nuint; the display and event pointers are
    /// nint.
    /// </summary>
    [DllImport(X11)] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint w, uint h, uint border, nuint borderColour, nuint background);
    [DllImport(X11)] private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XSetSelectionOwner(nint display, nuint selection, nuint owner, nuint time);
    [DllImport(X11)] private static extern bool XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);
    [DllImport(X11)] private static extern int XSendEvent(nint display, nuint window, bool propagate, long mask, nint ev);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, nint ev);
    [DllImport(X11)] private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte[] data, int elements);
}
