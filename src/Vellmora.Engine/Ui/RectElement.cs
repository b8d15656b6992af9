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

    public UiRect GetRect()
    {
        var parentRect = ParentRect();
        var aMin = new Vector2(parentRect.x + parentRect.width * anchorMin.X, parentRect.y + parentRect.height * anchorMin.Y);
        var aMax = new Vector2(parentRect.x + parentRect.width * anchorMax.X, parentRect.y + parentRect.height * anchorMax.Y);
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var scale = transform.localScale;
        var scaled = new Vector2(size.X * scale.X, size.Y * scale.Y);
        var min = pivotPos - scaled * pivot;
        return new UiRect(min.X, min.Y, scaled.X, scaled.Y);
    }

    private UiRect ParentRect()
    {
        var p = transform.parent?.gameObject.GetComponent<RectElement>();
        if (p is not null) return p.GetRect();
        var s = world.Screen;
        return new UiRect(0, 0, s.CanvasWidth, s.CanvasHeight);
    }
}
