using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Every key press and typed character as the window system delivers them, in one list in the order
/// they came. Raylib keeps the presses and the characters of a poll in two queues, so which came
/// first is lost when several keys arrive between two polls (fast typing, a key sent with another);
/// a Backspace between two letters would then act after both. Raylib's window layer (GLFW) calls a key
/// callback and a character callback for each event in order; this hooks in there, notes each press
/// with the modifiers held at that moment, and hands every event on to raylib's own callbacks, so
/// raylib sees exactly what it saw before. A held key's repeats are left out, as raylib's queue
/// leaves them out; the characters they type are kept, as raylib keeps them.
///
/// Where the window layer cannot be reached, <see cref="Install"/> says so and the input pump reads
/// raylib's queues instead.
/// </summary>
internal static unsafe class KeyEvents
{
    private const int Press = 1;
    private const int Capacity = 128;

    /// <summary>The modifier bits the window layer hands with a key.</summary>
    public const int ShiftBit = 0x1, ControlBit = 0x2, AltBit = 0x4;

    private static readonly Noted[] noted = new Noted[Capacity];
    private static int count;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> chainedKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> chainedChar;
    private static readonly WindowHook hook = new("glfwSetKeyCallback", "glfwSetCharCallback");

    /// <summary>A key pressed (its raylib key code and the modifiers held), or a character typed (key 0).</summary>
    public readonly record struct Noted(int key, int mods, uint codepoint);

    /// <summary>
    /// Hooks the key and character callbacks of the window now open (each window once); false, with
    /// the reason, when that is not possible here.
    /// </summary>
    public static bool Install(out string? why)
    {
        if (!hook.Next(out var window, out why)) return false;
        if (window == IntPtr.Zero) return true;
        count = 0;
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> onKey = &OnKey;
        delegate* unmanaged[Cdecl]<IntPtr, uint, void> onChar = &OnChar;
        var setKeyCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)hook.Setter(0);
        var setCharCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)hook.Setter(1);
        chainedKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)setKeyCallback(window, (IntPtr)onKey);
        chainedChar = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)setCharCallback(window, (IntPtr)onChar);
        hook.Hooked(window);
        return true;
    }

    /// <summary>Takes what was noted since the last call, oldest first, into <paramref name="into"/>.</summary>
    public static void Take(List<Noted> into)
    {
        for (int i = 0; i < count; i++) into.Add(noted[i]);
        count = 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        // Runs inside the window system's event dispatch on the main thread: it must never throw.
        if (action == Press && key > 0 && count < Capacity) noted[count++] = new Noted(key, mods, 0);
        if (chainedKey != null) chainedKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        if (codepoint != 0 && count < Capacity) noted[count++] = new Noted(0, 0, codepoint);
        if (chainedChar != null) chainedChar(window, codepoint);
    }
}
