using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Every mouse-button press as the window system delivers it. Raylib keeps only the button's state at
/// each poll, so a press and its release that arrive together (a touchpad's tap-to-click, some
/// synthetic input) leave no trace in it. Raylib's window layer (GLFW, linked into libraylib) calls a
/// button callback for each event in order; this hooks in there, notes the press with the pointer's
/// place at that moment, and hands every event on to raylib's own callback, so raylib sees exactly
/// what it saw before.
///
/// GLFW's functions are found through <see cref="WindowLayer"/>. Where that cannot be done (another platform, a stripped library) <see cref="Install"/> says so and the input
/// pump falls back to raylib's edges.
/// </summary>
internal static unsafe class ButtonEvents
{
    private const int Press = 1;
    private const int Capacity = 64;

    private static readonly (int button, Vector2 at)[] presses = new (int, Vector2)[Capacity];
    private static int count;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> chained;
    private static readonly WindowHook hook = new("glfwSetMouseButtonCallback");

    /// <summary>
    /// Hooks the button callback of the window now open (each window once); false, with the reason,
    /// when that is not possible here.
    /// </summary>
    public static bool Install(out string? why)
    {
        if (!hook.Next(out var window, out why)) return false;
        if (window == IntPtr.Zero) return true;
        count = 0;
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)hook.Setter(0);
        chained = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setCallback(window, (IntPtr)ours);
        hook.Hooked(window);
        return true;
    }

    /// <summary>Takes the presses noted since the last call, oldest first, into <paramref name="into"/>.</summary>
    public static void TakePresses(List<(int button, Vector2 at)> into)
    {
        for (int i = 0; i < count; i++) into.Add(presses[i]);
        count = 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Runs inside the window system's event dispatch on the main thread: it must never throw.
        if (action == Press && count < Capacity) presses[count++] = (button, Raylib.GetMousePosition());
        if (chained != null) chained(window, button, action, mods);
    }
}
