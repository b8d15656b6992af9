using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Keeps a refused X request from ending the game. Xlib's own handler prints the error and exits the
/// process, and the software GL driver can be refused in the middle of a resize: it copies a picture
/// of the size the window had a moment ago into the window as it is now (BadValue on MIT-SHM's
/// PutImage). Such an error costs one picture, which the next frame, drawn whole, puts right; so the
/// game notes it, says so in the log, and goes on. A lost connection is not a protocol error and still
/// ends the run through Xlib's I/O error path.
/// </summary>
internal static unsafe class XProtocolErrors
{
    private static int refused;
    private static byte lastError, lastRequest, lastMinor;

    /// <summary>
    /// Puts the game's handler in place, for every display the process opens; again after any library
    /// that set its own. False where there is no X library (another platform, a Wayland-only system).
    /// </summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            XSetErrorHandler(&OnError);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The requests refused since the last call, and the last of them ("BadValue (2) on request 130.3").</summary>
    public static bool Take(out int count, out string last)
    {
        count = Interlocked.Exchange(ref refused, 0);
        last = count == 0 ? "" : Name(lastError) + " (" + lastError + ") on request " + lastRequest + "." + lastMinor;
        return count > 0;
    }

    private static string Name(byte code) => code switch
    {
        2 => "BadValue",
        3 => "BadWindow",
        4 => "BadPixmap",
        8 => "BadMatch",
        9 => "BadDrawable",
        10 => "BadAccess",
        11 => "BadAlloc",
        13 => "BadGC",
        16 => "BadLength",
        _ => "error",
    };

    // The head of Xlib's XErrorEvent on a 64-bit system.
    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int type;
        public IntPtr display;
        public nuint resourceId;
        public nuint serial;
        public byte errorCode;
        public byte requestCode;
        public byte minorCode;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(IntPtr display, XErrorEvent* error)
    {
        // Runs inside Xlib with its display locked: note the error and return, nothing more.
        lastError = error->errorCode;
        lastRequest = error->requestCode;
        lastMinor = error->minorCode;
        Interlocked.Increment(ref refused);
        return 0;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> handler);
}
