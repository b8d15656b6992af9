using System.Numerics;

namespace Vellmora.Engine;

/// <summary>The live canvases, hit testing and button lookup by operation name.</summary>
public sealed class UiSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();

    internal UiSystem(World world) => this.world = world;

    /// <summary>Canvases in draw order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            Order();
            return canvases;
        }
    }

    /// <summary>Raised whenever a button is pressed (for the click sound and the event log).</summary>
    public event Action<UiButton>? ButtonPressed;

    internal void RaisePressed(UiButton b) => ButtonPressed?.Invoke(b);

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        int i = 0;
        while (i < canvases.Count && canvases[i].sortOrder <= c.sortOrder) i++;
        canvases.Insert(i, c);
    }

    /// <summary>
    /// A canvas made outside a scene load is enabled inside AddComponent, before its sort order is set,
    /// and a sort order may change later; so the order is settled when it is read. Stable, so canvases of
    /// equal order keep the order they were enabled in.
    /// </summary>
    private void Order()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortOrder > c.sortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    /// <summary>
    /// The topmost element under <paramref name="point"/> (reference units, y up): whether it blocks the
    /// world behind it, and the button it belongs to if that button can be pressed.
    /// </summary>
    public (bool blocked, UiButton? button) HitTest(Vector2 point)
    {
        Order();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled) continue;
            var hit = HitBranch(c.transform, point);
            if (hit is not null) return (true, ButtonOf(hit));
        }
        return (false, null);
    }

    /// <summary>The topmost element a click at <paramref name="point"/> would land on, button or not; null over nothing.</summary>
    public Transform? TopmostAt(Vector2 point)
    {
        Order();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled) continue;
            var hit = HitBranch(c.transform, point);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Transform? HitBranch(Transform t, Vector2 point)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return null;
        var group = go.GetComponent<UiGroup>();
        if (group is not null && (!group.enabled || !group.blocksRaycasts)) return null;
        var children = t.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitBranch(children[i], point);
            if (hit is not null) return hit;
        }
        var rect = go.GetComponent<RectElement>();
        if (rect is null) return null;
        bool target = go.GetComponent<UiImage>() is { raycastTarget: true, enabled: true }
                      || go.GetComponent<UiText>() is { raycastTarget: true, enabled: true };
        return target && rect.GetRect().Contains(point) ? t : null;
    }

    private static UiButton? ButtonOf(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var b = p.gameObject.GetComponent<UiButton>();
            if (b is not null && b.enabled) return b.CanPress ? b : null;
        }
        return null;
    }

    internal static bool GroupsAllow(Transform t, bool interactableCheck)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<UiGroup>();
            if (g is null || !g.enabled) continue;
            if (interactableCheck && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>The first shown button wired to <paramref name="operation"/>, topmost canvas first.</summary>
    public UiButton? FindButton(string operation)
    {
        Order();
        UiButton? fallback = null;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled) continue;
            var found = FindIn(c.transform, operation, ref fallback);
            if (found is not null) return found;
        }
        return fallback;
    }

    private static UiButton? FindIn(Transform t, string operation, ref UiButton? fallback)
    {
        if (!t.gameObject.activeSelf) return null;
        var b = t.gameObject.GetComponent<UiButton>();
        if (b is not null && b.operation == operation)
        {
            if (b.CanPress) return b;
            fallback ??= b;
        }
        var children = t.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var found = FindIn(children[i], operation, ref fallback);
            if (found is not null) return found;
        }
        return null;
    }
}
