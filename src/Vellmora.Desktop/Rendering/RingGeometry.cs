using System.Numerics;
using Vellmora.Game.App;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// Builds a ring's triangles from its skin: the cross-section is traced as a closed outline and swept
/// round the ring's axis (y), smoothly for a round ring or in straight mitred sides for a polygon.
/// Plain arrays, no native calls, so the shapes can be checked without a display.
/// </summary>
internal static class RingGeometry
{
    /// <summary>Steps round a round ring: smooth at the board's size without costing much per ring.</summary>
    public const int RoundSegments = 40;

    /// <summary>Steps round a curved part of an outline.</summary>
    public const int CurveSegments = 18;

    /// <summary>
    /// Triangles (three vertices each, front faces counter-clockwise seen from outside), centred on the
    /// origin with the axis along y. <c>uv</c>: x goes once round the ring, y once round the outline.
    /// <c>data</c>: x is 1 on trim faces, y and z the point's place in the section from -1 to 1
    /// (outwards, upwards), so the shader can lay patterns on the section.
    /// </summary>
    public sealed class Mesh
    {
        public readonly List<Vector3> positions = new();
        public readonly List<Vector3> normals = new();
        public readonly List<Vector2> uv = new();
        public readonly List<Vector3> data = new();

        /// <summary>The outline's length and the length of the ring's centre line, for laying out patterns.</summary>
        public float sectionLength;
        public float centreLength;

        public int VertexCount => positions.Count;
    }

    /// <summary>One straight piece of the outline with the normals at its two ends.</summary>
    internal readonly record struct Edge(Vector2 a, Vector2 b, Vector2 na, Vector2 nb, bool trim);

    /// <summary>
    /// The steps round the ring and round a curved outline for each level of detail, finest first: a
    /// ring seen small needs fewer to look the same (see <see cref="DetailFor"/>).
    /// </summary>
    public static readonly (int round, int curve)[] Details = { (RoundSegments, CurveSegments), (30, 14), (22, 10) };

    /// <summary>
    /// The coarsest detail whose flat steps stay within 0.4 of a pixel of the true curve, for a
    /// ring whose outer radius covers <paramref name="radiusPixels"/> on screen.
    /// </summary>
    public static int DetailFor(float radiusPixels)
    {
        for (int d = Details.Length - 1; d > 0; d--)
        {
            // The gap between a circle and a chord of n steps is r (1 - cos(pi / n)); the tube is a
            // quarter of the ring's radius or less, with fewer curve steps over it.
            float round = radiusPixels * (1f - MathF.Cos(MathF.PI / Details[d].round));
            float tube = 0.25f * radiusPixels * (1f - MathF.Cos(MathF.PI / Details[d].curve));
            if (round <= MaxStepError && tube <= MaxStepError) return d;
        }
        return 0;
    }

    public const float MaxStepError = 0.4f;

    public static Mesh Build(in RingSkin skin) => Build(skin, 0);

