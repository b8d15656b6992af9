using System.Numerics;

namespace Vellmora.Engine;

/// <summary>Keys the game listens to; the desktop maps keyboard and gamepad onto them.</summary>
public enum KeyCode
{
    None,
    Escape,
    Space,
    Enter,
    Backspace,
    Z,
    U,
    R,
    N,
    S,
    A,
    H,
    M,
    F11,
    Left,
    Right,
    Up,
    Down,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,
    D8,
    D9,
    D0,
    F1,
    K,
    G,
    W,
    I,
    P,

    /// <summary>Z with Control held: a chord of its own, so a plain Z and an undo never mix.</summary>
    CtrlZ,

    /// <summary>Enter with Alt held, the common fullscreen chord; never also an Enter.</summary>
    AltEnter,

    /// <summary>Q with Control held: the desktop's own quit chord.</summary>
    CtrlQ,

    /// <summary>The secondary mouse button; its only use is to put a lifted ring back.</summary>
    MouseRight,
    F,
    L,
    C,

    /// <summary>Moves the keyboard's focus to the next control of the panel on show.</summary>
    Tab,

    /// <summary>Tab with Shift held: the focus goes back to the previous control.</summary>
    ShiftTab,
    D,
}

/// <summary>
/// One thing the keyboard did: a key pressed, or a character typed (as the keyboard layout gives it).
/// A frame's keys and characters are kept in one list in the order they came, so several within one
/// frame each act, in order, as several clicks within one frame do.
/// </summary>
public readonly record struct KeyEvent
{
    private KeyEvent(KeyCode key, char text)
    {
        this.key = key;
        this.text = text;
    }

    /// <summary>The key pressed; <see cref="KeyCode.None"/> for a character typed.</summary>
    public KeyCode key { get; }

    /// <summary>The character typed; '\0' for a key pressed.</summary>
    public char text { get; }

    public bool IsText => text != '\0';

    public static KeyEvent Key(KeyCode key) => new(key, '\0');

    public static KeyEvent Typed(char c) => new(KeyCode.None, c);
}

/// <summary>
/// A field the player types into. While it holds the keyboard (<see cref="InputRouter.Capture"/>), what
/// is typed is its own, one character or key at a time in the order they came, and keys that type do
/// not act as shortcuts.
/// </summary>
public interface ITextField
{
    void Type(char c);

    /// <summary>A key pressed while the field holds the keyboard; one the field has no use for does nothing.</summary>
    void Press(KeyCode key);
}

/// <summary>
/// Routes a click: the topmost screen element under it wins; only when no element is there does it
/// travel into the world and reach the nearest collider's object.
/// </summary>
public sealed class InputRouter
{
    private readonly World world;
    private readonly List<BoxCollider> colliders = new();
    private readonly List<Vector2> queuedClicks = new();
    private readonly List<KeyEvent> queuedKeys = new();
    private readonly List<KeyEvent> keysThisFrame = new();

    internal InputRouter(World world) => this.world = world;

    public IReadOnlyList<BoxCollider> Colliders => colliders;

    /// <summary>Raised for every click with what it hit, for the event log.</summary>
    public event Action<Vector2, object?>? Clicked;

    internal void AddCollider(BoxCollider c) => colliders.Add(c);

    internal void RemoveCollider(BoxCollider c) => colliders.Remove(c);

    /// <summary>A click to route at the start of the next frame (pixels, top-left origin).</summary>
    public void QueueClick(Vector2 pixel) => queuedClicks.Add(pixel);

    /// <summary>A key pressed, for the next frame; it joins the typed characters in the order they came.</summary>
    public void QueueKey(KeyCode key) => queuedKeys.Add(KeyEvent.Key(key));

    /// <summary>A character typed (as the keyboard layout gives it), for a text field, in order with the keys.</summary>
    public void QueueText(char c) => queuedKeys.Add(KeyEvent.Typed(c));

    /// <summary>The keys pressed and characters typed before this frame, in the order they came; a key pressed twice is here twice.</summary>
    public IReadOnlyList<KeyEvent> KeysThisFrame => keysThisFrame;

    /// <summary>True during the frame in which <paramref name="key"/> was pressed (however many times).</summary>
    public bool GetKeyDown(KeyCode key)
    {
        for (int i = 0; i < keysThisFrame.Count; i++)
            if (keysThisFrame[i].key == key) return true;
        return false;
    }

    /// <summary>The field that holds the keyboard, or null.</summary>
    public ITextField? textField { get; private set; }

