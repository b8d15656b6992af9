using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// The shipped font, rasterised once at a large size and filtered down, and a cache of each text's
/// UTF-8 bytes and measured size: labels are drawn every frame, but only measured and converted when
/// they change.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const int MaxCachedTexts = 1024;

    private readonly Dictionary<string, Entry> cache = new(StringComparer.Ordinal);
    private Font font;
    private readonly bool ownsFont;

    public TextRenderer(string fontPath, Action<string> warn)
    {
        if (File.Exists(fontPath))
        {
            var codepoints = Codepoints();
            font = Raylib.LoadFontEx(fontPath, RenderLook.FontBaseSize, codepoints, codepoints.Length);
        }
        if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
        {
            ownsFont = true;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            // Without its font the game is still playable; text is merely plainer.
            warn("Font " + fontPath + " could not be loaded; using the built-in pixel font.");
            font = Raylib.GetFontDefault();
        }
    }

    public bool HasShippedFont => ownsFont;

    /// <summary>Size of <paramref name="text"/> in pixels at <paramref name="size"/>.</summary>
    public Vector2 Measure(string text, float size) => Get(text).size * (size / font.BaseSize);

    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        var e = Get(text);
        Raylib.DrawTextEx(font, (sbyte*)e.utf8, topLeft, size, size * RenderLook.LetterSpacing, color);
    }

    private Entry Get(string text)
    {
        if (cache.TryGetValue(text, out var e)) return e;
        if (cache.Count >= MaxCachedTexts) Clear();
        int n = Encoding.UTF8.GetByteCount(text);
        var bytes = (byte*)NativeMemory.Alloc((nuint)n + 1);
        fixed (char* chars = text) Encoding.UTF8.GetBytes(chars, text.Length, bytes, n);
        bytes[n] = 0;
        float baseSize = font.BaseSize;
        var size = Raylib.MeasureTextEx(font, (sbyte*)bytes, baseSize, baseSize * RenderLook.LetterSpacing);
        e = new Entry((nint)bytes, size);
        cache[text] = e;
        return e;
    }

    private void Clear()
    {
        foreach (var e in cache.Values) NativeMemory.Free((void*)e.utf8);
        cache.Clear();
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols the game's labels use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x00D7, 0x2190, 0x2192, 0x21BA, 0x2605, 0x2713, 0x266A })
            if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        Clear();
        if (ownsFont) Raylib.UnloadFont(font);
    }

    private readonly record struct Entry(nint utf8, Vector2 size);
}
