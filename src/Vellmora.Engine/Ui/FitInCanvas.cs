using System.Numerics;

namespace Vellmora.Engine;

/// <summary>
/// Shrinks a tall element (a panel's card, a page laid out for the whole reference) about its middle
/// until it fits the canvas between the rows kept at its edges, for a canvas lower or narrower than
/// the reference: the player's larger screen scale. It never grows one, and never shrinks one below
/// the size it has on the window at the fitted scale, so its words stay as large as they are proven
/// readable at.
/// </summary>
public sealed class FitInCanvas : Component
{
    /// <summary>The size of what must fit, in reference units.</summary>
    public Vector2 size;

    /// <summary>The middle of what must fit, from the element's pivot (the point it shrinks about).</summary>
    public Vector2 centre;

    /// <summary>Where the pivot stands at rest, from the canvas's middle (a slide may move it meanwhile).</summary>
    public Vector2 offset;

    /// <summary>Units kept clear at the top, the bottom and either side: a margin, or the rows standing there.</summary>
    public float reserveTop = 20f, reserveBottom = 20f, reserveSide = 20f;

    private int fittedFor = -1;

    /// <summary>
    /// The largest factor up to 1 at which every edge stays clear, but never below what keeps the
    /// element's words at the smallest window's fitted size on the window.
    /// </summary>
    public float Factor(Screen screen)
    {
        float halfW = screen.CanvasWidth / 2, halfH = screen.CanvasHeight / 2;
        var half = size / 2;
        float f = 1f;
        f = Math.Min(f, Room(halfH - reserveTop - offset.Y, centre.Y + half.Y));
        f = Math.Min(f, Room(halfH - reserveBottom + offset.Y, half.Y - centre.Y));
        f = Math.Min(f, Room(halfW - reserveSide - offset.X, centre.X + half.X));
        f = Math.Min(f, Room(halfW - reserveSide + offset.X, half.X - centre.X));
        float floor = Math.Min(1f, Math.Min(screen.FittedScale, Screen.SmallestFittedScale) / screen.UiScale);
        return Math.Clamp(f, floor, 1f);
    }

    private static float Room(float room, float extent) => extent > 0 ? room / extent : 1f;

    protected override void OnEnable() => Fit();

    protected override void Update()
    {
        // The element is made before it is told its size; a change of either is met in the next frame.
        if (fittedFor != world.Screen.version || fittedSize != size || fittedCentre != centre || fittedOffset != offset) Fit();
    }

    private Vector2 fittedSize, fittedCentre, fittedOffset;

    private void Fit()
    {
        fittedFor = world.Screen.version;
        fittedSize = size;
        fittedCentre = centre;
        fittedOffset = offset;
        float f = Factor(world.Screen);
        var scale = new Vector3(f, f, 1f);
        if (transform.localScale != scale) transform.localScale = scale;
    }
}

/// <summary>
/// Widens a card to the canvas where the canvas is a little wider than the card, so rows standing in
/// the canvas's corners lie wholly on the card rather than half under its edge.
/// </summary>
public sealed class WidenInCanvas : Component
{
    /// <summary>The card's own width, kept where the canvas is at least <see cref="below"/> wide.</summary>
    public float width;

    public float below;

    private int widenedFor = -1;
    private float widenedWidth = -1, widenedBelow = -1;

    protected override void OnEnable() => Widen();

    protected override void Update()
    {
        if (widenedFor != world.Screen.version || widenedWidth != width || widenedBelow != below) Widen();
    }

    private void Widen()
    {
        widenedFor = world.Screen.version;
        widenedWidth = width;
        widenedBelow = below;
        var rect = gameObject.GetComponent<RectElement>();
        // Not yet told its width: the card keeps what it was built with.
        if (rect is null || width <= 0) return;
        float canvas = world.Screen.CanvasWidth;
        // A canvas of the reference's width (every portrait shape) keeps the card as built.
        float w = canvas > Screen.ReferenceWidth + 0.5f && canvas < below ? canvas : width;
        if (rect.sizeDelta.X != w) rect.sizeDelta = new System.Numerics.Vector2(w, rect.sizeDelta.Y);
    }
}
