/*
 * Checks how input queued or sent to a test world reaches its targets. A click is a window pixel
 * that meets screen elements first and, unless one of them stops it, goes on along the camera's
 * ray to the sticks' colliders. Board builds that scene, turns a stick into the pixel it appears
 * at and lays buttons or images over it; tests then compare the returned target with the world's
 * journal and the list of pressed buttons. Setup has to come before the journal is cleared,
 * because the journal is compared line by line. The last tests cover keys, characters and which
 * field holds the keyboard.
 */
using System.Numerics;

namespace Vellmora.Engine.Tests.Ui;

public class ClickRoutingTests
{
    /// <summary>A board in miniature: the game's tilted orthographic camera and two sticks side by side.</summary>
    private sealed class Board
    {
        public readonly TestWorld t = new();
        public readonly Camera camera;
        public readonly Probe left;
        public readonly Probe right;
        public readonly List<string> pressed = new();

        public Board(int width = 540, int height = 960)
        {
            t.world.Screen.Resize(width, height);
            var cam = t.Create("Camera");
            cam.transform.position = new Vector3(0, 8, -10);
            camera = cam.AddComponent<Camera>();
            // Clicks find the world through this reference; with it null they reach no collider.
            t.world.Render.mainCamera = camera;
            left = Stick("Left", new Vector3(-1.5f, 0, 0));
            right = Stick("Right", new Vector3(1.5f, 0, 0));
            t.journal.Clear();
        }

        public Probe Stick(string name, Vector3 at)
        {
            var p = t.Probe(name);
            p.transform.position = at;
            var box = p.gameObject.AddComponent<BoxCollider>();
            box.size = new Vector3(1, 3, 1);
            // Half the height of 3, so the box stands on the stick's position and spans y 0 to 3.
            // With a width of 1, Left covers x -2 to -1 and Right 1 to 2, so the two never
            // overlap.
            box.center = new Vector3(0, 1.5f, 0);
            return p;
        }

        /// <summary>
        /// Projects the centre of the box, not the stick's position at its foot, so the pixel falls
        /// well inside the collider at any window size.
        /// </summary>
        public Vector2 PixelOf(Probe stick) =>
            camera.WorldToScreenPoint(stick.GetComponent<BoxCollider>()!.WorldCenter, t.world.Screen);

        public UiButton ButtonOver(Probe stick)
        {
            var canvas = Screens.Canvas(t, "Canvas", 0);
            var b = Screens.Button(canvas, "ButtonOver", Vector2.Zero, new(150, 150), pressed);
            // The position given at creation is only a placeholder; this call sets the real one.
            Centre(b.GetComponent<RectElement>()!, PixelOf(stick));
            return b;
        }

        public UiImage ImageOver(Probe stick)
        {
            var canvas = Screens.Canvas(t, "Canvas", 0);
            var img = Screens.Image(canvas, "Panel", Vector2.Zero, Vector2.Zero, new(150, 150));
            Centre(img.GetComponent<RectElement>()!, PixelOf(stick));
            return img;
        }

        // Puts an element's centre under a window pixel.
        private void Centre(RectElement r, Vector2 pixel)
        {
            var s = t.world.Screen;
            r.SetAnchors(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
            // Window pixels count down from the top while the anchored position counts up from the
            // bottom-left corner, so y is flipped before both are divided by the scale. In a
            // window 960 high with a scale of 2, pixel y 200 becomes (960 - 200) / 2 = 380.
            r.anchoredPosition = new Vector2(pixel.X / s.UiScale, (s.height - pixel.Y) / s.UiScale);
        }
    }

