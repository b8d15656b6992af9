using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Os;

/// <summary>
/// Asks an X display whether it answers. Raylib goes on into its GL set-up after GLFW failed to reach
/// the display and crashes there, so a DISPLAY that names no running server is found out before.
/// </summary>
internal static class X11Display
{
    private const int Attempts = 5;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(100);

    // The connection that answered, kept until the window has its own: an X server resets itself when
    // its last client leaves (Xvfb does, as started by xvfb-run), and a window connecting in that moment
    // is refused, which raylib does not survive.
    private static IntPtr held;

    /// <summary>
    /// Whether <paramref name="display"/> accepts a connection, asked a few times over half a second
    /// (a server resetting refuses for a moment); null when there is no X library to ask with. A
    /// connection that answered stays open until <see cref="Release"/>.
    /// </summary>
    public static bool? Answers(string display)
    {
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                var connection = XOpenDisplay(display);
                if (connection != IntPtr.Zero)
                {
                    Release();
                    held = connection;
                    return true;
                }
                if (attempt == Attempts) return false;
                Thread.Sleep(Pause);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Whether a connection that answered is held now.</summary>
    public static bool Holding => held != IntPtr.Zero;

    /// <summary>Closes the connection <see cref="Answers"/> kept, once the window has connected (or failed to).</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        _ = XCloseDisplay(held);
        held = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
