using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Functions of raylib's window layer (GLFW, linked into libraylib). They are not exported, but the
/// library keeps its symbol table; their addresses are found from it, checked against an exported
/// function of the same file. Linux only; elsewhere, or from a stripped library, the caller hears why not.
/// </summary>
internal static class WindowLayer
{
    /// <summary>The loaded addresses of <paramref name="names"/>, in order; false, with the reason, when they cannot be found.</summary>
    public static bool TryResolve(string[] names, out IntPtr[] addresses, out string? why, string part = "window layer")
    {
        addresses = Array.Empty<IntPtr>();
        why = null;
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                why = "the " + part + " is reached on Linux only";
                return false;
            }
            var path = LoadedLibrary("libraylib.so");
            if (path is null)
            {
                why = "libraylib.so is not among the loaded libraries";
                return false;
            }
            var symbols = ElfSymbols.Read(path, [.. names, "InitWindow"]);
            if (symbols is null)
            {
                why = path + " keeps no symbol table";
                return false;
            }
            if (!symbols.TryGetValue("InitWindow", out var initAt))
            {
                why = "InitWindow is not in " + path;
                return false;
            }
            // The table gives places within the file; an exported function of the same file tells where it was loaded.
            var library = NativeLibrary.Load(path);
            long bias = (long)NativeLibrary.GetExport(library, "InitWindow") - (long)initAt;
            var found = new IntPtr[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                if (!symbols.TryGetValue(names[i], out var at))
                {
                    why = "the " + part + "'s " + names[i] + " is not in " + path;
                    return false;
                }
                found[i] = new IntPtr(bias + (long)at);
            }
            addresses = found;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidDataException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>The file of a loaded library whose name starts with <paramref name="name"/>, from the process's own map.</summary>
    private static string? LoadedLibrary(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0) continue;
            var file = line[slash..];
            if (Path.GetFileName(file).StartsWith(name, StringComparison.Ordinal)) return file;
        }
        return null;
    }
}
