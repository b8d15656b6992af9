using System.Runtime.InteropServices;
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Window;

public sealed class X11DisplayTests
{
    /// <summary>
    /// The check that the display answers keeps its connection until the window has connected. Closed
    /// at once, it left a server with no client, which resets and refuses the next few connections: the
    /// window's own, and raylib crashed (SIGSEGV) on the refusal. Connections made one after another
    /// with nothing else connected are refused about one time in eight, so many are made here.
    /// </summary>
    [PrivateXServerFact]
    public void A_display_that_answered_stays_connected_until_the_window_has_connected()
    {
        using var server = PrivateXServer.Start();
        Assert.True(X11Display.Answers(server.Name));
        int refused = 0;
        try
        {
            for (int i = 0; i < 200; i++)
            {
                var connection = XOpenDisplay(server.Name);
                if (connection == IntPtr.Zero) refused++;
                else _ = XCloseDisplay(connection);
            }
        }
        finally
        {
            X11Display.Release();
        }
        Assert.Equal(0, refused);
    }

    [PrivateXServerFact]
    public void A_display_with_no_server_does_not_answer()
    {
        string name;
        using (var server = PrivateXServer.Start()) name = server.Name;
        Assert.False(X11Display.Answers(name));
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
