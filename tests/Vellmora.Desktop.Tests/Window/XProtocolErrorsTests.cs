using System.Runtime.InteropServices;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Desktop.Window;

namespace Vellmora.Desktop.Tests.Window;

public sealed class XProtocolErrorsTests
{
    /// <summary>
    /// A request the X server refuses (here: mapping a window that does not exist) is noted and the
    /// process goes on. Xlib's own handler would end the whole process, this test run with it.
    /// </summary>
    [DisplayFact]
    public void A_request_the_X_server_refuses_is_noted_and_the_process_goes_on()
    {
        Assert.True(XProtocolErrors.Install());
        var display = XOpenDisplay(null);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            XProtocolErrors.Take(out _, out _);
            _ = XMapWindow(display, 0x3FFFFFFF);
            _ = XSync(display, 0);
            Assert.True(XProtocolErrors.Take(out int count, out string last));
            Assert.True(count >= 1);
            Assert.Equal("BadWindow (3) on request 8.0", last);
            Assert.False(XProtocolErrors.Take(out _, out _));
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XMapWindow(IntPtr display, nuint window);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
