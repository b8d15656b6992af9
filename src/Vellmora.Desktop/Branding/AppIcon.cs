using Vellmora.Game.App;
using Vellmora.Game.Puzzle;
using EColor = Vellmora.Engine.Color;

namespace Vellmora.Desktop.Branding;

/// <summary>
/// The application icon: a stick of four rings of one colour under its lid, the board's closed
/// stick, on a tile of the game's background colour. It is painted here from shapes, so every size
/// comes from the same drawing and the files under assets/icons can always be made again
/// ("vellmora write-icons DIR"). The smallest sizes keep three rings: four would blur together.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes shipped as PNG files, for the desktop entry and the package.</summary>
    public static readonly int[] Sizes = { 16, 32, 48, 64, 128, 256, 512 };

    /// <summary>The sizes inside the .ico; 256 is the largest that format holds.</summary>
    public static readonly int[] IcoSizes = { 16, 32, 48, 64, 128, 256 };

    /// <summary>The sizes handed to the window: a taskbar picks the nearest.</summary>
    public static readonly int[] WindowSizes = { 16, 32, 48, 64, 128 };

    public const string IcoName = "vellmora.ico";

    /// <summary>The macOS bundle's icon file.</summary>
    public const string IcnsName = "vellmora.icns";

    public static string PngName(int size) => "vellmora-" + size + ".png";

    /// <summary>The folder of the icon files inside the shipped assets.</summary>
    public static string FolderIn(string assetsFolder) => Path.Combine(assetsFolder, "icons");

    private static readonly Rgb Tile = Rgb.From(Palette.Background);
    private static readonly Rgb TileTop = Rgb.Mix(Tile, new Rgb(1, 1, 1), 0.12f);
    private static readonly Rgb TileBottom = Rgb.Mix(Tile, new Rgb(0, 0, 0), 0.25f);
    private static readonly Rgb Pole = Rgb.From(Palette.Pole);
    private static readonly Rgb Base = Rgb.From(Palette.Base);
    private static readonly Rgb Lid = Rgb.From(Palette.Lid);
    private static readonly Rgb Ring = Rgb.FromHex(Palette.Rings.First(r => r.type == TypeHop.RED).rgb);

    /// <summary>The icon at <paramref name="size"/>² pixels as RGBA bytes (straight alpha), rows from the top.</summary>
    public static byte[] Paint(int size)
    {
        if (size < 8 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 8 to 1024 pixels");
        var shapes = Layout(size);
        // Each pixel averages a grid of samples: exact edges, and the same picture on every machine.
        int grid = size <= 64 ? 8 : 4;
        var pixels = new byte[size * size * 4];
        float step = 1f / (size * grid);
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < grid; sy++)
            for (int sx = 0; sx < grid; sx++)
            {
                float x = (px * grid + sx + 0.5f) * step;
                float y = (py * grid + sy + 0.5f) * step;
                var (sr, sg, sb, sa) = Sample(shapes, x, y);
                r += sr * sa;
                g += sg * sa;
                b += sb * sa;
                a += sa;
            }
            int i = (py * size + px) * 4;
            float n = grid * grid;
            if (a > 0)
            {
                pixels[i] = ToByte(r / a);
                pixels[i + 1] = ToByte(g / a);
                pixels[i + 2] = ToByte(b / a);
            }
            pixels[i + 3] = ToByte(a / n);
        }
        return pixels;
    }

    /// <summary>A filled shape: a rounded rectangle, or an ellipse when <paramref name="ellipse"/> is set.</summary>
    private readonly record struct Shape(float x0, float y0, float x1, float y1, float radius, Rgb top, Rgb bottom, float shine, bool ellipse = false)
    {
        public bool Contains(float x, float y)
        {
            if (x < x0 || x > x1 || y < y0 || y > y1) return false;
            if (ellipse)
            {
                float ex = (x - (x0 + x1) * 0.5f) / ((x1 - x0) * 0.5f);
                float ey = (y - (y0 + y1) * 0.5f) / ((y1 - y0) * 0.5f);
                return ex * ex + ey * ey <= 1;
            }
            // A rounded rectangle: the point's distance to the inner rectangle against the radius.
            float dx = MathF.Max(MathF.Max(x0 + radius - x, x - (x1 - radius)), 0);
            float dy = MathF.Max(MathF.Max(y0 + radius - y, y - (y1 - radius)), 0);
            return dx * dx + dy * dy <= radius * radius;
        }

        public Rgb At(float y)
        {
            float t = Math.Clamp((y - y0) / (y1 - y0), 0, 1);
            var c = Rgb.Mix(top, bottom, t);
            // A light band above the middle: a round body under light from above.
            if (shine > 0)
            {
                float band = 1 - MathF.Min(1, MathF.Abs(t - 0.32f) / 0.2f);
                c = Rgb.Mix(c, new Rgb(1, 1, 1), shine * band);
            }
            return c;
        }
    }

    /// <summary>
    /// Back to front: tile, base, rings from the bottom up (each a flat ellipse, the stick seen a
    /// little from above), the top ring's hole, the stick coming out of it, the lid.
    /// </summary>
    private static Shape[] Layout(int size)
    {
        bool small = size <= 24;
        int rings = small ? 3 : 4;
        float margin = small ? 0.0f : 0.04f;
        var white = new Rgb(1, 1, 1);
        var black = new Rgb(0, 0, 0);
        var list = new List<Shape>
        {
            new(margin, margin, 1 - margin, 1 - margin, small ? 0.18f : 0.2f, TileTop, TileBottom, 0),
        };
        float baseTop = small ? 0.80f : 0.78f, baseBottom = small ? 0.94f : 0.88f;
        list.Add(new(small ? 0.1f : 0.16f, baseTop, small ? 0.9f : 0.84f, baseBottom, small ? 0.04f : 0.035f,
            Rgb.Mix(Base, white, 0.15f), Rgb.Mix(Base, black, 0.2f), 0));

        float ringHalf = small ? 0.38f : 0.31f;
        float ringDepth = small ? 0.24f : 0.19f;
        float step = small ? 0.2f : 0.135f;
        float lowest = baseTop + ringDepth * 0.1f;
        float topRingTop = 0;
        for (int k = 0; k < rings; k++)
        {
            float bottom = lowest - k * step;
            float top = bottom - ringDepth;
            topRingTop = top;
            list.Add(new(0.5f - ringHalf, top, 0.5f + ringHalf, bottom, 0,
                Rgb.Mix(Ring, white, 0.1f), Rgb.Mix(Ring, black, 0.45f), small ? 0.15f : 0.28f, ellipse: true));
        }
        // The hole of the top ring, in shadow, and the stick standing in it.
        float holeHalf = ringHalf * 0.42f, holeDepth = ringDepth * 0.36f;
        float holeTop = topRingTop + ringDepth * 0.2f;
        list.Add(new(0.5f - holeHalf, holeTop, 0.5f + holeHalf, holeTop + holeDepth, 0,
            Rgb.Mix(Ring, black, 0.75f), Rgb.Mix(Ring, black, 0.5f), 0, ellipse: true));
        float poleHalf = small ? 0.08f : 0.05f;
        float poleTop = topRingTop - (small ? 0.08f : 0.1f);
        list.Add(new(0.5f - poleHalf, poleTop, 0.5f + poleHalf, holeTop + holeDepth * 0.55f, 0, Pole, Rgb.Mix(Pole, black, 0.3f), 0));
        float lidHalf = small ? 0.2f : 0.14f, lidHeight = small ? 0.1f : 0.07f;
        list.Add(new(0.5f - lidHalf, poleTop - lidHeight * 0.5f, 0.5f + lidHalf, poleTop + lidHeight * 0.5f, lidHeight * 0.45f,
            Rgb.Mix(Lid, white, 0.2f), Rgb.Mix(Lid, black, 0.25f), 0));
        return list.ToArray();
    }

    private static (float r, float g, float b, float a) Sample(Shape[] shapes, float x, float y)
    {
        for (int k = shapes.Length - 1; k >= 0; k--)
        {
            if (!shapes[k].Contains(x, y)) continue;
            var c = shapes[k].At(y);
            return (c.r, c.g, c.b, 1);
        }
        return (0, 0, 0, 0);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private readonly record struct Rgb(float r, float g, float b)
    {
        public static Rgb From(EColor c) => new(c.r, c.g, c.b);

        public static Rgb FromHex(uint rgb) => From(EColor.FromHex(rgb));

        public static Rgb Mix(Rgb x, Rgb y, float t) => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t);
    }
}
