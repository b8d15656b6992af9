using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vellmora.Engine;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Raylib prints its own warnings (why GLFW could not reach the display, why no sound device opened)
/// with printf, where a player never looks and a test run loses them. On Linux they go to the game's
/// log instead, and the last one is kept for the message of a window that could not be opened. Only
/// warnings and errors come through (the trace level is set to warnings), never a line per frame.
/// </summary>
internal static unsafe class RaylibTrace
{
    private const int LineBytes = 512;
    private static ILogSink? sink;
    private static string? last;

    /// <summary>Sends raylib's warnings to <paramref name="log"/> until <see cref="Stop"/>.</summary>
    public static void Route(ILogSink log)
    {
        Volatile.Write(ref last, null);
        Volatile.Write(ref sink, log);
        // The format's arguments arrive as a va_list, which only the C library can read; glibc's is known here.
        if (OperatingSystem.IsLinux()) Raylib.SetTraceLogCallback(&Forward);
    }

    public static void Stop() => Volatile.Write(ref sink, null);

    /// <summary>The last warning raylib gave since <see cref="Route"/>; null when none.</summary>
    public static string? LastWarning => Volatile.Read(ref last);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Forward(int level, sbyte* format, sbyte* args)
    {
        try
        {
            byte* buffer = stackalloc byte[LineBytes];
            if (vsnprintf(buffer, LineBytes, format, args) < 0) return;
            var line = Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
            Volatile.Write(ref last, line);
            Volatile.Read(ref sink)?.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "raylib: " + line);
        }
        catch (Exception)
        {
            // An exception may not cross back into C; a lost warning line costs nothing.
        }
    }

    [DllImport("libc")]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