    [Fact]
    public void A_scripted_click_waits_behind_the_clicks_the_window_queued_and_tells_what_it_reached()
    {
        var b = new Board();

        b.t.world.Input.QueueClick(b.PixelOf(b.left));
        // Routes the waiting Left click first and then its own, all without a frame step, and
        // returns only what its own click reached.
        var hit = b.t.world.Input.ClickQueued(b.PixelOf(b.right));

        Assert.Same(b.right.GetComponent<BoxCollider>(), hit);
        Assert.Equal(new[] { "Left.OnMouseDown", "Right.OnMouseDown" }, b.t.journal.lines);
        // Routed once: the next frame finds the queue empty.
        b.t.journal.Clear();
        b.t.markFrames = false;
        b.t.Step();
        Assert.DoesNotContain(b.t.journal.lines, l => l.EndsWith("OnMouseDown", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 2400)]
    public void A_click_on_a_stick_reaches_every_live_component_of_that_stick_only(int width, int height)
    {
        var b = new Board(width, height);
        b.left.gameObject.AddComponent<OtherProbe>();
        // The stick now holds a Probe and two OtherProbes, one of them disabled. Two journal lines
        // are expected, so the disabled one must stay silent.
        b.left.gameObject.AddComponent<OtherProbe>().enabled = false;
        b.t.journal.Clear();

        var hit = b.t.world.Input.Click(b.PixelOf(b.left));

        Assert.Same(b.left.GetComponent<BoxCollider>(), hit);
        Assert.Equal(new[] { "Left.OnMouseDown", "Left.OnMouseDown" }, b.t.journal.lines);
        // A pixel in the window's corner, off both sticks, reaches nothing and returns null.
        Assert.Null(b.t.world.Input.Click(new Vector2(2, 2)));
    }

    [Fact]
    public void A_click_on_a_pressable_button_presses_it_and_stops_there()
    {
        var b = new Board();
        var button = b.ButtonOver(b.left);
        object? reported = null;
        b.t.world.Input.Clicked += (_, what) => reported = what;

        var hit = b.t.world.Input.Click(b.PixelOf(b.left));

        Assert.Same(button, hit);
        Assert.Same(button, reported);
        Assert.Equal(new[] { "ButtonOver" }, b.pressed);
        Assert.Empty(b.t.journal.lines);
    }

    [Fact]
    public void A_pass_through_button_is_pressed_and_the_click_goes_on_into_the_world()
    {
        var b = new Board();
        b.ButtonOver(b.left).passThrough = true;

        var hit = b.t.world.Input.Click(b.PixelOf(b.left));

        // The result is the collider, not the button, although the button was pressed on the way.
        Assert.Same(b.left.GetComponent<BoxCollider>(), hit);
        Assert.Equal(new[] { "ButtonOver" }, b.pressed);
        Assert.Equal(new[] { "Left.OnMouseDown" }, b.t.journal.lines);
    }

    /// <summary>
    /// False lays a plain image over the stick, true a button that is not interactable. Both must
    /// swallow the click and return null.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screen_element_that_cannot_be_pressed_still_shields_the_world(bool lockedButton)
    {
        var b = new Board();
        if (lockedButton) b.ButtonOver(b.left).interactable = false;
        else b.ImageOver(b.left);

        Assert.Null(b.t.world.Input.Click(b.PixelOf(b.left)));
        Assert.Empty(b.pressed);
        Assert.Empty(b.t.journal.lines);
    }

    [Fact]
    public void The_nearest_collider_on_the_ray_wins_and_hidden_or_disabled_ones_are_passed_over()
    {
        var b = new Board();
        var (_, dir) = b.camera.ScreenPointToRay(b.PixelOf(b.left), b.t.world.Screen);
        // Moving back along the ray's own direction keeps the new box centred on the same ray, so
        // one pixel covers both sticks and only distance decides between them.
        var front = b.Stick("Front", b.left.transform.position - dir * 2f);
        var pixel = b.PixelOf(b.left);
        b.t.journal.Clear();

        b.t.world.Input.Click(pixel);
        front.gameObject.SetActive(false);
        b.t.world.Input.Click(pixel);
        front.gameObject.SetActive(true);
        // The object is active again and only its collider is off, which must let the click
        // through just as hiding the whole object did.
        front.GetComponent<BoxCollider>()!.enabled = false;
        b.t.world.Input.Click(pixel);
        b.left.gameObject.SetActive(false);
        Assert.Null(b.t.world.Input.Click(pixel));

        // Adding the stick and switching objects on and off may write other lines, so only the
        // clicks are compared.
        Assert.Equal(new[] { "Front.OnMouseDown", "Left.OnMouseDown", "Left.OnMouseDown" },
            b.t.journal.lines.Where(l => l.EndsWith(".OnMouseDown", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_live_camera_a_click_reaches_nothing_in_the_world()
    {
        var b = new Board();
        // Taken while the camera is still live, so both clicks below aim at a pixel known to show
        // the stick.
        var pixel = b.PixelOf(b.left);
        b.camera.enabled = false;
        Assert.Null(b.t.world.Input.Click(pixel));
        b.t.world.Render.mainCamera = null;
        Assert.Null(b.t.world.Input.Click(pixel));
        Assert.Empty(b.t.journal.lines);
    }

    [Fact]
    public void A_queued_click_is_routed_at_the_start_of_the_next_frame()
    {
        var b = new Board();
        b.t.Step();
        b.t.journal.Clear();

        b.t.world.Input.QueueClick(b.PixelOf(b.right));
        Assert.Empty(b.t.journal.lines);
        b.t.Step(2);

        // The click comes after the frame mark and before any Update of frame 2, and frame 3 does
        // not repeat it.
        Assert.Equal(new[] { "frame 2", "Right.OnMouseDown", "Left.Update", "Right.Update", "frame 3", "Left.Update", "Right.Update" }, b.t.journal.lines);
    }

    [Fact]
    public void A_queued_key_is_down_for_exactly_one_frame()
    {
        var t = new TestWorld();
        var p = t.Probe("K");
        var down = new List<int>();
        p.onUpdate = q =>
        {
            if (q.world.Input.GetKeyDown(KeyCode.Escape)) down.Add(q.Frame);
        };
        t.Step();
        t.world.Input.QueueKey(KeyCode.Escape);
        // Runs frames 2 to 4; the key was queued after frame 1, so only frame 2 may see it.
        t.Step(3);

        Assert.Equal(new[] { 2 }, down);
    }

    /// <summary>Keys and characters in one frame's queue: "k:Name" a key, "t:c" a character.</summary>
    public static TheoryData<string[]> OneFrameInputs => new()
    {
        new[] { "k:D1", "k:D1" },
        new[] { "k:D2", "k:D1", "k:Escape" },
        new[] { "k:A", "t:a", "k:Backspace", "k:C", "t:c" },
        new[] { "t:x", "t:x", "k:Enter", "t:y" },
    };

    /// <summary>
    /// Everything queued before a frame is that frame's, once each and in the order it came: a key
    /// pressed twice is there twice, and a character keeps its place among the keys.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneFrameInputs))]
    public void Keys_and_characters_queued_before_a_frame_are_all_its_own_in_the_order_they_came(string[] inputs)
    {
        var t = new TestWorld();
        var p = t.Probe("K");
        var seen = new List<(int frame, string what)>();
        p.onUpdate = q =>
        {
            var keys = q.world.Input.KeysThisFrame;
            // Turns each entry back into the notation of the test data, so order, repeats and kind
            // can be compared directly.
            for (int i = 0; i < keys.Count; i++) seen.Add((q.Frame, keys[i].IsText ? "t:" + keys[i].text : "k:" + keys[i].key));
        };
        t.Step();
        foreach (var input in inputs)
        {
            // The value starts at index 2, after the kind and the colon: "t:a" queues 'a' and
            // "k:D1" parses D1.
            if (input[0] == 't') t.world.Input.QueueText(input[2]);
            else t.world.Input.QueueKey(Enum.Parse<KeyCode>(input[2..]));
        }
        // The second frame is there to expose leftovers: an entry delivered again would be
        // recorded with frame 3.
        t.Step(2);

        Assert.Equal(inputs.Select(i => (2, i)), seen);
    }

    /// <summary>
    /// Does nothing with its input, since the test only compares which instance holds the keyboard.
    /// </summary>
    private sealed class Field : ITextField
    {
        public void Type(char c)
        {
        }

        public void Press(KeyCode key)
        {
        }
    }

    /// <summary>The keyboard is the last field's to take it, and a field that no longer holds it cannot give it back.</summary>
    [Fact]
    public void The_keyboard_is_the_field_s_that_took_it_last_until_that_field_gives_it_back()
    {
        var input = new TestWorld().world.Input;
        Field first = new(), second = new();
        input.Capture(first);
        input.Capture(second);
        // The second capture already replaced this field, so its release must change nothing.
        input.Release(first);
        Assert.Same(second, input.textField);
        Assert.True(input.textCaptured);
        input.Release(second);
        Assert.Null(input.textField);
        Assert.False(input.textCaptured);
    }
}
