/*
 * Reads and messages X windows by calling libX11 directly. Each public method opens its own
 * display connection and closes it in a finally block, so calls share no state. WindowOf walks the
 * window tree down from the root, matches windows on their process id property and decodes the
 * icon, title and class of the first match. SendDeleteWindow needs no search, as its caller
 * already has the window's id. Property reads copy Xlib's buffer into managed memory and then free
 * it, so nothing returned points into native memory.
 */
using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Tests.Support;

/// <summary>
/// Reads what the X server holds for another process's window (its title and icon properties), as a
/// window manager would see them. Only for tests under Xvfb.
/// </summary>
public static unsafe class X11Windows
{
    private const string Lib = "libX11.so.6";

    /// <summary>
    /// The title and icon images, (width, height, ARGB) each, of the first window of process
    /// <paramref name="pid"/> that has an icon; null while there is none.
    /// </summary>
    public static (string title, string windowClass, List<(int width, int height, uint[] argb)> icon)? WindowOf(int pid)
    {
        // A null name makes Xlib take the display from DISPLAY.
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("no X display to read from (DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ")");
        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            var iconAtom = XInternAtom(display, "_NET_WM_ICON", false);
            var nameAtom = XInternAtom(display, "WM_NAME", false);
            var classAtom = XInternAtom(display, "WM_CLASS", false);
            // Tree is lazy and queries the server as it goes, so the loop has to finish before the
            // display closes; a match ends the walk early.
            foreach (var window in Tree(display, XDefaultRootWindow(display)))
            {
                var owner = Cardinals(display, window, pidAtom);
                if (owner is null || owner.Length == 0 || owner[0] != (ulong)pid) continue;
                var icon = Cardinals(display, window, iconAtom);
                // A window of the process without an icon is passed over, not returned, so null
                // also covers a process whose windows have no icon yet.
                if (icon is null || icon.Length == 0) continue;
                var images = new List<(int, int, uint[])>();
                // Images lie end to end as width, height, then width * height pixels. A 16x16 and
                // a 32x32 image make 2 + 256 + 2 + 1024 = 1284 items: at goes 0, 2, 258, 260,
                // 1284, and the loop ends.
                for (int at = 0; at + 2 <= icon.Length;)
                {
                    int w = (int)icon[at], h = (int)icon[at + 1];
                    at += 2;
                    // An empty or cut-off image ends the decoding but keeps those before it, so
                    // the list can be empty.
                    if (w <= 0 || h <= 0 || at + w * h > icon.Length) break;
                    images.Add((w, h, icon.Skip(at).Take(w * h).Select(v => (uint)v).ToArray()));
                    at += w * h;
                }
                // WM_CLASS holds two texts, the instance and the class, each ended by a NUL.
                var classes = Text(display, window, classAtom).Split('\0');
                // "a\0B\0" splits into "a", "B" and "", so the class is at index 1; a missing
                // property gives one piece and an empty class.
                return (Text(display, window, nameAtom), classes.Length > 1 ? classes[1] : "", images);
            }
            return null;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Sends <paramref name="window"/> the window manager's request to close it (a WM_DELETE_WINDOW
    /// client message, what the title bar's close button, Alt+F4 or a taskbar's close end in), once.
    /// </summary>
    public static void SendDeleteWindow(ulong window)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("no X display to send to (DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ")");
        try
        {
            var message = new ClientMessage
            {
                type = ClientMessageType,
                window = window,
                messageType = XInternAtom(display, "WM_PROTOCOLS", false),
                format = 32,
            };
            message.data[0] = (long)XInternAtom(display, "WM_DELETE_WINDOW", false);
            // With an event mask of 0 and no propagation, the event goes to the client that
            // created the window.
            if (XSendEvent(display, window, false, 0, ref message) == 0) throw new InvalidOperationException("the X server refused the close message");
            // Waits until the server has processed the buffered request, before the connection
            // closes.
            _ = XSync(display, false);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    internal const int ClientMessageType = 33;

    /// <summary>Xlib's XClientMessageEvent, padded to the size of an XEvent.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct ClientMessage
    {
        /// <summary>
        /// Field order and widths must follow Xlib's C struct, which reads this memory directly.
        /// </summary>
        public int type;
        public ulong serial;
        public int sendEvent;
        public IntPtr display;
        public ulong window;
        public ulong messageType;
        public int format;
        public fixed long data[5];
        /// <summary>
        /// On 64-bit Linux the fields above take 96 bytes with alignment; 12 longs more make 192,
        /// the size of XEvent's 24 longs.
        /// </summary>
        private fixed long padding[12];
    }

    /// <summary>
    /// Depth first, each window before its children, so an outer window is found before those
    /// nested in it.
    /// </summary>
    private static IEnumerable<ulong> Tree(IntPtr display, ulong window)
    {
        yield return window;
        foreach (var child in Children(display, window))
        foreach (var w in Tree(display, child))
            yield return w;
    }

    private static ulong[] Children(IntPtr display, ulong window)
    {
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return Array.Empty<ulong>();
        var list = new ulong[count];
        for (int i = 0; i < count; i++) list[i] = ((ulong*)children)[i];
        // Xlib allocated the array, so it is freed once copied; a window without children gives a
        // null pointer.
        if (children != IntPtr.Zero) _ = XFree(children);
        return list;
    }

    /// <summary>A property of 32-bit items; Xlib hands each one over in a C long.</summary>
    private static ulong[]? Cardinals(IntPtr display, ulong window, ulong property)
    {
        int status = XGetWindowProperty(display, window, property, 0, long.MaxValue / 8, false, 0,
            out _, out var format, out var items, out _, out var data);
        // A property the window lacks still reports success but leaves data null; one that exists
        // with no items gives an empty array instead.
        if (status != 0 || data == IntPtr.Zero) return null;
        try
        {
            // Items of 8 or 16 bits are packed tighter, and reading them as longs would run past
            // the buffer.
            if (format != 32) return null;
            var values = new ulong[(int)items];
            for (int i = 0; i < values.Length; i++) values[i] = ((ulong*)data)[i];
            return values;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    private static string Text(IntPtr display, ulong window, ulong property)
    {
        // The length counts 4-byte units, so at most 4096 bytes of text are read.
        int status = XGetWindowProperty(display, window, property, 0, 1024, false, 0, out _, out var format, out var items, out _, out var data);
        if (status != 0 || data == IntPtr.Zero) return "";
        try
        {
            // Decoding by item count rather than up to a NUL keeps both parts of WM_CLASS.
            return format == 8 ? System.Text.Encoding.UTF8.GetString((byte*)data, (int)items) : "";
        }
        finally
        {
            _ = XFree(data);
        }
    }

    /// <summary>
    /// C longs, window ids and atoms are declared 64 bits wide here, as on 64-bit Linux.
    /// </summary>
    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long eventMask, ref ClientMessage message);

    [DllImport(Lib)]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete,
        ulong requestedType, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