    public static Mesh Build(in RingSkin skin, int detail)
    {
        var (roundSteps, curveSteps) = Details[Math.Clamp(detail, 0, Details.Length - 1)];
        float a = skin.width * 0.5f, b = Math.Min(skin.height, RingSkins.MaxHeight) * 0.5f;
        var edges = Outline(skin.section, a, b, curveSteps);
        float centre = RingSkins.OuterRadius - a;
        var mesh = new Mesh();
        float total = 0f;
        foreach (var e in edges) total += Vector2.Distance(e.a, e.b);
        mesh.sectionLength = total;

        int steps = skin.sides >= 3 ? skin.sides : roundSteps;
        // A polygon's corners sit further out so that each straight side keeps the tube's thickness.
        float mitre = skin.sides >= 3 ? 1f / MathF.Cos(MathF.PI / skin.sides) : 1f;
        mesh.centreLength = skin.sides >= 3 ? 2f * skin.sides * centre * MathF.Tan(MathF.PI / skin.sides) : 2f * MathF.PI * centre;

        for (int j = 0; j < steps; j++)
        {
            float t0 = j / (float)steps, t1 = (j + 1) / (float)steps;
            float th0 = t0 * MathF.Tau, th1 = t1 * MathF.Tau;
            var d0 = new Vector3(MathF.Cos(th0), 0, MathF.Sin(th0));
            var d1 = new Vector3(MathF.Cos(th1), 0, MathF.Sin(th1));
            // Smooth round a round ring; one flat face per side of a polygon.
            Vector3 r0 = d0, r1 = d1;
            if (skin.sides >= 3)
            {
                float mid = (th0 + th1) * 0.5f;
                r0 = r1 = new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid));
            }
            float along = 0f;
            foreach (var e in edges)
            {
                float len = Vector2.Distance(e.a, e.b);
                float v0 = along / total, v1 = (along + len) / total;
                along += len;
                var p00 = Place(d0, e.a, centre, mitre);
                var p01 = Place(d0, e.b, centre, mitre);
                var p10 = Place(d1, e.a, centre, mitre);
                var p11 = Place(d1, e.b, centre, mitre);
                var n00 = Turn(r0, e.na);
                var n01 = Turn(r0, e.nb);
                var n10 = Turn(r1, e.na);
                var n11 = Turn(r1, e.nb);
                var q00 = new Vector3(e.trim ? 1 : 0, e.a.X / a, e.a.Y / b);
                var q01 = new Vector3(e.trim ? 1 : 0, e.b.X / a, e.b.Y / b);
                Quad(mesh,
                    (p00, n00, new Vector2(t0, v0), q00),
                    (p10, n10, new Vector2(t1, v0), q00),
                    (p11, n11, new Vector2(t1, v1), q01),
                    (p01, n01, new Vector2(t0, v1), q01));
            }
        }
        return mesh;
    }

    private static Vector3 Place(Vector3 direction, Vector2 section, float centre, float mitre) =>
        direction * ((centre + section.X) * mitre) + new Vector3(0, section.Y, 0);

    private static Vector3 Turn(Vector3 radial, Vector2 n) => Vector3.Normalize(radial * n.X + new Vector3(0, n.Y, 0));

    /// <summary>Two triangles, wound so their front faces the way the normals point.</summary>
    private static void Quad(Mesh mesh, (Vector3 p, Vector3 n, Vector2 uv, Vector3 q) v0, (Vector3 p, Vector3 n, Vector2 uv, Vector3 q) v1,
        (Vector3 p, Vector3 n, Vector2 uv, Vector3 q) v2, (Vector3 p, Vector3 n, Vector2 uv, Vector3 q) v3)
    {
        var face = Vector3.Cross(v1.p - v0.p, v2.p - v0.p);
        if (face.LengthSquared() < 1e-14f) face = Vector3.Cross(v2.p - v0.p, v3.p - v0.p);
        bool flip = Vector3.Dot(face, v0.n + v1.n + v2.n + v3.n) < 0f;
        if (flip)
        {
            Add(mesh, v0); Add(mesh, v2); Add(mesh, v1);
            Add(mesh, v0); Add(mesh, v3); Add(mesh, v2);
        }
        else
        {
            Add(mesh, v0); Add(mesh, v1); Add(mesh, v2);
            Add(mesh, v0); Add(mesh, v2); Add(mesh, v3);
        }
    }

    private static void Add(Mesh mesh, (Vector3 p, Vector3 n, Vector2 uv, Vector3 q) v)
    {
        mesh.positions.Add(v.p);
        mesh.normals.Add(v.n);
        mesh.uv.Add(v.uv);
        mesh.data.Add(v.q);
    }

    /// <summary>The closed outline of a section of half-width <paramref name="a"/> and half-height <paramref name="b"/>, counter-clockwise.</summary>
    internal static List<Edge> Outline(RingSkin.Section section, float a, float b, int curveSteps = CurveSegments)
    {
        var edges = new List<Edge>();
        switch (section)
        {
            case RingSkin.Section.Round:
                for (int i = 0; i < curveSteps; i++)
                {
                    float t0 = i * MathF.Tau / curveSteps, t1 = (i + 1) * MathF.Tau / curveSteps;
                    var n0 = Ellipse(t0, a, b);
                    var n1 = Ellipse(t1, a, b);
                    edges.Add(new Edge(new(a * MathF.Cos(t0), b * MathF.Sin(t0)), new(a * MathF.Cos(t1), b * MathF.Sin(t1)), n0, n1,
                        MathF.Abs(n0.Y + n1.Y) > 1.7f));
                }
                break;
            case RingSkin.Section.Flat:
                {
                    // Half-round ends joined by flat faces; the ends are the trim.
                    float r = Math.Min(a, b), s = a - r;
                    int half = curveSteps / 2;
                    Arc(edges, new Vector2(s, 0), r, -MathF.PI / 2, MathF.PI / 2, half, trim: true);
                    Flat(edges, new(s, r), new(-s, r), trim: false);
                    Arc(edges, new Vector2(-s, 0), r, MathF.PI / 2, 3 * MathF.PI / 2, half, trim: true);
                    Flat(edges, new(-s, -r), new(s, -r), trim: false);
                    break;
                }
            case RingSkin.Section.Square:
                Polygon(edges, new Vector2[] { new(a, -b), new(a, b), new(-a, b), new(-a, -b) }, new[] { false, true, false, true });
                break;
            case RingSkin.Section.Bevelled:
                {
                    float c = 0.42f * Math.Min(a, b);
                    Polygon(edges, new Vector2[]
                    {
                        new(a, -b + c), new(a, b - c), new(a - c, b), new(-a + c, b),
                        new(-a, b - c), new(-a, -b + c), new(-a + c, -b), new(a - c, -b),
                    }, new[] { false, true, false, true, false, true, false, true });
                    break;
                }
            case RingSkin.Section.Faceted:
                {
                    float k = 0.3f * a;
                    Polygon(edges, new Vector2[] { new(a, 0), new(k, b), new(-k, b), new(-a, 0), new(-k, -b), new(k, -b) },
                        new[] { false, true, false, false, true, false });
                    break;
                }
            default:
                Polygon(edges, new Vector2[] { new(a, 0), new(0, b), new(-a, 0), new(0, -b) }, new[] { false, false, false, false });
                break;
        }
        return edges;
    }

    private static Vector2 Ellipse(float t, float a, float b) => Vector2.Normalize(new Vector2(MathF.Cos(t) / a, MathF.Sin(t) / b));

    private static void Arc(List<Edge> edges, Vector2 centre, float r, float from, float to, int steps, bool trim)
    {
        for (int i = 0; i < steps; i++)
        {
            float t0 = from + (to - from) * i / steps, t1 = from + (to - from) * (i + 1) / steps;
            var n0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0));
            var n1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
            edges.Add(new Edge(centre + n0 * r, centre + n1 * r, n0, n1, trim));
        }
    }

    private static void Flat(List<Edge> edges, Vector2 from, Vector2 to, bool trim)
    {
        var d = to - from;
        var n = Vector2.Normalize(new Vector2(d.Y, -d.X));
        edges.Add(new Edge(from, to, n, n, trim));
    }

    /// <summary>Flat faces between the corners, in order; the outline runs counter-clockwise.</summary>
    private static void Polygon(List<Edge> edges, Vector2[] corners, bool[] trim)
    {
        for (int i = 0; i < corners.Length; i++) Flat(edges, corners[i], corners[(i + 1) % corners.Length], trim[i]);
    }
}
