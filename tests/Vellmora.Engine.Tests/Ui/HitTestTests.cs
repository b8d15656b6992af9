/*
 * Checks which screen element lies on top at a point and whether a button there can be pressed.
 * HitTest gives two answers: whether anything blocks the point, and which pressable button it
 * reaches, so a blocked point can come with no button. The tests stack canvases, children and
 * groups around one centre point and switch parts off to see what shows through. The last two
 * cover pressing a button directly and finding one by name.
 */
using System.Numerics;

namespace Vellmora.Engine.Tests.Ui;

public class HitTestTests
{
    /// <summary>
    /// Buttons placed at offset zero lie under this point, so offsets added to it can be read
    /// against their positions and sizes.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_canvas_with_the_higher_sort_order_is_hit_first_whatever_order_they_were_made_in(bool highFirst, bool builtInScene)
    {
        var t = new TestWorld();
        UiButton? low = null, high = null;
        // The low canvas is made between the two possible places for the high one, so the flag
        // alone decides which is older.
        void Build()
        {
            if (highFirst) high = Screens.Button(Screens.Canvas(t, "High", 10), "High", Vector2.Zero, new(200, 200));
            low = Screens.Button(Screens.Canvas(t, "Low", 5), "Low", Vector2.Zero, new(200, 200));
            if (!highFirst) high = Screens.Button(Screens.Canvas(t, "High", 10), "High", Vector2.Zero, new(200, 200));
        }
        // No frame is stepped after loading, so the scene must be built and the canvases in order
        // by the time LoadScene returns.
        if (builtInScene)
        {
            t.world.Scenes.Register(1, "game", _ => Build());
            t.world.Scenes.LoadScene(1);
        }
        else Build();

        Assert.Equal((true, high), t.world.Ui.HitTest(Centre));
        // The list runs from the lowest sort order to the highest, so the canvas hit first is the
        // last one.
        Assert.Equal(new[] { 5, 10 }, t.world.Ui.Canvases.Select(c => c.sortOrder));

        // The button's parent is its canvas. Hiding that takes the whole canvas out of the test
        // and uncovers the low button.
        high!.gameObject.transform.parent!.gameObject.SetActive(false);
        Assert.Equal((true, low), t.world.Ui.HitTest(Centre));
    }

    [Fact]
    public void Within_a_canvas_the_later_child_lies_on_top()
    {
        var t = new TestWorld();
        var canvas = Screens.Canvas(t, "Canvas", 0);
        var under = Screens.Button(canvas, "Under", Vector2.Zero, new(300, 300));
        var over = Screens.Button(canvas, "Over", new(100, 0), new(300, 300));

        // Across, Under covers -150 to 150 and Over -50 to 250. The centre lies in both, -120 only
        // in Under, and 400 along the other axis is outside both.
        Assert.Equal((true, over), t.world.Ui.HitTest(Centre));
        Assert.Equal((true, under), t.world.Ui.HitTest(Centre + new Vector2(-120, 0)));
        Assert.Equal((false, null), t.world.Ui.HitTest(Centre + new Vector2(0, 400)));
    }

    [Fact]
    public void A_labelled_part_of_a_button_presses_the_button()
    {
        var t = new TestWorld();
        var canvas = Screens.Canvas(t, "Canvas", 0);
        var button = Screens.Button(canvas, "Go", Vector2.Zero, new(100, 100));
        var label = Screens.Rect(button.gameObject, "Label", new(0.5f, 0.5f), new(0, -100), new(300, 60));
        label.gameObject.AddComponent<UiText>().raycastTarget = true;

        // The button reaches only 50 from its centre, so this point hits the label alone, which
        // covers 150 to each side. The press goes to the button above it in the hierarchy.
        Assert.Equal((true, button), t.world.Ui.HitTest(Centre + new Vector2(120, -100)));
    }

    public enum Blocker
    {
        None,
        HiddenButton,
        HiddenPanel,
        DisabledCanvas,
        ImageNotATarget,
        PanelLetsRaysThrough,
        PanelNotInteractable,
        ButtonNotInteractable,
        ButtonComponentDisabled,
    }

