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
/// Routes a click: the topmost screen element under it wins; only when no element is there does it
/// travel into the world and reach the nearest collider's object.
/// </summary>
public sealed class InputRouter
{
    private readonly World world;
    private readonly List<BoxCollider> colliders = new();
    private readonly List<Vector2> queuedClicks = new();
    private readonly List<KeyCode> queuedKeys = new();
    private readonly HashSet<KeyCode> keysThisFrame = new();
    private readonly List<char> queuedText = new();
    private readonly List<char> textThisFrame = new();

    internal InputRouter(World world) => this.world = world;

    public IReadOnlyList<BoxCollider> Colliders => colliders;

    /// <summary>Raised for every click with what it hit, for the event log.</summary>
    public event Action<Vector2, object?>? Clicked;

    internal void AddCollider(BoxCollider c) => colliders.Add(c);

    internal void RemoveCollider(BoxCollider c) => colliders.Remove(c);

    /// <summary>A click to route at the start of the next frame (pixels, top-left origin).</summary>
    public void QueueClick(Vector2 pixel) => queuedClicks.Add(pixel);

    public void QueueKey(KeyCode key) => queuedKeys.Add(key);

    /// <summary>True during the frame in which <paramref name="key"/> was pressed.</summary>
    public bool GetKeyDown(KeyCode key) => keysThisFrame.Contains(key);

    /// <summary>A character typed (as the keyboard layout gives it), for a text field; kept apart from the keys.</summary>
    public void QueueText(char c) => queuedText.Add(c);

    /// <summary>The characters typed before this frame, in order.</summary>
    public IReadOnlyList<char> TextThisFrame => textThisFrame;

    /// <summary>
    /// While a text field has the keyboard, keys that type are the field's: the game's own key handling
    /// asks this before it acts on a letter or number.
    /// </summary>
    public bool textCaptured;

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
        for (int i = 0; i < queuedKeys.Count; i++) keysThisFrame.Add(queuedKeys[i]);
        queuedKeys.Clear();
        textThisFrame.Clear();
        textThisFrame.AddRange(queuedText);
        queuedText.Clear();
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