    /// <summary>
    /// While a text field has the keyboard, keys that type are the field's: the game's own key handling
    /// asks this before it acts on a letter or number.
    /// </summary>
    public bool textCaptured => textField is not null;

    /// <summary><paramref name="field"/> takes the keyboard, from any field that held it.</summary>
    public void Capture(ITextField field) => textField = field;

    /// <summary><paramref name="field"/> gives the keyboard back, if it still holds it.</summary>
    public void Release(ITextField field)
    {
        if (ReferenceEquals(textField, field)) textField = null;
    }

    /// <summary>Whether a pointer (the mouse) is over the window; false until the host reports one.</summary>
    public bool hasPointer { get; private set; }

    /// <summary>Where the pointer is, in pixels from the top-left, while <see cref="hasPointer"/>.</summary>
    public Vector2 pointer { get; private set; }

    public void SetPointer(Vector2 pixel)
    {
        pointer = pixel;
        hasPointer = true;
    }

    public void ClearPointer() => hasPointer = false;

    /// <summary>The topmost screen element at a pixel, as a click there would find it.</summary>
    public (bool blocked, UiButton? button) HitTestPixel(Vector2 pixel)
    {
        var s = world.Screen;
        float scale = s.UiScale;
        return world.Ui.HitTest(new Vector2(pixel.X / scale, (s.height - pixel.Y) / scale));
    }

    /// <summary>
    /// A click aimed at a collider, as a pointer over its centre would give it: a screen element lying
    /// over that point takes the click instead, except one that lets clicks pass on into the world.
    /// Returns the collider when the click reached it, else what stopped it (null for nothing).
    /// </summary>
    public object? TapCollider(BoxCollider collider)
    {
        using var _ = world.Enter();
        var cam = world.Render.mainCamera;
        if (cam is null || !cam.isActiveAndEnabled || !collider.isActiveAndEnabled) return null;
        var pixel = cam.WorldToScreenPoint(collider.WorldCenter, world.Screen);
        var (blocked, button) = HitTestPixel(pixel);
        if (blocked)
        {
            if (button is null || !button.passThrough)
            {
                Clicked?.Invoke(pixel, button);
                return button;
            }
            button.Press();
        }
        ClickCollider(collider);
        Clicked?.Invoke(pixel, collider);
        return collider;
    }

    internal void DispatchQueued()
    {
        keysThisFrame.Clear();
        keysThisFrame.AddRange(queuedKeys);
        queuedKeys.Clear();
        RouteQueuedClicks();
    }

    /// <summary>
    /// A click from something that plays between frames or inside one (a test host, a script, the
    /// automatic player): it joins the queue the window's clicks go into, behind any still waiting, and
    /// the queue is routed at once, so the caller learns what its click reached. Returns that.
    /// </summary>
    public object? ClickQueued(Vector2 pixel)
    {
        queuedClicks.Add(pixel);
        return RouteQueuedClicks();
    }

    private object? RouteQueuedClicks()
    {
        object? last = null;
        for (int i = 0; i < queuedClicks.Count; i++) last = Click(queuedClicks[i]);
        queuedClicks.Clear();
        return last;
    }

    /// <summary>Routes a click now. Returns the button or collider it reached, or null.</summary>
    public object? Click(Vector2 pixel)
    {
        using var _ = world.Enter();
        var (blocked, button) = HitTestPixel(pixel);
        if (blocked)
        {
            button?.Press();
            if (button is null || !button.passThrough)
            {
                Clicked?.Invoke(pixel, button);
                return button;
            }
        }
        var hit = RaycastWorld(pixel);
        if (hit is not null) ClickCollider(hit);
        Clicked?.Invoke(pixel, hit);
        return hit;
    }

    public BoxCollider? RaycastWorld(Vector2 pixel)
    {
        var cam = world.Render.mainCamera;
        if (cam is null || !cam.isActiveAndEnabled) return null;
        var (origin, dir) = cam.ScreenPointToRay(pixel, world.Screen);
        // Start well behind the camera plane so objects "behind" the near plane still count.
        origin -= dir * 1000f;
        BoxCollider? best = null;
        float bestT = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.isActiveAndEnabled) continue;
            var t = c.Raycast(origin, dir);
            if (t is not null && t.Value < bestT)
            {
                bestT = t.Value;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Delivers a click straight to a collider's object, as a hit would.</summary>
    public void ClickCollider(BoxCollider collider)
    {
        using var _ = world.Enter();
        var comps = collider.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isActiveAndEnabled && c.awoken) c.InvokeClick();
        }
    }
}
