/*
 * Draws a named icon straight into the current raylib frame and keeps no state between calls.
 * TryDraw strips the prefix, matches the rest of the name and hands over to one method per
 * picture. Most of these take a centre c and a side s, and place every part at a fraction of s
 * from c, with y growing downwards. Slot backgrounds instead fill the whole box in their own
 * colours. Parts are painted in order, so later ones cover earlier ones. Triangle, Rounded, Mix
 * and Fade do the shared work on winding, corners and colour.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// The game's small pictures ("icon:gem", "icon:undo", ...) drawn from shapes, so the game ships no
/// picture files and icons stay sharp at any window size. Each fits the square centred in its box.
/// </summary>
internal static class IconPainter
{
    public const string Prefix = "icon:";

    /// <summary>Draws the icon; false for a name it does not know.</summary>
    public static bool TryDraw(string sprite, Rectangle box, RColor color)
    {
        // The match is ordinal, so "Icon:gem" is refused and nothing is drawn.
        if (!sprite.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        // The shorter side sets the scale: a box of 100 by 60 gives s = 60, centred with 20 pixels
        // free at left and right.
        float s = MathF.Min(box.Width, box.Height);
        var c = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);
        // Switching on the span compares the names without allocating a substring. A bare "icon:"
        // leaves an empty span and ends in the default case.
        switch (sprite.AsSpan(Prefix.Length))
        {
            case "star": Star(c, s, color); return true;
            case "gem": Gem(c, s, color); return true;
            case "hand": Hand(c, s, color); return true;
            case "settings": Gear(c, s, color); return true;
            case "restart": Restart(c, s, color); return true;
            case "undo": Undo(c, s, color); return true;
            case "add": Plus(c, s, color); return true;
            case "skip": Skip(c, s, color); return true;
            case "close": Cross(c, s, color); return true;
            case "hint": Bulb(c, s, color); return true;
            case "profile": Person(c, s, color); return true;
            case "muted": Muted(c, s, color); return true;
            case "shop": Shop(c, s, color); return true;
            case "gift": Gift(c, s, color); return true;
            case "check": Check(c, s, color); return true;
            case "lock": Padlock(c, s, color); return true;
            case "arrow_left": Chevron(c, s, color, -1f); return true;
            case "arrow_right": Chevron(c, s, color, 1f); return true;
            // Slots get the box itself, not c and s, and take only the alpha of the caller's
            // colour.
            case "slot_lock": Slot(box, SlotDark, new RColor(120, 128, 165, 255), color.A, locked: true, outline: null); return true;
            case "slot_random": Slot(box, new RColor(255, 182, 39, 255), new RColor(58, 42, 8, 255), color.A, locked: true, outline: new RColor(255, 240, 190, 255)); return true;
            // The padlock colour can be default here because Slot reads it only when locked is
            // true.
            case "slot_selected": Slot(box, SlotLight, default, color.A, locked: false, outline: new RColor(60, 203, 127, 255)); return true;
            case "slot_unselected": Slot(box, SlotLight, default, color.A, locked: false, outline: null); return true;
            default: return false;
        }
    }

    /// <summary>
    /// A flat-topped crown above a point, 0.88 s wide and 0.70 s high.
    /// </summary>
    private static void Gem(Vector2 c, float s, RColor color)
    {
        float top = c.Y - 0.30f * s, girdle = c.Y - 0.06f * s, bottom = c.Y + 0.40f * s;
        var tl = new Vector2(c.X - 0.22f * s, top);
        var tr = new Vector2(c.X + 0.22f * s, top);
        var gl = new Vector2(c.X - 0.44f * s, girdle);
        var gr = new Vector2(c.X + 0.44f * s, girdle);
        var tip = new Vector2(c.X, bottom);
        // Mix keeps the alpha of its first colour, so the facets fade together with the icon. A
        // channel of 100 is lightened to 169.
        var light = Mix(color, new RColor(255, 255, 255, (int)color.A), 0.45f);
        var dark = Mix(color, new RColor(0, 0, 0, (int)color.A), 0.18f);
        // The crown is a four-cornered shape split along the line from tl to gr, with the left
        // half lighter.
        Triangle(tl, tr, gr, color);
        Triangle(tl, gr, gl, light);
        Triangle(gl, gr, tip, dark);
        // Painted last, over the dark lower half, to leave a brighter facet in its middle.
        Triangle(new Vector2(c.X - 0.1f * s, girdle), new Vector2(c.X + 0.12f * s, girdle), tip, color);
    }

    /// <summary>A five-pointed star, point up: the rating popup's star, filled or empty by its colour.</summary>
    private static void Star(Vector2 c, float s, RColor color)
    {
        // The centre sits 0.04 s low because the top point reaches 0.48 s up while the two lowest
        // reach only about 0.39 s down; the shift nearly evens out the margins.
        float outer = 0.48f * s, inner = 0.2f * s;
        var centre = new Vector2(c.X, c.Y + 0.04f * s);
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < points.Length; i++)
        {
            // Starts at -90 degrees, which is up on screen, and steps by 36, so even points lie on
            // the outer radius and odd ones on the inner.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        // The modulo closes the fan: the last triangle joins point 9 to point 0.
        for (int i = 0; i < points.Length; i++) Triangle(centre, points[i], points[(i + 1) % points.Length], color);
    }

    private static void Hand(Vector2 c, float s, RColor color)
    {
        // A pointing hand, with a dark edge so it reads over any board colour.
        var edge = new RColor(30, 34, 60, (int)(color.A * 0.8f));
        // The larger dark shape must come first; the second pass covers all but a rim 0.035 s
        // wide.
        HandShape(c, s, edge, 0.035f * s);
        HandShape(c, s, color, 0f);
    }

    /// <summary>
    /// Each part moves out by grow and gains twice that in size, so it widens equally on every side
    /// and both passes stay aligned.
    /// </summary>
    private static void HandShape(Vector2 c, float s, RColor color, float grow)
    {
        Rounded(c.X - 0.26f * s - grow, c.Y - 0.02f * s - grow, 0.52f * s + 2 * grow, 0.42f * s + 2 * grow, 0.35f, color);
        Rounded(c.X - 0.26f * s - grow, c.Y - 0.46f * s - grow, 0.15f * s + 2 * grow, 0.56f * s + 2 * grow, 1f, color);
        // Three folded fingers, starting at -0.10, 0.025 and 0.15 s from the centre, which leaves
        // a gap of 0.005 s between them.
        for (int i = 0; i < 3; i++)
            Rounded(c.X + (-0.10f + 0.125f * i) * s - grow, c.Y - 0.12f * s - grow, 0.12f * s + 2 * grow, 0.22f * s + 2 * grow, 1f, color);
        // The thumb turns about a point near its lower end, and -50 degrees leans its top to the
        // left. The pivot includes grow, so the enlarged edge turns about the same spot.
        Raylib.DrawRectanglePro(new Rectangle(c.X - 0.24f * s, c.Y + 0.12f * s, 0.14f * s + 2 * grow, 0.34f * s + 2 * grow),
            new Vector2(0.07f * s + grow, 0.30f * s + grow), -50f, color);
    }

    /// <summary>
    /// A ring with a hole, and eight teeth 45 degrees apart. Each tooth runs from 0.255 s to 0.405
    /// s outwards, so it overlaps the ring's rim at 0.30 s and leaves no gap.
    /// </summary>
    private static void Gear(Vector2 c, float s, RColor color)
    {
        Raylib.DrawRing(c, 0.12f * s, 0.30f * s, 0f, 360f, 32, color);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var at = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.33f * s;
            Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, 0.15f * s, 0.16f * s), new Vector2(0.075f * s, 0.08f * s), i * 45f, color);
        }
    }

    private static void Restart(Vector2 c, float s, RColor color)
    {
        float r = 0.28f * s, w = 0.09f * s;
        // Angles are in degrees and run clockwise on screen, so this sweep of 270 leaves a quarter
        // open at the top.
        Raylib.DrawRing(c, r - w * 0.5f, r + w * 0.5f, -40f, 230f, 32, color);
        // Arrow head at the open end, pointing along the turn.
        float a = -40f * MathF.PI / 180f;
        var end = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        // The tangent against the sweep, so the head points away from the arc and into the gap.
        var along = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var outward = new Vector2(MathF.Cos(a), MathF.Sin(a));
        Triangle(end + outward * 0.16f * s, end - outward * 0.16f * s, end + along * 0.18f * s, color);
    }

    private static void Undo(Vector2 c, float s, RColor color)
    {
        // A half ring on the right with two bars running left from its ends, the upper one ending
        // in the arrow head. The bars use the ring's thickness and stop at its centre line, so the
        // joins are flush.
        float r = 0.2f * s, w = 0.09f * s;
        var centre = new Vector2(c.X + 0.08f * s, c.Y + 0.02f * s);
        Raylib.DrawRing(centre, r - w * 0.5f, r + w * 0.5f, -90f, 90f, 24, color);
        Raylib.DrawRectangleRec(new Rectangle(c.X - 0.2f * s, centre.Y - r - w * 0.5f, centre.X - c.X + 0.2f * s, w), color);
        Raylib.DrawRectangleRec(new Rectangle(c.X - 0.22f * s, centre.Y + r - w * 0.5f, centre.X - c.X + 0.22f * s, w), color);
        var head = new Vector2(c.X - 0.38f * s, centre.Y - r);
        // The head's base lies 0.02 s inside the bar's left end, which hides the seam.
        Triangle(head, new Vector2(c.X - 0.18f * s, centre.Y - r - 0.16f * s), new Vector2(c.X - 0.18f * s, centre.Y - r + 0.16f * s), color);
    }

    /// <summary>A light bulb: the glass, its neck and the screw cap below.</summary>
    private static void Bulb(Vector2 c, float s, RColor color)
    {
        var glass = new Vector2(c.X, c.Y - 0.12f * s);
        Raylib.DrawCircleV(glass, 0.27f * s, color);
        // The neck's upper corners lie about 0.262 s from the glass's centre, just within its
        // radius of 0.27 s, so the outline has no notch.
        Triangle(new Vector2(c.X - 0.2f * s, glass.Y + 0.17f * s), new Vector2(c.X, glass.Y + 0.36f * s), new Vector2(c.X + 0.2f * s, glass.Y + 0.17f * s), color);
        Rounded(c.X - 0.13f * s, c.Y + 0.16f * s, 0.26f * s, 0.09f * s, 1f, color);
        Rounded(c.X - 0.11f * s, c.Y + 0.28f * s, 0.22f * s, 0.09f * s, 1f, color);
        Rounded(c.X - 0.06f * s, c.Y + 0.39f * s, 0.12f * s, 0.06f * s, 1f, color);
    }

    /// <summary>Head and shoulders.</summary>
    private static void Person(Vector2 c, float s, RColor color)
    {
        Raylib.DrawCircleV(new Vector2(c.X, c.Y - 0.17f * s), 0.19f * s, color);
        // With y downwards, 180 to 360 degrees is the upper half. The shoulders peak at 0.06 s and
        // the head ends at 0.02 s, which keeps a thin gap between them.
        Raylib.DrawCircleSector(new Vector2(c.X, c.Y + 0.42f * s), 0.36f * s, 180f, 360f, 28, color);
    }

    private static void Plus(Vector2 c, float s, RColor color)
    {
        Rounded(c.X - 0.38f * s, c.Y - 0.07f * s, 0.76f * s, 0.14f * s, 1f, color);
        Rounded(c.X - 0.07f * s, c.Y - 0.38f * s, 0.14f * s, 0.76f * s, 1f, color);
    }

    private static void Skip(Vector2 c, float s, RColor color)
    {
        // The triangles span -0.36 to -0.04 s and -0.04 to 0.28 s, and the bar starts at 0.28 s,
        // so the parts meet edge to edge.
        for (int i = 0; i < 2; i++)
        {
            float x = c.X - 0.36f * s + i * 0.32f * s;
            Triangle(new Vector2(x, c.Y - 0.28f * s), new Vector2(x, c.Y + 0.28f * s), new Vector2(x + 0.32f * s, c.Y), color);
        }
        Raylib.DrawRectangleRec(new Rectangle(c.X + 0.28f * s, c.Y - 0.28f * s, 0.09f * s, 0.56f * s), color);
    }

    private static void Cross(Vector2 c, float s, RColor color)
    {
        var size = new Rectangle(c.X, c.Y, 0.8f * s, 0.13f * s);
        // Raylib puts this origin on the rectangle's x and y and turns about it; half the size
        // therefore centres both bars on c.
        var origin = new Vector2(0.4f * s, 0.065f * s);
        Raylib.DrawRectanglePro(size, origin, 45f, color);
        Raylib.DrawRectanglePro(size, origin, -45f, color);
    }

    /// <summary>A speaker with a small cross beside it.</summary>
    private static void Muted(Vector2 c, float s, RColor color)
    {
        Raylib.DrawRectangleRec(new Rectangle(c.X - 0.40f * s, c.Y - 0.12f * s, 0.16f * s, 0.24f * s), color);
        // The cone is a four-sided shape cut along its diagonal into two triangles. It starts 0.02
        // s inside the box behind it.
        Triangle(new Vector2(c.X - 0.26f * s, c.Y - 0.12f * s), new Vector2(c.X - 0.02f * s, c.Y - 0.34f * s),
            new Vector2(c.X - 0.02f * s, c.Y + 0.34f * s), color);
        Triangle(new Vector2(c.X - 0.26f * s, c.Y - 0.12f * s), new Vector2(c.X - 0.02f * s, c.Y + 0.34f * s),
            new Vector2(c.X - 0.26f * s, c.Y + 0.12f * s), color);
        var bar = new Rectangle(c.X + 0.22f * s, c.Y, 0.36f * s, 0.09f * s);
        var origin = new Vector2(0.18f * s, 0.045f * s);
        Raylib.DrawRectanglePro(bar, origin, 45f, color);
        Raylib.DrawRectanglePro(bar, origin, -45f, color);
    }

    /// <summary>
    /// The selected and unselected slots share SlotLight, so only the frame tells them apart.
    /// </summary>
    private static readonly RColor SlotDark = new(28, 34, 56, 255);
    private static readonly RColor SlotLight = new(62, 76, 122, 255);

    /// <summary>
    /// A shop slot's background in its own colours (the image's colour only fades it): locked slots are
    /// dark with a padlock, the highlighted candidate glows, the equipped skin has a green frame.
    /// </summary>
    private static void Slot(Rectangle box, RColor fill, RColor lockColour, byte alpha, bool locked, RColor? outline)
    {
        float s = MathF.Min(box.Width, box.Height);
        var c = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);
        Raylib.DrawRectangleRounded(box, 0.22f, 10, Fade(fill, alpha));
        // The frame is at least 2 pixels thick; the 0.045 factor takes over once the shorter side
        // passes about 44 pixels.
        if (outline is { } line) Raylib.DrawRectangleRoundedLinesEx(box, 0.22f, 10, MathF.Max(2f, 0.045f * s), Fade(line, alpha));
        if (locked) Padlock(c, s * 0.42f, Fade(lockColour, alpha));
    }

    /// <summary>
    /// Scales the colour's own alpha by the given one. The product is computed as an int, so 255 *
    /// 255 / 255 comes back as 255 without overflow.
    /// </summary>
    private static RColor Fade(RColor c, byte alpha) => new(c.R, c.G, c.B, (byte)(c.A * alpha / 255));

    /// <summary>
    /// Serves both the plain lock icon and locked slots. The two legs are as wide as the ring is
    /// thick and overlap the arc and the body by 0.02 s each, joining them.
    /// </summary>
    private static void Padlock(Vector2 c, float s, RColor color)
    {
        Raylib.DrawRing(new Vector2(c.X, c.Y - 0.08f * s), 0.16f * s, 0.26f * s, 180f, 360f, 20, color);
        Raylib.DrawRectangleRec(new Rectangle(c.X - 0.26f * s, c.Y - 0.1f * s, 0.1f * s, 0.12f * s), color);
        Raylib.DrawRectangleRec(new Rectangle(c.X + 0.16f * s, c.Y - 0.1f * s, 0.1f * s, 0.12f * s), color);
        Rounded(c.X - 0.36f * s, c.Y, 0.72f * s, 0.46f * s, 0.3f, color);
    }

    /// <summary>A shopping bag: a rounded body with a handle.</summary>
    private static void Shop(Vector2 c, float s, RColor color)
    {
        // The handle's ends lie 0.02 s below the bag's top edge, so the body painted next covers
        // them.
        Raylib.DrawRing(new Vector2(c.X, c.Y - 0.14f * s), 0.13f * s, 0.2f * s, 180f, 360f, 20, color);
        Rounded(c.X - 0.36f * s, c.Y - 0.16f * s, 0.72f * s, 0.56f * s, 0.25f, color);
    }

    /// <summary>A wrapped box with a ribbon and a bow.</summary>
    private static void Gift(Vector2 c, float s, RColor color)
    {
        var ribbon = Mix(color, new RColor(0, 0, 0, (int)color.A), 0.35f);
        Rounded(c.X - 0.36f * s, c.Y - 0.1f * s, 0.72f * s, 0.48f * s, 0.15f, color);
        Rounded(c.X - 0.4f * s, c.Y - 0.22f * s, 0.8f * s, 0.16f * s, 0.3f, color);
        // Painted after box and lid so that it crosses both; the bow's circles then rest on the
        // lid's top edge at -0.22 s.
        Raylib.DrawRectangleRec(new Rectangle(c.X - 0.06f * s, c.Y - 0.22f * s, 0.12f * s, 0.6f * s), ribbon);
        Raylib.DrawCircleV(new Vector2(c.X - 0.13f * s, c.Y - 0.32f * s), 0.1f * s, color);
        Raylib.DrawCircleV(new Vector2(c.X + 0.13f * s, c.Y - 0.32f * s), 0.1f * s, color);
    }

    private static void Check(Vector2 c, float s, RColor color)
    {
        float w = 0.13f * s;
        var a = new Vector2(c.X - 0.32f * s, c.Y + 0.02f * s);
        var b = new Vector2(c.X - 0.1f * s, c.Y + 0.24f * s);
        var d = new Vector2(c.X + 0.34f * s, c.Y - 0.26f * s);
        Raylib.DrawLineEx(a, b, w, color);
        Raylib.DrawLineEx(b, d, w, color);
        // Thick lines have square ends, so a disc of the same width fills the notch at the corner.
        Raylib.DrawCircleV(b, w * 0.5f, color);
    }

    /// <summary>
    /// The direction is 1 for a tip on the right and -1 for the mirror image; it scales only the x
    /// offsets.
    /// </summary>
    private static void Chevron(Vector2 c, float s, RColor color, float direction)
    {
        float w = 0.14f * s;
        var tip = new Vector2(c.X + direction * 0.18f * s, c.Y);
        Raylib.DrawLineEx(new Vector2(c.X - direction * 0.16f * s, c.Y - 0.34f * s), tip, w, color);
        Raylib.DrawLineEx(new Vector2(c.X - direction * 0.16f * s, c.Y + 0.34f * s), tip, w, color);
        Raylib.DrawCircleV(tip, w * 0.5f, color);
    }

    /// <summary>
    /// A roundness of 1 turns the short sides into half circles, which makes the capsule shapes
    /// used above.
    /// </summary>
    private static void Rounded(float x, float y, float w, float h, float roundness, RColor color) =>
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), roundness, 8, color);

    /// <summary>Raylib fills only counter-clockwise triangles; any winding is accepted here.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // With y downwards a negative cross product means counter-clockwise on screen: (0,0),
        // (0,10), (10,0) gives -100 and is drawn as given. Otherwise b and c swap places.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0f) Raylib.DrawTriangle(a, b, c, color);
        else Raylib.DrawTriangle(a, c, b, color);
    }

    /// <summary>
    /// Blends from a at t = 0 to b at t = 1, dropping fractions. Alpha comes from a alone, and t
    /// must stay within 0 to 1 for the channels to fit a byte.
    /// </summary>
    private static RColor Mix(RColor a, RColor b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), a.A);
}
