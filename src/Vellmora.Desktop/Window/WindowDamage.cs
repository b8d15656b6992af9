using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Tells when the window system has lost what the window showed: the window was uncovered, mapped
/// again after being minimised, or shown for the first time (X's Expose). Raylib does not pass this on,
/// and the loop draws only when the game's picture changed, so without it a restored window stays
/// black until something in the game moves. The window layer calls a refresh callback for each such
/// event; this hooks in there (handing each call on to any callback already set) and keeps a flag the
/// loop takes after each poll.
/// </summary>
internal static unsafe class WindowDamage
{
    private static delegate* unmanaged[Cdecl]<IntPtr, void> chained;
    private static delegate* unmanaged[Cdecl]<IntPtr> getContext;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setCallback;
    private static IntPtr hookedWindow;
    private static string? unavailable;
    private static bool damaged;

    /// <summary>Hooks the refresh callback of the window now open; false, with the reason, when that is not possible here.</summary>
    public static bool Install(out string? why)
    {
        why = unavailable;
        if (unavailable is not null) return false;
        if (getContext == null)
        {
            if (!WindowLayer.TryResolve(["glfwGetCurrentContext", "glfwSetWindowRefreshCallback"], out var at, out why))
            {
                unavailable = why;
                return false;
            }
            getContext = (delegate* unmanaged[Cdecl]<IntPtr>)at[0];
            setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)at[1];
        }
        var window = getContext();
        if (window == IntPtr.Zero)
        {
            why = "no window is open";
            return false;
        }
        // Hooking the same window twice would hand every call on to this hook itself.
        if (window == hookedWindow) return true;
        damaged = false;
        delegate* unmanaged[Cdecl]<IntPtr, void> ours = &OnRefresh;
        chained = (delegate* unmanaged[Cdecl]<IntPtr, void>)setCallback(window, (IntPtr)ours);
        hookedWindow = window;
        return true;
    }

    /// <summary>True once after the window lost its picture, since the last call.</summary>
    public static bool Take()
    {
        if (!damaged) return false;
        damaged = false;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRefresh(IntPtr window)
    {
        // Runs inside the window system's event dispatch on the main thread: it must never throw.
        damaged = true;
        if (chained != null) chained(window);
    }
}
