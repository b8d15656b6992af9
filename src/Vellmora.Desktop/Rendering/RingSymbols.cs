using System.Numerics;
using Vellmora.Game.Puzzle;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// A symbol for each ring colour, for players who cannot tell the close shades apart by hue. At the
/// smallest size a ring is drawn (about a dozen pixels) filled blobs blur into one another — a dot, a
/// square and a diamond look alike — so the twelve differ in structure instead: one part or several,
/// solid or open, lying or standing, pointing up or down. Each has a halo, a slightly larger backing in
/// the contrasting shade, so the mark reads on any ring colour, finish and pattern. Shapes are triangle
/// lists in a unit square (−1…1, y up), made once.
/// </summary>
internal static class RingSymbols
{
    public enum Shape
    {
        HalfDisc,
        Dot,
        Plus,
        TriangleUp,
        Bar,
        Checker,
        Bowtie,
        TriangleDown,
        TwoBars,
        ThreeDots,
        Frame,
        Equals,
    }

    /// <summary>
    /// The symbol of each colour, indexed by the colour (its <see cref="TypeHop"/> value). The three
    /// blues and the three greens, the shades most alike, get the shapes that differ most from each other.
    /// </summary>
    public static readonly Shape[] ByColour =
    {
        Shape.HalfDisc,      // BLACK
        Shape.Dot,           // BLUE1
        Shape.Plus,          // BLUE2
        Shape.TriangleUp,    // BLUE3
        Shape.Bar,           // BROWN
        Shape.Checker,       // GREEN1
        Shape.Bowtie,        // GREEN2
        Shape.TriangleDown,  // GREEN3
        Shape.TwoBars,       // ORANGE
        Shape.ThreeDots,     // PINK
        Shape.Frame,         // RED
        Shape.Equals,        // YELLOW
    };

    /// <summary>How far the halo reaches past the mark, in the unit square.</summary>
    public const float HaloWidth = 0.22f;

    private static readonly Vector2[][] Marks = new Vector2[ByColour.Length][];
    private static readonly Vector2[][] Halos = new Vector2[ByColour.Length][];

    static RingSymbols()
    {
        for (int i = 0; i < ByColour.Length; i++)
        {
            Marks[i] = Build(ByColour[i], 0f, halo: false);
            Halos[i] = Build(ByColour[i], HaloWidth, halo: true);
        }
    }

    public static ReadOnlySpan<Vector2> Mark(TypeHop colour) => Marks[Index(colour)];

    public static ReadOnlySpan<Vector2> Halo(TypeHop colour) => Halos[Index(colour)];

    private static int Index(TypeHop colour) => (int)colour is >= 0 and < 12 ? (int)colour : 0;

    /// <summary>
    /// The shape grown by <paramref name="grow"/>. A halo fills the gaps of the shapes made of parts
    /// (a frame, two bars, a half-filled disc), so the gaps show the halo's shade and the shape keeps
    /// its outline on any ring.
    /// </summary>
    private static Vector2[] Build(Shape shape, float grow, bool halo)
    {
        var t = new List<Vector2>(128);
        switch (shape)
        {
            case Shape.HalfDisc:
                if (halo) Disc(t, Vector2.Zero, 0.85f + grow, 24);
                else
                {
                    Sector(t, 0.85f, MathF.PI / 2f, 3f * MathF.PI / 2f, 12);
                    Annulus(t, 0.62f, 0.85f, 24);
                }
                break;
            case Shape.Dot:
                Disc(t, Vector2.Zero, 0.72f + grow, 24);
                break;
            case Shape.Plus:
                Rect(t, 0, 0, 0.9f + grow, 0.26f + grow);
                Rect(t, 0, 0, 0.26f + grow, 0.9f + grow);
                break;
            case Shape.TriangleUp:
                Polygon(t, Grow(new[] { new Vector2(0, 0.9f), new Vector2(-0.92f, -0.72f), new Vector2(0.92f, -0.72f) }, grow * 1.6f));
                break;
            case Shape.TriangleDown:
                Polygon(t, Grow(new[] { new Vector2(0, -0.9f), new Vector2(0.92f, 0.72f), new Vector2(-0.92f, 0.72f) }, grow * 1.6f));
                break;
            case Shape.Bar:
                Rect(t, 0, 0, 0.9f + grow, 0.3f + grow);
                break;
            case Shape.Checker:
                Rect(t, -0.42f, 0.42f, 0.42f + grow, 0.42f + grow);
                Rect(t, 0.42f, -0.42f, 0.42f + grow, 0.42f + grow);
                break;
            case Shape.Bowtie:
                Polygon(t, Grow(new[] { new Vector2(-0.9f, 0.8f), new Vector2(0, 0), new Vector2(-0.9f, -0.8f) }, grow * 1.6f));
                Polygon(t, Grow(new[] { new Vector2(0.9f, 0.8f), new Vector2(0.9f, -0.8f), new Vector2(0, 0) }, grow * 1.6f));
                break;
            case Shape.TwoBars:
                if (halo) Rect(t, 0, 0, 0.68f + grow, 0.85f + grow);
                else
                {
                    Rect(t, -0.42f, 0, 0.26f, 0.85f);
                    Rect(t, 0.42f, 0, 0.26f, 0.85f);
                }
                break;
            case Shape.Equals:
                if (halo) Rect(t, 0, 0, 0.85f + grow, 0.66f + grow);
                else
                {
                    Rect(t, 0, 0.42f, 0.85f, 0.24f);
                    Rect(t, 0, -0.42f, 0.85f, 0.24f);
                }
                break;
            case Shape.ThreeDots:
                Disc(t, new Vector2(0, 0.5f), 0.34f + grow, 12);
                Disc(t, new Vector2(-0.55f, -0.4f), 0.34f + grow, 12);
                Disc(t, new Vector2(0.55f, -0.4f), 0.34f + grow, 12);
                break;
            case Shape.Frame:
                if (halo) Rect(t, 0, 0, 0.8f + grow, 0.8f + grow);
                else FrameRect(t, 0.8f, 0.3f);
                break;
        }
        return t.ToArray();
    }

