using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Vellmora.Desktop.Hosting;

/// <summary>
/// The Windows build is a window program, which has no console of its own; run from a console
/// ("vellmora --version", "vellmora events"), it writes into that console by attaching to it.
/// Started from the desktop there is no console to attach to and nothing happens.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        try
        {
            // Before anything touches Console, so its streams are opened on the attached console.
            AttachConsole(ParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
