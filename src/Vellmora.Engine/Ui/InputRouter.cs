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

    internal void DispatchQueued()
    {
        keysThisFrame.Clear();
        for (int i = 0; i < queuedKeys.Count; i++) keysThisFrame.Add(queuedKeys[i]);
        queuedKeys.Clear();
        for (int i = 0; i < queuedClicks.Count; i++) Click(queuedClicks[i]);
        queuedClicks.Clear();
    }

    /// <summary>Routes a click now. Returns the button or collider it reached, or null.</summary>
    public object? Click(Vector2 pixel)
    {
        using var _ = world.Enter();
        var s = world.Screen;
        float scale = s.UiScale;
        var reference = new Vector2(pixel.X / scale, (s.height - pixel.Y) / scale);
        var (blocked, button) = world.Ui.HitTest(reference);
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
