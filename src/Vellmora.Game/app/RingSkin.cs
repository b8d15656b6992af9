namespace Vellmora.Game.App;

/// <summary>
/// How one ring skin looks: the shape of the tube's cross-section and its size, the plan of the ring
/// seen from above, the surface finish and a pattern laid over the ring's own colour. The renderer builds
/// the ring's mesh and its shop picture from this alone, so the board and the shop can never disagree.
/// </summary>
/// <param name="name">What the shop and the tests call the skin.</param>
/// <param name="section">The cross-section of the tube.</param>
/// <param name="width">Radial thickness of the tube in world units; the outer radius is the same for every skin.</param>
/// <param name="height">Vertical thickness of the tube in world units; below the ring pitch so stacked rings never meet.</param>
/// <param name="sides">0 for a round ring, else the number of straight sides of the ring seen from above.</param>
/// <param name="finish">How the surface takes the light.</param>
/// <param name="pattern">What is laid over the colour.</param>
/// <param name="count">How many stripes, dots, ribs or sparkles go once round the ring.</param>
/// <param name="ink">The colour of the pattern.</param>
public readonly record struct RingSkin(
    string name,
    RingSkin.Section section,
    float width,
    float height,
    int sides,
    RingSkin.Finish finish,
    RingSkin.Pattern pattern,
    int count,
    RingSkin.Ink ink)
{
    public enum Section
    {
        /// <summary>An ellipse of width × height: a plain torus when both are equal.</summary>
        Round,

        /// <summary>Flat top and bottom with half-round edges, like a washer.</summary>
        Flat,

        /// <summary>A rectangle with sharp edges.</summary>
        Square,

        /// <summary>A rectangle with its four edges cut off at 45°.</summary>
        Bevelled,

        /// <summary>A flat-faced hexagon pointing inwards and outwards, like a cut stone.</summary>
        Faceted,

        /// <summary>A rhombus: a sharp ridge round the outside and the inside.</summary>
        Diamond,
    }

    public enum Finish
    {
        Matte,
        Satin,
        Glossy,
        Metallic,
        Pearl,
    }

    public enum Pattern
    {
        Plain,

        /// <summary>A light band round the outer equator.</summary>
        Band,

        /// <summary>Darker segments across the tube, like a ribbed ring.</summary>
        Ribs,

        /// <summary>Stripes across the tube.</summary>
        Stripes,

        /// <summary>Stripes that wind round the tube once each, like a candy cane.</summary>
        Spiral,

        Dots,

        /// <summary>The inner half of the ring in a deeper tone of its colour than the outer half.</summary>
        TwoTone,

        /// <summary>The ink on the section's edge faces (bevels, caps).</summary>
        Trim,

        /// <summary>Small glints scattered over the surface.</summary>
        Sparkle,
    }

    public enum Ink
    {
        White,
        Dark,
        Gold,
        Silver,
    }

    /// <summary>The shop page the skin belongs to.</summary>
    public static int PageOf(int skin) => skin / RingSkins.PerPage;
}
