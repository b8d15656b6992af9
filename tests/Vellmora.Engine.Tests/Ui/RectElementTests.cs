/*
 * Checks the rectangle that GetRect computes for a UI element, in reference units with y pointing
 * up, against values worked out by hand. Each test builds a canvas in its own TestWorld, hangs
 * elements below it, sets anchors, offsets or scale, and compares through AssertRect. The theory
 * covers one element under windows of differing shape; the facts cover nesting and scale, where a
 * child's result depends on its parent's rectangle and scale.
 */
using System.Numerics;

namespace Vellmora.Engine.Tests.Ui;

public class RectElementTests
{
    /// <summary>
    /// The five Vector2 columns share one type, so swapping two of them still compiles. Keep the
    /// rows in the parameter order of the theory that reads them.
    /// </summary>
    public static TheoryData<string, int, int, Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Placements()
    {
        var c = new Vector2(0.5f, 0.5f);
        var zero = Vector2.Zero;
        var one = Vector2.One;
        var topRight = new Vector2(1, 1);
        var top = new Vector2(0.5f, 1);
        // An expected rectangle starts from the anchor span plus sizeDelta, then puts the pivot at
        // the anchor point plus anchoredPosition. For the top bar, the width is 1080 - 40 = 1040,
        // the pivot lands at (540, 1910), and the corner is (540 - 520, 1910 - 150) = (20, 1760).
        return new TheoryData<string, int, int, Vector2, Vector2, Vector2, Vector2, Vector2, UiRect>
        {
            // name, window, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected rect (reference units, y up)
            { "centre", 540, 960, c, c, c, zero, new(100, 100), new(490, 910, 100, 100) },
            { "bottom-left corner", 540, 960, zero, zero, zero, new(10, 20), new(200, 50), new(10, 20, 200, 50) },
            { "top-right corner", 540, 960, topRight, topRight, topRight, new(-10, -20), new(200, 50), new(870, 1850, 200, 50) },
            { "pivot off the anchor", 540, 960, c, c, zero, new(0, 0), new(100, 40), new(540, 960, 100, 40) },
            { "stretched", 540, 960, zero, one, c, zero, zero, new(0, 0, 1080, 1920) },
            { "top bar, stretched across", 1080, 1920, new(0, 1), one, top, new(0, -10), new(-40, 150), new(20, 1760, 1040, 150) },
            { "stretched with margins", 270, 480, zero, one, c, new(5, 0), new(-100, -200), new(55, 100, 980, 1720) },
            // A landscape window keeps the reference height and widens the canvas.
            { "wide window, top-right", 1920, 1080, topRight, topRight, topRight, new(-10, -10), new(100, 100), new(3413.3333f - 110, 1810, 100, 100) },
            { "wide window, stretched", 1920, 1080, zero, one, c, zero, zero, new(0, 0, 3413.3333f, 1920) },
            { "wide window, centre", 1920, 1080, c, c, c, zero, new(100, 100), new(1706.6666f - 50, 910, 100, 100) },
            // A taller window than the reference keeps the width and lengthens the canvas.
            { "tall window, top", 1080, 2400, top, top, top, zero, new(300, 100), new(390, 2300, 300, 100) },
            { "tall window, bottom", 1080, 2400, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 30), new(300, 100), new(390, 30, 300, 100) },
        };
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void An_element_is_placed_by_anchors_pivot_and_position_in_the_fitted_reference(
        string name, int width, int height, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, UiRect expected)
    {
        var t = new TestWorld();
        // The window size decides the canvas size: the expected values follow the smaller of
        // width/1080 and height/1920. At 1920x1080 that is 0.5625, giving a canvas 1920/0.5625 =
        // 3413.33 wide and 1920 high.
        t.world.Screen.Resize(width, height);
        var canvas = Screens.Canvas(t, "Canvas", 0);
        var r = t.Create(name, canvas.transform).AddComponent<RectElement>();
        r.SetAnchors(anchorMin, anchorMax, pivot);
        r.anchoredPosition = position;
        r.sizeDelta = size;

        AssertRect(expected, r.GetRect());
    }

