/*
 * Ties a scene object's active state and lifetime to the hooks of its components. SetActive flips
 * the object's own flag, and HierarchyActiveChanged carries a real change of effective state down
 * the tree, enabling or disabling components as it goes. MarkDestroyed walks the same tree for
 * teardown, finishing children before their parent. Components keep their own woken and enabled
 * state, which both walks consult before calling a hook.
 */
namespace Vellmora.Engine;

/// <summary>A scene object: a transform, an active flag and the components that give it behaviour.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new(2);
    internal bool destroyed;
    internal bool persistent;
    internal Template? poolTemplate;
    internal bool pooled;

    internal GameObject(World world, string name)
    {
        this.world = world;
        this.name = name;
        transform = new Transform(this);
    }

    public string name;
    public readonly World world;
    public readonly Transform transform;

    public bool activeSelf { get; private set; } = true;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return !destroyed;
        }
    }

    public bool IsDestroyed => destroyed;

    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Attaching comes before Register because a component's gameObject, transform and world throw
    /// until it has an owner.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        world.Register(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match) return match;
        return null;
    }

    /// <summary>
    /// Depth first: a match on this object wins, then each child's whole subtree in order. Inactive
    /// objects are searched too.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        bool before = activeInHierarchy;
        activeSelf = value;
        bool after = activeInHierarchy;
        // Under an inactive parent, switching a child on leaves before and after both false, so no
        // hook runs; activating the parent later reaches the child through its activeSelf.
        if (before == after) return;
        using var _ = world.Enter();
        HierarchyActiveChanged(after);
    }

    internal void HierarchyActiveChanged(bool nowActive)
    {
        // Count is read again on each pass, so a hook may add a component without breaking the
        // loop.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (nowActive)
            {
                if (!c.awoken)
                {
                    if (world.AwakeDeferred) world.QueueAwake(c);
                    else c.InvokeAwakeAndEnable();
                }
                else if (c.enabled) c.InvokeEnable();
            }
            else
            {
                if (c.awoken && c.enabled) c.InvokeDisable();
                // Routines stop even for a disabled component, while its timers stay pending.
                world.Routines.StopAllOf(c);
            }
        }
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            // A child switched off by its own flag was inactive already, so nothing changes
            // beneath it.
            if (child.activeSelf) child.HierarchyActiveChanged(nowActive);
        }
    }

    internal void MarkDestroyed(bool wasActive)
    {
        if (destroyed) return;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.MarkDestroyed(wasActive && children[i].gameObject.activeSelf);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (wasActive && c.awoken && c.enabled) c.InvokeDisable();
            if (c.awoken) c.InvokeDestroy();
            c.destroyed = true;
            // Cancelling after the hooks also catches routines and timers that OnDisable or
            // OnDestroy started.
            world.Routines.StopAllOf(c);
            world.Timers.CancelAll(c);
        }
        destroyed = true;
        world.Tweens.Kill(transform);
        world.ComponentRemoved();
    }

    public override string ToString() => name;
}
