/*
 * Acts as the source side of an X drag and drop, so a test can drop files on a window of another
 * process. Drop finds the window by title, takes ownership of the drag selection, announces the
 * drag and then answers the window's events until it reports the drop finished or time runs out.
 * Find walks the window tree, and Send builds the client messages. Events are read and written by
 * byte offset in a single unmanaged buffer, using the layout of 64-bit Xlib.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace SkyDash.Desktop.Tests.Support;

/// <summary>
/// Drops files on a window the way a file manager does, by the X drag-and-drop protocol: enter,
/// position, drop, then hands the list over as the "text/uri-list" selection when the window asks.
/// </summary>
internal static partial class XdndDrop
{
    private const int ClientMessage = 33, SelectionRequest = 30, SelectionNotify = 31;
    /// <summary>
    /// Size of Xlib's XEvent union on 64-bit systems: 24 longs of 8 bytes. XNextEvent writes a
    /// whole event, so the buffer must not be smaller.
    /// </summary>
    private const int EventBytes = 192;

    /// <summary>Drops <paramref name="files"/> on the first window titled <paramref name="title"/>; null when it took them, else what went wrong.</summary>
    public static string? Drop(string display, string title, IReadOnlyList<string> files, TimeSpan wait)
    {
        IntPtr d = XOpenDisplay(display);
        if (d == IntPtr.Zero) return $"cannot open display {display}";
        IntPtr e = Marshal.AllocHGlobal(EventBytes);
        try
        {
            ulong root = XDefaultRootWindow(d);
            // One deadline covers both the search for the window and the exchange after it, so a
            // slow start leaves less time for the drop.
            DateTime until = DateTime.UtcNow + wait;
            ulong target = 0;
            while (target == 0 && DateTime.UtcNow < until)
            {
                target = Find(d, root, title);
                if (target == 0) Thread.Sleep(100);
            }
            if (target == 0) return $"no window titled '{title}'";
            // This 1x1 window is never shown. It owns the selection and is the address the target
            // replies to.
            ulong source = XCreateSimpleWindow(d, root, 0, 0, 1, 1, 0, 0, 0);
            ulong selection = Atom(d, "XdndSelection"), list = Atom(d, "text/uri-list");
            // Ownership comes before the first message, so the list can be served as soon as the
            // target asks. Time 0 is X's CurrentTime.
            _ = XSetSelectionOwner(d, selection, source, 0);
            // Each path becomes a file URI ending in CRLF, with a space written as %20. Paths must
            // be absolute, or the Uri constructor throws.
            byte[] data = Encoding.UTF8.GetBytes(string.Concat(files.Select(f => new Uri(f).AbsoluteUri + "\r\n")));

            // The top byte carries protocol version 5. The low bit stays clear, meaning that the
            // offered types fit in the message itself, here just the one.
            Send(d, e, target, Atom(d, "XdndEnter"), source, 5L << 24, (long)list, 0, 0);
            // Packs the root coordinates x = 200 and y = 300 into one value, x in the upper 16
            // bits.
            Send(d, e, target, Atom(d, "XdndPosition"), source, 0, (200L << 16) | 300, 0, (long)Atom(d, "XdndActionCopy"));
            bool dropped = false;
            while (DateTime.UtcNow < until)
            {
                while (XPending(d) > 0)
                {
                    // XNextEvent blocks on an empty queue, so it is called only while XPending
                    // reports events; otherwise the deadline could be missed.
                    _ = XNextEvent(d, e);
                    int type = Marshal.ReadInt32(e, 0);
                    ulong message = (ulong)Marshal.ReadInt64(e, 40);
                    // The first status reply triggers the drop; the flag keeps later ones from
                    // sending it twice.
                    if (type == ClientMessage && message == Atom(d, "XdndStatus") && !dropped)
                    {
                        Send(d, e, target, Atom(d, "XdndDrop"), source, 0, 0, 0, 0);
                        dropped = true;
                    }
                    else if (type == SelectionRequest)
                    {
                        // Everything needed is copied out here, because the reply is built in the
                        // same buffer and Clear wipes the request.
                        ulong requestor = (ulong)Marshal.ReadInt64(e, 40), sel = (ulong)Marshal.ReadInt64(e, 48), kind = (ulong)Marshal.ReadInt64(e, 56),
                            property = (ulong)Marshal.ReadInt64(e, 64), time = (ulong)Marshal.ReadInt64(e, 72);
                        // Format 8 means plain bytes and mode 0 replaces the property. The data
                        // must be in place before the notify below tells the requestor to read it.
                        _ = XChangeProperty(d, requestor, property, kind, 8, 0, data, data.Length);
                        Clear(e);
                        Marshal.WriteInt32(e, 0, SelectionNotify);
                        Marshal.WriteInt64(e, 32, (long)requestor);
                        Marshal.WriteInt64(e, 40, (long)sel);
                        Marshal.WriteInt64(e, 48, (long)kind);
                        Marshal.WriteInt64(e, 56, (long)property);
                        Marshal.WriteInt64(e, 64, (long)time);
                        _ = XSendEvent(d, requestor, 0, 0, e);
                        _ = XFlush(d);
                    }
                    else if (type == ClientMessage && message == Atom(d, "XdndFinished")) return null;
                }
                Thread.Sleep(20);
            }
            return dropped ? "the window never finished the drop" : "the window never answered the drag";
        }
        finally
        {
            // Runs on every return above. Closing the connection also destroys the source window
            // and gives up the selection.
            Marshal.FreeHGlobal(e);
            _ = XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Depth first, testing a window before its children. The title must match exactly, and 0 means
    /// nothing was found.
    /// </summary>
    private static ulong Find(IntPtr d, ulong window, string title)
    {
        if (XFetchName(d, window, out IntPtr name) != 0 && name != IntPtr.Zero)
        {
            // The name is copied into a managed string before Xlib's memory is freed.
            string? found = Marshal.PtrToStringUTF8(name);
            _ = XFree(name);
            if (found == title) return window;
        }
        if (XQueryTree(d, window, out _, out _, out IntPtr children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Window ids are 8 bytes apart, as C's unsigned long is on 64-bit Linux.
                ulong hit = Find(d, (ulong)Marshal.ReadInt64(children, i * 8), title);
                if (hit != 0) return hit;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) _ = XFree(children);
        }
    }

    private static void Send(IntPtr d, IntPtr e, ulong target, ulong message, ulong source, long l1, long l2, long l3, long l4)
    {
        Clear(e);
        Marshal.WriteInt32(e, 0, ClientMessage);
        Marshal.WriteInt64(e, 32, (long)target);
        Marshal.WriteInt64(e, 40, (long)message);
        // Format 32 data is still held in longs by 64-bit Xlib, so the five values below sit 8
        // bytes apart, at offsets 56 to 88.
        Marshal.WriteInt32(e, 48, 32);
        long[] l = [(long)source, l1, l2, l3, l4];
        for (int i = 0; i < l.Length; i++) Marshal.WriteInt64(e, 56 + i * 8, l[i]);
        // With an empty event mask, X delivers the event to the client that created the window.
        _ = XSendEvent(d, target, 0, 0, e);
        _ = XFlush(d);
    }

    private static void Clear(IntPtr e)
    {
        for (int i = 0; i < EventBytes; i += 8) Marshal.WriteInt64(e, i, 0);
    }

    /// <summary>
    /// Passing 0 creates the atom if no client has used the name yet.
    /// </summary>
    private static ulong Atom(IntPtr d, string name) => XInternAtom(d, name, 0);

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr d);
    /// <summary>
    /// Window and atom ids are C unsigned longs, declared here as ulong, which fits only where that
    /// type has 64 bits.
    /// </summary>
    [LibraryImport(X11)] private static partial ulong XDefaultRootWindow(IntPtr d);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(IntPtr d, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial ulong XCreateSimpleWindow(IntPtr d, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
    [LibraryImport(X11)] private static partial int XSetSelectionOwner(IntPtr d, ulong selection, ulong owner, ulong time);
    [LibraryImport(X11)] private static partial int XSendEvent(IntPtr d, ulong window, int propagate, long mask, IntPtr e);
    [LibraryImport(X11)] private static partial int XChangeProperty(IntPtr d, ulong window, ulong property, ulong type, int format, int mode, byte[] data, int count);
    [LibraryImport(X11)] private static partial int XPending(IntPtr d);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr d, IntPtr e);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr d);
    [LibraryImport(X11)] private static partial int XFetchName(IntPtr d, ulong window, out IntPtr name);
    [LibraryImport(X11)] private static partial int XFree(IntPtr p);
    [LibraryImport(X11)] private static partial int XQueryTree(IntPtr d, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
}
