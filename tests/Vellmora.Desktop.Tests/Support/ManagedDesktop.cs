using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Tests.Support;

/// <summary>
/// A desktop of a test's own: a private X server with a real window manager (openbox) on it, so a
/// window can be minimised and restored as a player's desktop does it, and a connection to read what
/// the screen shows. The shared test display has no window manager, and a test that brought one there
/// would change every other window test.
/// </summary>
public sealed unsafe class ManagedDesktop : IDisposable
{
    public const string WindowManager = "/usr/bin/openbox";

    private const string Lib = "libX11.so.6";
    private const int IsViewable = 2;
    private const int ZPixmap = 2;

    private readonly PrivateXServer server;
    private readonly Process manager;
    private readonly IntPtr display;

    private ManagedDesktop(PrivateXServer server, Process manager, IntPtr display)
    {
        this.server = server;
        this.manager = manager;
        this.display = display;
    }

    /// <summary>The X display's name, for a program's DISPLAY.</summary>
    public string Name => server.Name;

    /// <summary>Why such a desktop cannot be made here, or null when it can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "A managed X desktop is made on Linux only.";
        if (!File.Exists(PrivateXServer.Program)) return "Xvfb is not installed (apt install xvfb, as .ci/run does).";
        if (!File.Exists(WindowManager)) return "openbox is not installed (apt install openbox, as .ci/run does); minimising a window needs a window manager.";
        return null;
    }

    public static ManagedDesktop Start()
    {
        var server = PrivateXServer.Start("1280x1024x24");
        Process? manager = null;
        try
        {
            var info = new ProcessStartInfo(WindowManager) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            info.Environment["DISPLAY"] = server.Name;
            manager = Process.Start(info)!;
            manager.BeginErrorReadLine();
            manager.BeginOutputReadLine();
            // A window that goes away while it is read (the game ended) is an X error, and Xlib's own
            // handler would end this whole test run with it; the game's handler notes it instead.
            Vellmora.Desktop.Window.XProtocolErrors.Install();
            var display = XOpenDisplay(server.Name);
            if (display == IntPtr.Zero) throw new InvalidOperationException("the private X server " + server.Name + " refused a connection");
            var desktop = new ManagedDesktop(server, manager, display);
            // The manager announces itself on the root window once it has taken the screen.
            if (!SpinWait.SpinUntil(() => desktop.Cardinals(XDefaultRootWindow(display), "_NET_SUPPORTING_WM_CHECK") is { Length: > 0 }, TimeSpan.FromSeconds(20)))
                throw new InvalidOperationException("openbox did not take the private screen");
            return desktop;
        }
        catch
        {
            if (manager is { HasExited: false }) manager.Kill();
            manager?.Dispose();
            server.Dispose();
            throw;
        }
    }

    /// <summary>The shown top-level window of process <paramref name="pid"/>, or 0 while there is none.</summary>
    public ulong ShownWindowOf(int pid)
    {
        foreach (var window in Tree(XDefaultRootWindow(display)))
        {
            var owner = Cardinals(window, "_NET_WM_PID");
            if (owner is { Length: > 0 } && owner[0] == (ulong)pid && Viewable(window)) return window;
        }
        return 0;
    }

    public bool Viewable(ulong window)
    {
        var attributes = new WindowAttributes();
        return XGetWindowAttributes(display, window, ref attributes) != 0 && attributes.mapState == IsViewable;
    }

    /// <summary>The window's ICCCM state as its window manager set it: 1 normal, 3 minimised, 0 none.</summary>
    public ulong State(ulong window) => Cardinals(window, "WM_STATE", anyFormat: true) is { Length: > 0 } s ? s[0] : 0;

    /// <summary>Asks the window manager to minimise the window, as its title bar's button does.</summary>
    public void Minimise(ulong window)
    {
        _ = XIconifyWindow(display, window, XDefaultScreen(display));
        _ = XSync(display, false);
    }

    /// <summary>Asks the window manager to bring the window back and give it the focus, as a taskbar's click does.</summary>
    public void Restore(ulong window)
    {
        var message = new X11Windows.ClientMessage
        {
            type = X11Windows.ClientMessageType,
            window = window,
            messageType = XInternAtom(display, "_NET_ACTIVE_WINDOW", false),
            format = 32,
        };
        // Source 2: a pager or taskbar, which a window manager obeys without second thoughts about focus stealing.
        message.data[0] = 2;
        const long SubstructureRedirect = 1L << 20, SubstructureNotify = 1L << 19;
        _ = XSendEvent(display, XDefaultRootWindow(display), false, SubstructureRedirect | SubstructureNotify, ref message);
        _ = XSync(display, false);
    }

    /// <summary>
    /// The share of the pixels on a grid over the window's middle (the strip along the bottom holds the
    /// advert banner) that <paramref name="wanted"/> picks, as the screen shows them: read from the root
    /// window, which can always be read, where reading a window not wholly on screen is an error that
    /// ends the reading process. A window not (yet) on the screen has none.
    /// </summary>
    public double Share(ulong window, Func<(int r, int g, int b), bool> wanted)
    {
        var attributes = new WindowAttributes();
        if (XGetWindowAttributes(display, window, ref attributes) == 0 || attributes.mapState != IsViewable) return 0;
        var root = XDefaultRootWindow(display);
        _ = XTranslateCoordinates(display, window, root, 0, 0, out int left, out int top, out _);
        int screenWidth = XDisplayWidth(display, XDefaultScreen(display)), screenHeight = XDisplayHeight(display, XDefaultScreen(display));
        int x0 = Math.Max(0, left), y0 = Math.Max(0, top);
        int width = Math.Min(screenWidth, left + attributes.width) - x0, height = Math.Min(screenHeight, top + attributes.height) - y0;
        if (width < 16 || height < 16) return 0;
        var image = XGetImage(display, root, x0, y0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) return 0;
        try
        {
            int picked = 0, all = 0;
            for (int y = height / 10; y < height * 8 / 10; y += 12)
            for (int x = 4; x < width - 4; x += 12)
            {
                all++;
                ulong p = XGetPixel(image, x, y);
                if (wanted(((int)(p >> 16) & 0xFF, (int)(p >> 8) & 0xFF, (int)p & 0xFF))) picked++;
            }
            return (double)picked / all;
        }
        finally
        {
            _ = XDestroyImage(image);
        }
    }

    public void Dispose()
    {
        _ = XCloseDisplay(display);
        if (!manager.HasExited) manager.Kill();
        manager.WaitForExit(5000);
        manager.Dispose();
        server.Dispose();
    }

    private IEnumerable<ulong> Tree(ulong window)
    {
        yield return window;
        foreach (var child in Children(window))
        foreach (var w in Tree(child))
            yield return w;
    }

    private ulong[] Children(ulong window)
    {
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return Array.Empty<ulong>();
        var list = new ulong[count];
        for (int i = 0; i < count; i++) list[i] = ((ulong*)children)[i];
        if (children != IntPtr.Zero) _ = XFree(children);
        return list;
    }

    /// <summary>A property of 32-bit items (Xlib hands each over in a C long); null when the window has none.</summary>
    private ulong[]? Cardinals(ulong window, string name, bool anyFormat = false)
    {
        var property = XInternAtom(display, name, false);
        int status = XGetWindowProperty(display, window, property, 0, 1024, false, 0, out _, out var format, out var items, out _, out var data);
        if (status != 0 || data == IntPtr.Zero) return null;
        try
        {
            if (format != 32 && !anyFormat) return null;
            var values = new ulong[(int)items];
            for (int i = 0; i < values.Length; i++) values[i] = ((ulong*)data)[i];
            return values;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    /// <summary>Xlib's XWindowAttributes, up to the map state and with room for the rest.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct WindowAttributes
    {
        public int x, y, width, height, borderWidth, depth;
        public IntPtr visual;
        public ulong root;
        public int windowClass, bitGravity, winGravity, backingStore;
        public ulong backingPlanes, backingPixel;
        public int saveUnder;
        public ulong colormap;
        public int mapInstalled, mapState;
        private fixed long rest[8];
    }

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(Lib)] private static extern int XIconifyWindow(IntPtr display, ulong window, int screen);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long eventMask, ref X11Windows.ClientMessage message);
    [DllImport(Lib)] private static extern int XGetWindowAttributes(IntPtr display, ulong window, ref WindowAttributes attributes);
    [DllImport(Lib)] private static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(Lib)] private static extern int XDisplayHeight(IntPtr display, int screen);

    [DllImport(Lib)]
    private static extern int XTranslateCoordinates(IntPtr display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);

    [DllImport(Lib)] private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(Lib)] private static extern ulong XGetPixel(IntPtr image, int x, int y);
    [DllImport(Lib)] private static extern int XDestroyImage(IntPtr image);

    [DllImport(Lib)]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete,
        ulong requestedType, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}

/// <summary>A test that needs a desktop with a window manager of its own: skipped, with the reason, where one cannot be made.</summary>
public sealed class ManagedDesktopFactAttribute : FactAttribute
{
    public ManagedDesktopFactAttribute()
    {
        var why = ManagedDesktop.Unavailable();
        if (why is not null) Skip = why;
    }
}
