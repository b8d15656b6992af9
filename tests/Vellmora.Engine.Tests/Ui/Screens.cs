/*
 * Shared builders that give tests a small UI tree without repeating the setup. Button builds on
 * Image, which builds on Rect, so all three place elements alike; PixelOf converts a finished
 * layout back to window pixels.
 */
using System.Numerics;

namespace Vellmora.Engine.Tests.Ui;

/// <summary>Builds screen elements for tests: a stretched canvas, placed rectangles, images and buttons.</summary>
internal static class Screens
{
    public static GameObject Canvas(TestWorld t, string name, int sortOrder)
    {
        var go = t.Create(name);
        go.AddComponent<Canvas>().sortOrder = sortOrder;
        go.AddComponent<RectElement>().Stretch();
        return go;
    }

    /// <summary>
    /// Both anchors are the same point, so size is the element's full size whatever the parent
    /// measures.
    /// </summary>
    public static RectElement Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = parent.world.CreateObject(name, parent.transform);
        var r = go.AddComponent<RectElement>();
        r.SetAnchors(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f));
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return r;
    }

    public static UiImage Image(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = Rect(parent, name, anchor, position, size);
        return r.gameObject.AddComponent<UiImage>();
    }

    public static UiButton Button(GameObject parent, string operation, Vector2 position, Vector2 size, List<string>? pressed = null)
    {
        var img = Image(parent, operation, new Vector2(0.5f, 0.5f), position, size);
        var b = img.gameObject.AddComponent<UiButton>();
        b.operation = operation;
        // Without a list the click does nothing; with one, each click appends the operation, so
        // order and repeats can be checked.
        b.onClick = () => pressed?.Add(operation);
        return b;
    }

    /// <summary>The window pixel (top-left origin) at the centre of an element.</summary>
    public static Vector2 PixelOf(World world, RectElement rect)
    {
        var c = rect.GetRect().Center;
        float s = world.Screen.UiScale;
        // Layout y points up and pixel y down, hence the flip after scaling. With scale 0.5 and
        // height 960, centre (100, 1900) becomes pixel (50, 10).
        return new Vector2(c.X * s, world.Screen.height - c.Y * s);
    }
}
