namespace Vellmora.Desktop.Window;

/// <summary>
/// Where a hook into the window layer's callbacks stands: the layer's functions, found once (or why
/// they cannot be), and the window last hooked. Hooking one window twice would hand every event on to
/// the hook itself, so each window is hooked once.
/// </summary>
internal sealed unsafe class WindowHook
{
    private readonly string[] names;
    private IntPtr[]? found;
    private string? unavailable;
    private IntPtr hooked;

    /// <param name="setters">the window layer's functions that set the callbacks to hook.</param>
    public WindowHook(params string[] setters) => names = ["glfwGetCurrentContext", .. setters];

    /// <summary>A setter's address, in the order given; only after <see cref="Next"/> has found them.</summary>
    public IntPtr Setter(int index) => found![index + 1];

    /// <summary>
    /// The open window, when it is still to be hooked (zero when it already is); false, with the
    /// reason, when the window layer cannot be reached or no window is open.
    /// </summary>
    public bool Next(out IntPtr window, out string? why)
    {
        window = IntPtr.Zero;
        why = unavailable;
        if (unavailable is not null) return false;
        if (found is null)
        {
            if (!WindowLayer.TryResolve(names, out var at, out why))
            {
                unavailable = why;
                return false;
            }
            found = at;
        }
        var current = ((delegate* unmanaged[Cdecl]<IntPtr>)found[0])();
        if (current == IntPtr.Zero)
        {
            why = "no window is open";
            return false;
        }
        if (current != hooked) window = current;
        return true;
    }

    /// <summary>The window whose callbacks now lead to the hook.</summary>
    public void Hooked(IntPtr window) => hooked = window;
}
