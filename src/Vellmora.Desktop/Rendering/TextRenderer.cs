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

    /// <summary>
    /// Uploads the font baked by <paramref name="baking"/> (waiting for it if it is not done), or falls
    /// back to raylib's own pixel font when there is none.
    /// </summary>
    public TextRenderer(string fontPath, Action<string> warn, Task<BakedFont?>? baking = null)
    {
        BakedFont? baked;
        try
        {
            baked = (baking ?? Task.FromResult(BakedFont.Bake(fontPath))).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            warn("Font " + fontPath + " could not be rasterised (" + e.Message + ").");
            baked = null;
        }
        if (baked is not null)
        {
            font = baked.Upload();
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                ownsFont = true;
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return;
            }
            if (font.Glyphs != null) Raylib.UnloadFont(font);
        }
        // Without its font the game is still playable; text is merely plainer.
        warn("Font " + fontPath + " could not be loaded; using the built-in pixel font.");
        font = Raylib.GetFontDefault();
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
    internal static int[] Codepoints()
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

/// <summary>
/// The shipped font rasterised into an atlas with its mipmaps, all on the CPU, so it can be made on
/// another thread while the window opens; only the upload needs the GL context.
/// </summary>
internal sealed unsafe class BakedFont
{
    /// <summary>raylib's own padding around each glyph in the atlas.</summary>
    public const int Padding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;
    private readonly int count;
    private readonly int size;

    private BakedFont(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
        this.count = count;
        this.size = size;
    }

    /// <summary>Starts baking on a worker thread.</summary>
    public static Task<BakedFont?> Start(string fontPath) => Task.Run(() => Bake(fontPath));

    /// <summary>The baked font, or null when the file is missing or not a font raylib can read.</summary>
    public static BakedFont? Bake(string fontPath)
    {
        byte[] data;
        try
        {
            if (!File.Exists(fontPath)) return null;
            data = File.ReadAllBytes(fontPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var codepoints = TextRenderer.Codepoints();
        int size = RenderLook.FontBaseSize;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            if (atlas.Data == null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                Raylib.MemFree(recs);
                return null;
            }
            // Text is drawn at many sizes from one atlas; the mip chain keeps small labels smooth.
            Raylib.ImageMipmaps(&atlas);
            // Each glyph's own picture is in the atlas now and drawing reads only the atlas; unloading the
            // font later frees what is left (freeing nothing is allowed).
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.MemFree(glyphs[i].Image.Data);
                glyphs[i].Image.Data = null;
            }
            return new BakedFont(glyphs, recs, atlas, codepoints.Length, size);
        }
    }

    /// <summary>
    /// Size of <paramref name="text"/> in pixels at <paramref name="fontSize"/>, as the uploaded font
    /// measures it, from the glyph data alone: a layout can be checked without a window.
    /// </summary>
    public Vector2 Measure(string text, float fontSize)
    {
        if (glyphs == null) throw new InvalidOperationException("This font was uploaded already.");
        var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Recs = recs, Glyphs = glyphs };
        return Raylib.MeasureTextEx(font, text, fontSize, fontSize * RenderLook.LetterSpacing);
    }

    /// <summary>The font with its atlas on the GPU; the font owns the glyph data from now on.</summary>
    public Font Upload()
    {
        if (glyphs == null) throw new InvalidOperationException("This font was uploaded already.");
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        atlas = default;
        glyphs = null;
        recs = null;
        return font;
    }
}
