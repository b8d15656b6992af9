using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Waits for the window's next input without spinning. Raylib reads input only when asked (its event
/// waiting blocks with no time limit, and the game must tick on time), so a loop that wants to see a
/// short click has to ask often; at rest that is hundreds of wake-ups a second for nothing. Under X the
/// window's events arrive on the display connection that the GL context was made on, so the loop can
/// sleep on that connection until an event comes or the next tick is due. Where there is no such
/// connection (Wayland, another system, a library missing) it falls back to short naps.
/// </summary>
internal sealed class InputWait
{
    private const short PollIn = 0x001;

    private readonly IntPtr display;
    private readonly int fd = -1;

    private InputWait(IntPtr display, int fd)
    {
        this.display = display;
        this.fd = fd;
    }

    /// <summary>True when waits sleep on the display connection; false when they nap.</summary>
    public bool OnConnection => fd >= 0;

    /// <summary>For the thread whose GL context is current: the X connection's waiter, or the napping one.</summary>
    public static InputWait ForCurrentContext()
    {
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero) return new InputWait(IntPtr.Zero, -1);
            int fd = XConnectionNumber(display);
            return new InputWait(display, fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return new InputWait(IntPtr.Zero, -1);
        }
    }

    /// <summary>
    /// Sleeps at most <paramref name="seconds"/>, or (without a connection) at most
    /// <paramref name="nap"/>; returns early when the window has input waiting.
    /// </summary>
    public void Wait(double seconds, double nap)
    {
        if (fd < 0)
        {
            double s = Math.Min(seconds, nap);
            if (s > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(s));
            return;
        }
        // Events already read off the connection wait in the library's queue, where poll cannot see them.
        if (XPending(display) > 0) return;
        int ms = (int)Math.Ceiling(seconds * 1000);
        if (ms <= 0) return;
        var p = new PollFd { fd = fd, events = PollIn };
        // A wait cut short (a signal) or refused only ends early; the loop polls the window next either way.
        _ = poll(ref p, 1, ms);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDisplay();

    [DllImport("libX11.so.6")]
    private static extern int XConnectionNumber(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libc", SetLastError = true)]
    private static extern int poll(ref PollFd fds, nuint count, int timeoutMs);
}