    /// <summary>
    /// Hidden parts, a disabled canvas and parts that take no rays let the point through to Bottom.
    /// A part that is merely not pressable still catches it, so no button is reached.
    /// </summary>
    [Theory]
    [InlineData(Blocker.None, "Top")]
    [InlineData(Blocker.HiddenButton, "Bottom")]
    [InlineData(Blocker.HiddenPanel, "Bottom")]
    [InlineData(Blocker.DisabledCanvas, "Bottom")]
    [InlineData(Blocker.ImageNotATarget, "Bottom")]
    [InlineData(Blocker.PanelLetsRaysThrough, "Bottom")]
    [InlineData(Blocker.PanelNotInteractable, null)]
    [InlineData(Blocker.ButtonNotInteractable, null)]
    [InlineData(Blocker.ButtonComponentDisabled, null)]
    public void A_point_over_two_buttons_is_always_blocked_and_reaches_the_topmost_pressable_one(Blocker blocker, string? reached)
    {
        var t = new TestWorld();
        Screens.Button(Screens.Canvas(t, "Below", 0), "Bottom", Vector2.Zero, new(200, 200));
        var above = Screens.Canvas(t, "Above", 1);
        var panel = t.Create("Panel", above.transform);
        // The panel has no image of its own, so what it does to the point comes only from its
        // group and from being active.
        panel.AddComponent<RectElement>().Stretch();
        var group = panel.AddComponent<UiGroup>();
        var top = Screens.Button(panel, "Top", Vector2.Zero, new(200, 200));

        switch (blocker)
        {
            case Blocker.HiddenButton: top.gameObject.SetActive(false); break;
            case Blocker.HiddenPanel: panel.SetActive(false); break;
            case Blocker.DisabledCanvas: above.GetComponent<Canvas>()!.enabled = false; break;
            case Blocker.ImageNotATarget: top.GetComponent<UiImage>()!.raycastTarget = false; break;
            case Blocker.PanelLetsRaysThrough: group.blocksRaycasts = false; break;
            case Blocker.PanelNotInteractable: group.interactable = false; break;
            case Blocker.ButtonNotInteractable: top.interactable = false; break;
            case Blocker.ButtonComponentDisabled: top.enabled = false; break;
        }

        var (isBlocked, button) = t.world.Ui.HitTest(Centre);
        // Bottom lies under the point in all the cases, so something blocks it even when Top has
        // been taken away.
        Assert.True(isBlocked);
        Assert.Equal(reached, button?.operation);
    }

    [Fact]
    public void A_button_that_cannot_be_pressed_ignores_a_press()
    {
        var t = new TestWorld();
        var pressed = new List<string>();
        var panel = Screens.Canvas(t, "Canvas", 0);
        var group = panel.AddComponent<UiGroup>();
        var b = Screens.Button(panel, "Go", Vector2.Zero, new(100, 100), pressed);
        int events = 0;
        t.world.Ui.ButtonPressed += _ => events++;

        // Each obstacle is lifted before the next is set, so every refusal has a single cause. The
        // last press succeeds, and the counts of 1 show that refused presses leave no trace.
        group.interactable = false;
        Assert.False(b.Press());
        group.interactable = true;
        b.interactable = false;
        Assert.False(b.Press());
        b.interactable = true;
        b.gameObject.SetActive(false);
        Assert.False(b.Press());
        b.gameObject.SetActive(true);
        Assert.True(b.Press());

        Assert.Equal(new[] { "Go" }, pressed);
        Assert.Equal(1, b.pressCount);
        Assert.Equal(1, events);
    }

    [Fact]
    public void Find_button_prefers_a_pressable_button_and_the_topmost_canvas()
    {
        var t = new TestWorld();
        var low = Screens.Canvas(t, "Low", 0);
        var high = Screens.Canvas(t, "High", 3);
        var lowNext = Screens.Button(low, "ButtonNext", Vector2.Zero, new(10, 10));
        var highNext = Screens.Button(high, "ButtonNext", Vector2.Zero, new(10, 10));
        var locked = Screens.Button(high, "ButtonShop", Vector2.Zero, new(10, 10));
        locked.interactable = false;
        var hidden = Screens.Button(high, "ButtonHidden", Vector2.Zero, new(10, 10));
        hidden.gameObject.SetActive(false);

        // Both are pressable, so the higher canvas wins. Once that button is locked the lower one
        // is preferred, and once the lower one is hidden the locked button is returned after all.
        Assert.Same(highNext, t.world.Ui.FindButton("ButtonNext"));
        highNext.interactable = false;
        Assert.Same(lowNext, t.world.Ui.FindButton("ButtonNext"));
        lowNext.gameObject.SetActive(false);
        Assert.Same(highNext, t.world.Ui.FindButton("ButtonNext"));
        Assert.Same(locked, t.world.Ui.FindButton("ButtonShop"));
        // Hidden counts as absent, even when no other button has the name, whereas a locked button
        // can still be found.
        Assert.Null(t.world.Ui.FindButton("ButtonHidden"));
        Assert.Null(t.world.Ui.FindButton("ButtonMissing"));
    }
}
