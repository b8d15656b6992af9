using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// A framebuffer's colour copied pixel for pixel into another of the same size: a blit, which the GL
/// driver does as a plain copy (and which resolves a multisampled source), where a textured quad would
/// be shaded and blended pixel by pixel.
/// </summary>
internal static class FramebufferCopy
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColourBit = 0x4000;

    /// <summary>
    /// Copies <paramref name="width"/> by <paramref name="height"/> pixels of colour from framebuffer
    /// <paramref name="from"/> to <paramref name="to"/> (0 is the window), then binds <paramref name="bindAfter"/>
    /// for both reading and drawing.
    /// </summary>
    public static void Colour(uint from, uint to, int width, int height, uint bindAfter)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColourBit);
        Rlgl.BindFramebuffer(Framebuffer, bindAfter);
    }

    // The binding of this raylib call in Raylib-cs 7.0.2 takes no arguments; the native one takes nine.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int mask);
}