    private static void Disc(List<Vector2> t, Vector2 centre, float r, int segments)
    {
        for (int i = 0; i < segments; i++)
        {
            t.Add(centre);
            t.Add(centre + OnCircle(r, i, segments));
            t.Add(centre + OnCircle(r, i + 1, segments));
        }
    }

    private static void Sector(List<Vector2> t, float r, float from, float to, int segments)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = from + (to - from) * i / segments, a1 = from + (to - from) * (i + 1) / segments;
            t.Add(Vector2.Zero);
            t.Add(new Vector2(MathF.Cos(a0) * r, MathF.Sin(a0) * r));
            t.Add(new Vector2(MathF.Cos(a1) * r, MathF.Sin(a1) * r));
        }
    }

    private static void Annulus(List<Vector2> t, float inner, float outer, int segments)
    {
        for (int i = 0; i < segments; i++)
        {
            var a = OnCircle(inner, i, segments);
            var b = OnCircle(outer, i, segments);
            var c = OnCircle(outer, i + 1, segments);
            var d = OnCircle(inner, i + 1, segments);
            Quad(t, a, b, c, d);
        }
    }

    private static Vector2 OnCircle(float r, int i, int segments)
    {
        float angle = MathF.Tau * i / segments;
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }

    /// <summary>A rectangle of half-width <paramref name="hw"/> and half-height <paramref name="hh"/> about (x, y).</summary>
    private static void Rect(List<Vector2> t, float x, float y, float hw, float hh) =>
        Quad(t, new(x - hw, y - hh), new(x + hw, y - hh), new(x + hw, y + hh), new(x - hw, y + hh));

    private static void FrameRect(List<Vector2> t, float half, float thickness)
    {
        float inner = half - thickness;
        Rect(t, 0, (half + inner) / 2f, half, thickness / 2f);
        Rect(t, 0, -(half + inner) / 2f, half, thickness / 2f);
        Rect(t, (half + inner) / 2f, 0, thickness / 2f, inner);
        Rect(t, -(half + inner) / 2f, 0, thickness / 2f, inner);
    }

    /// <summary>A convex polygon, fanned from its first corner.</summary>
    private static void Polygon(List<Vector2> t, Vector2[] corners)
    {
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            t.Add(corners[0]);
            t.Add(corners[i]);
            t.Add(corners[i + 1]);
        }
    }

    /// <summary>A convex polygon pushed out from its centre; pointed corners need more push than the sides to keep a margin.</summary>
    private static Vector2[] Grow(Vector2[] corners, float by)
    {
        if (by <= 0f) return corners;
        var centre = Vector2.Zero;
        foreach (var c in corners) centre += c;
        centre /= corners.Length;
        var grown = new Vector2[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            var d = corners[i] - centre;
            grown[i] = corners[i] + Vector2.Normalize(d) * by;
        }
        return grown;
    }

    private static void Quad(List<Vector2> t, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        t.Add(a);
        t.Add(b);
        t.Add(c);
        t.Add(a);
        t.Add(c);
        t.Add(d);
    }

    /// <summary>Whether a point of the unit square lies on the shape; the tests rasterise the symbols with it.</summary>
    public static bool Covers(ReadOnlySpan<Vector2> triangles, Vector2 p)
    {
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = triangles[i];
            var b = triangles[i + 1];
            var c = triangles[i + 2];
            float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
            bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(negative && positive)) return true;
        }
        return false;
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
