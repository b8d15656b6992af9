using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Window;

/// <summary>The name the GL driver gives the renderer of the current context ("llvmpipe (LLVM 15.0.6, 256 bits)", a card's name).</summary>
internal static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    /// <summary>The current context's renderer, or null where it cannot be asked.</summary>
    public static string? Current()
    {
        try
        {
            var library = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var entry)) return null;
            IntPtr name;
            unsafe
            {
                name = ((delegate* unmanaged<uint, IntPtr>)entry)(GlRendererName);
            }
            var text = name == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(name);
            return string.IsNullOrWhiteSpace(text) ? null : text.Trim();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }
}
