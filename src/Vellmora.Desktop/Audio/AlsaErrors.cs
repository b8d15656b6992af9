using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vellmora.Engine;

namespace Vellmora.Desktop.Audio;

/// <summary>
/// libasound prints every step of a failed device search on stderr ("ALSA lib conf.c:…"), some 35
/// lines on a machine without a sound card, before raylib says once that it found no device. Its
/// error handler is pointed at the game's log instead, so the terminal stays clean and the log keeps
/// the why. The handler is C variadic (file, line, function, err, fmt, ...): the fixed arguments come
/// in the same registers either way on the Linux ABIs, so ours takes those and leaves the arguments
/// of the format alone (the format itself is logged as it stands).
/// </summary>
internal static unsafe class AlsaErrors
{
    /// <summary>A run logs at most this many of libasound's lines; a device failing over and over must not fill the log.</summary>
    public const int MaxLines = 100;

    private static ILogSink? sink;
    private static int lines;
    private static int installed;

    /// <summary>
    /// Sends libasound's own error lines to <paramref name="log"/> from now on. False when there is no
    /// libasound to ask (then it prints nothing either).
    /// </summary>
    public static bool Route(ILogSink log)
    {
        Volatile.Write(ref sink, log);
        Interlocked.Exchange(ref lines, 0);
        if (!OperatingSystem.IsLinux()) return false;
        if (Volatile.Read(ref installed) == 1) return true;
        // The library stays loaded for the rest of the run, so libasound never calls into a handler
        // of a library it no longer has; raylib's own dlopen of it finds this same copy.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return false;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return false;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        if (set(&Handle) != 0) return false;
        Volatile.Write(ref installed, 1);
        return true;
    }

    /// <summary>The line logged for one of libasound's errors.</summary>
    internal static string Describe(string? file, int line, string? function, int err, string? format)
    {
        var text = "ALSA: " + (format ?? "").TrimEnd() + " (" + (file ?? "?") + ":" + line + ", " + (function ?? "?");
        if (err != 0) text += ", " + Marshal.GetPInvokeErrorMessage(Math.Abs(err));
        return text + ")";
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Handle(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            if (Volatile.Read(ref sink) is not { } log) return;
            int n = Interlocked.Increment(ref lines);
            if (n > MaxLines + 1) return;
            if (n == MaxLines + 1)
            {
                log.Write(LogLevel.Info, "ALSA: further messages of this run are not logged");
                return;
            }
            log.Write(LogLevel.Info, Describe(Text(file), line, Text(function), err, Text(format)));
        }
        catch (Exception)
        {
            // An exception may not cross back into C; a lost line of libasound's costs nothing.
        }
    }

    private static string? Text(sbyte* s) => s == null ? null : Logging.ControlText.Escape(Marshal.PtrToStringUTF8((IntPtr)s) ?? "");
}
