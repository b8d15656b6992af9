using Raylib_cs;

namespace Vellmora.Desktop.Tests.Support;

/// <summary>A decoded PNG as RGBA bytes, with the few colour measures the window tests need.</summary>
public sealed unsafe class Picture
{
    private readonly byte[] rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width == 0 || image.Height == 0) throw new InvalidDataException(path + " is not a readable picture");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Picture(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    public byte Alpha(int x, int y) => rgba[(y * Width + x) * 4 + 3];

    /// <summary>Hue in degrees, saturation and value (0..1) of an RGB colour.</summary>
    public static (float hue, float saturation, float value) Hsv(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float d = max - min;
        float hue = d == 0 ? 0 : max == r ? 60f * (((g - b) / d + 6f) % 6f) : max == g ? 60f * ((b - r) / d + 2f) : 60f * ((r - g) / d + 4f);
        return (hue, max == 0 ? 0 : d / max, max);
    }

    public static float HueDistance(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    /// <summary>Pixels of a colour's hue, strong and bright, in a band of the picture (fractions of its size).</summary>
    public int Hued(Vellmora.Engine.Color colour, float top, float bottom, float left = 0f, float right = 1f)
    {
        var want = Hsv(colour.r, colour.g, colour.b);
        int n = 0;
        for (int y = (int)(Height * top); y < (int)(Height * bottom); y++)
        for (int x = (int)(Width * left); x < (int)(Width * right); x++)
        {
            var (r, g, b) = this[x, y];
            var got = Hsv(r / 255f, g / 255f, b / 255f);
            if (HueDistance(got.hue, want.hue) < 10f && got.saturation > 0.5f && got.value > 0.7f) n++;
        }
        return n;
    }

    /// <summary>How many distinct colours (at 5 bits a channel) the picture holds.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) seen.Add((rgba[i] >> 3) << 10 | (rgba[i + 1] >> 3) << 5 | rgba[i + 2] >> 3);
        return seen.Count;
    }

    /// <summary>Hue bins of 30° holding at least <paramref name="minPixels"/> strongly coloured pixels.</summary>
    public int SaturatedHueGroups(int minPixels)
    {
        var bins = new int[12];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            var (h, s, v) = Hsv(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f);
            if (s > 0.55f && v > 0.35f) bins[(int)(h / 30f) % 12]++;
        }
        return bins.Count(n => n >= minPixels);
    }
}
