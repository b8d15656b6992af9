using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Os;

/// <summary>
/// Asks an X display whether it answers. Raylib goes on into its GL set-up after GLFW failed to reach
/// the display and crashes there, so a DISPLAY that names no running server is found out before.
/// </summary>
internal static class X11Display
{
    /// <summary>Whether <paramref name="display"/> accepts a connection; null when there is no X library to ask with.</summary>
    public static bool? Answers(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return false;
            XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
