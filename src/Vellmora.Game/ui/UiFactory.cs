/*
 * Builds screen objects under a parent and hands back the piece the caller goes on to set up.
 * Image and Text both start from Rect, and Button puts a UiButton on an Image's object with an
 * optional Text child. Canvas and Panel stretch instead of taking a position. Fit adds a
 * FitInCanvas to an element that already exists, so it comes after placing and sizing.
 */
using System.Numerics;
using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>Small helpers that build screen elements the same way everywhere.</summary>
public static class UiFactory
{
    /// <summary>
    /// Anchors are fractions of the parent, x from the left and y from the bottom, so (0.5, 1) is
    /// the middle of the top edge.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    public static GameObject Canvas(World world, string name, int sortOrder)
    {
        var go = world.CreateObject(name);
        go.AddComponent<Canvas>().sortOrder = sortOrder;
        go.AddComponent<RectElement>().Stretch();
        return go;
    }

    public static RectElement Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = parent.world.CreateObject(name, parent.transform);
        var r = go.AddComponent<RectElement>();
        // Equal anchors pin the element to one point of the parent, so sizeDelta is its full size;
        // with the pivot in the middle, position places its centre. Under Top, a y of -100 puts
        // the centre 100 units below the parent's upper edge.
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return r;
    }

    public static GameObject Panel(GameObject parent, string name, Color? fill = null)
    {
        var go = parent.world.CreateObject(name, parent.transform);
        go.AddComponent<RectElement>().Stretch();
        // Without a fill the panel gets no UiImage at all, not a transparent one.
        if (fill is { } c) go.AddComponent<UiImage>().color = c;
        go.AddComponent<UiGroup>();
        return go;
    }

    public static UiImage Image(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 0f)
    {
        var r = Rect(parent, name, anchor, position, size);
        var img = r.gameObject.AddComponent<UiImage>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    public static UiText Text(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color)
    {
        var r = Rect(parent, name, anchor, position, size);
        var t = r.gameObject.AddComponent<UiText>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        return t;
    }

    /// <summary>
    /// Lets an element placed in the reference shrink about its middle to fit a lower or narrower
    /// canvas, keeping <paramref name="reserve"/> units clear at each edge (more where rows stand there).
    /// </summary>
    public static T Fit<T>(T element, float reserve = 20f) where T : Component
    {
        var r = element.gameObject.GetComponent<RectElement>()!;
        // Size and position are copied here once, so later changes to the element do not reach the
        // fit. The position stands in for the offset from the canvas's middle, which holds for an
        // element anchored at the centre of a parent that shares that middle; others need the
        // longer overload.
        return Fit(element, r.sizeDelta, Vector2.Zero, r.anchoredPosition, reserve, reserve);
    }

    /// <summary>
    /// As <see cref="Fit{T}(T, float)"/>, for content of <paramref name="size"/> whose middle is
    /// <paramref name="centre"/> from the element's pivot, itself <paramref name="offset"/> from the canvas's middle.
    /// </summary>
    public static T Fit<T>(T element, Vector2 size, Vector2 centre, Vector2 offset, float reserveTop, float reserveBottom, float reserveSide = 20f)
        where T : Component
    {
        var fit = element.gameObject.AddComponent<FitInCanvas>();
        fit.size = size;
        fit.centre = centre;
        fit.offset = offset;
        fit.reserveTop = reserveTop;
        fit.reserveBottom = reserveBottom;
        fit.reserveSide = reserveSide;
        return element;
    }

    public static UiButton Button(GameObject parent, string operation, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, string label, float fontSize, Color labelColor, Action onClick, float radius = 40f)
    {
        var img = Image(parent, operation, anchor, position, size, color, radius);
        var b = img.gameObject.AddComponent<UiButton>();
        b.operation = operation;
        b.onClick = onClick;
        // The label is centred and as large as the button; an empty one makes no child.
        if (label.Length > 0) Text(img.gameObject, "Label", Center, Vector2.Zero, size, label, fontSize, labelColor);
        return b;
    }
}
