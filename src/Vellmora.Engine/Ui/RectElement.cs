using System.Numerics;

namespace Vellmora.Engine;

/// <summary>A rectangle in reference units (y up, origin bottom-left).</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public Vector2 Center => new(x + width / 2f, y + height / 2f);
}

/// <summary>
/// A screen element placed by anchors in its parent (or the canvas), a pivot and an anchored position,
/// in the 1080×1920 portrait reference scaled to the window.
/// </summary>
public sealed class RectElement : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    public RectElement SetAnchors(Vector2 min, Vector2 max, Vector2 pivot)
    {
        anchorMin = min;
        anchorMax = max;
        this.pivot = pivot;
        return this;
    }

    /// <summary>Stretches over the whole parent.</summary>
    public RectElement Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>
    /// Where the element shows on the canvas. Each element is laid out in its parent's unscaled rectangle,
    /// then its own scale and every ancestor's scale apply about their pivots, so a pulsing button takes
    /// its label and icon with it.
    /// </summary>
    public UiRect GetRect()
    {
        var (min, size, pivotPos) = Layout();
        var scale = transform.localScale;
        var lo = pivotPos + (min - pivotPos) * new Vector2(scale.X, scale.Y);
        var hi = lo + size * new Vector2(scale.X, scale.Y);
        for (var p = ParentElement(); p is not null; p = p.ParentElement())
        {
            var (_, _, around) = p.Layout();
            var s = new Vector2(p.transform.localScale.X, p.transform.localScale.Y);
            lo = around + (lo - around) * s;
            hi = around + (hi - around) * s;
        }
        return new UiRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>The unscaled rectangle and pivot point in the parent's unscaled rectangle.</summary>
    private (Vector2 min, Vector2 size, Vector2 pivotPos) Layout()
    {
        Vector2 pMin, pSize;
        var parent = ParentElement();
        if (parent is not null) (pMin, pSize, _) = parent.Layout();
        else
        {
            pMin = Vector2.Zero;
            pSize = new Vector2(world.Screen.CanvasWidth, world.Screen.CanvasHeight);
        }
        var aMin = pMin + pSize * anchorMin;
        var aMax = pMin + pSize * anchorMax;
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        return (pivotPos - size * pivot, size, pivotPos);
    }

    private RectElement? ParentElement() => transform.parent?.gameObject.GetComponent<RectElement>();
}
