/*
 * Converts the engine's float colours to raylib's bytes, and blends colours towards white or black
 * without changing their alpha.
 */
using EColor = Vellmora.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Vellmora.Desktop.Rendering;

internal static class Colors
{
    public static RColor ToRaylib(EColor c, float alpha = 1f) =>
        new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alpha));

    public static EColor Lighten(EColor c, float t) => EColor.Lerp(c, EColor.White.WithAlpha(c.a), t);

    public static EColor Darken(EColor c, float t) => EColor.Lerp(c, EColor.Black.WithAlpha(c.a), t);

    /// <summary>
    /// NaN becomes 0; adding 0.5 rounds, so 0.5 gives 128.
    /// </summary>
    private static byte Byte(float v) => (byte)(float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