    [Fact]
    public void A_child_is_placed_in_its_parents_rectangle()
    {
        var t = new TestWorld();
        var canvas = Screens.Canvas(t, "Canvas", 0);
        var panel = Screens.Rect(canvas, "Panel", Vector2.Zero, new Vector2(100, 200), new Vector2(400, 300), pivot: Vector2.Zero);
        var inset = t.Create("Inset", panel.transform).AddComponent<RectElement>().Stretch();
        // On a stretched element sizeDelta is added to the parent's size, so -20 leaves a margin
        // of 10 on each side.
        inset.sizeDelta = new Vector2(-20, -20);
        var corner = Screens.Rect(panel.gameObject, "Corner", new Vector2(0, 1), new Vector2(10, -10), new Vector2(50, 50), pivot: new Vector2(0, 1));
        // Anchors to the bottom-right of Corner, not of Panel: Corner spans x 110 to 160 from y
        // 440, so the centre is (160, 440) and the rectangle starts at (155, 435).
        var deep = Screens.Rect(corner.gameObject, "Deep", new Vector2(1, 0), Vector2.Zero, new Vector2(10, 10));

        AssertRect(new UiRect(100, 200, 400, 300), panel.GetRect());
        AssertRect(new UiRect(110, 210, 380, 280), inset.GetRect());
        AssertRect(new UiRect(110, 440, 50, 50), corner.GetRect());
        AssertRect(new UiRect(155, 435, 10, 10), deep.GetRect());
    }

    [Fact]
    public void An_elements_scale_works_about_its_pivot()
    {
        var t = new TestWorld();
        var canvas = Screens.Canvas(t, "Canvas", 0);
        var centred = Screens.Rect(canvas, "C", Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100));
        var cornered = Screens.Rect(canvas, "K", Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100), pivot: Vector2.Zero);

        // Both pivots sit at (200, 200) and stay there. The halved width and doubled height spread
        // evenly around the centred one, while the cornered one grows only up and right.
        centred.transform.localScale = new Vector3(0.5f, 2f, 0f);
        cornered.transform.localScale = new Vector3(0.5f, 2f, 0f);

        AssertRect(new UiRect(175, 100, 50, 200), centred.GetRect());
        AssertRect(new UiRect(200, 200, 50, 200), cornered.GetRect());
    }

    [Fact]
    public void Children_shrink_and_move_with_a_scaled_parent()
    {
        // The pulse of a button scales the button; its label and icon must pulse with it.
        var t = new TestWorld();
        var canvas = Screens.Canvas(t, "Canvas", 0);
        var button = Screens.Rect(canvas, "Button", Vector2.Zero, new Vector2(500, 500), new Vector2(400, 200));
        var label = Screens.Rect(button.gameObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var icon = Screens.Rect(button.gameObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(40, 40));
        // Sits two levels below the scaled button, so it shows that scale carries through the
        // icon. The icon's offset of 100 shrinks to 50, its top-right corner lands at (560, 510),
        // and the badge becomes 10 wide around that point.
        var badge = Screens.Rect(icon.gameObject, "Badge", new Vector2(1, 1), Vector2.Zero, new Vector2(20, 20));

        button.transform.localScale = new Vector3(0.5f, 0.5f, 0f);

        AssertRect(new UiRect(400, 450, 200, 100), button.GetRect());
        AssertRect(new UiRect(400, 450, 200, 100), label.GetRect());
        AssertRect(new UiRect(540, 490, 20, 20), icon.GetRect());
        AssertRect(new UiRect(555, 505, 10, 10), badge.GetRect());
    }

    /// <summary>
    /// Compares to two decimals, because the wide-window expectations are rounded thirds such as
    /// 3413.3333.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }
}
