using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Presents part of the window's back buffer without swapping (GLX_MESA_copy_sub_buffer, which Mesa
/// offers, software rendering included). A swap leaves the back buffer's content undefined, so every
/// frame has to be drawn whole; copying instead keeps the back buffer as the picture on screen, and a
/// frame in which a label pulses only draws and copies the label's rectangle. Absent the extension
/// (other drivers, Wayland) the loop swaps as usual.
/// </summary>
internal sealed unsafe class SubBufferPresent
{
    private readonly IntPtr display;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy;

    private SubBufferPresent(IntPtr display, delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy)
    {
        this.display = display;
        this.copy = copy;
    }

    /// <summary>For the thread whose GL context is current; null where the extension is missing.</summary>
    public static SubBufferPresent? ForCurrentContext()
    {
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero) return null;
            var names = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display)));
            if (names is null || !names.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var function = glXGetProcAddressARB("glXCopySubBufferMESA");
            if (function == IntPtr.Zero) return null;
            return new SubBufferPresent(display, (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)function);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Shows the back buffer's rectangle (window pixels, top-left origin) of a window
    /// <paramref name="windowHeight"/> pixels high; what is drawn must have been flushed to GL.
    /// </summary>
    public void Copy(int x, int y, int width, int height, int windowHeight)
    {
        if (width <= 0 || height <= 0) return;
        var drawable = glXGetCurrentDrawable();
        if (drawable == IntPtr.Zero) return;
        copy(display, drawable, x, windowHeight - (y + height), width, height);
    }

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDisplay();

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDrawable();

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [DllImport("libGL.so.1", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);
}
