/*
 * Places an object in a tree of parents by storing only local position and scale. World values are
 * worked out up the parent chain on every read, so moving a parent moves its descendants with
 * nothing to refresh. SetParent is where links change: it keeps both child lists, the world's root
 * list and the active state in step.
 */
using System.Numerics;

namespace Vellmora.Engine;

/// <summary>
/// Position and scale in a parent chain. The board never rotates anything, so rotation is left out on
/// purpose: it keeps world positions exact and cheap.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> children = new(0);

    internal Transform(GameObject gameObject) => this.gameObject = gameObject;

    public readonly GameObject gameObject;

    public Transform? parent { get; private set; }

    public Vector3 localPosition;

    public Vector3 localScale = Vector3.One;

    public IReadOnlyList<Transform> Children => children;

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public Vector3 position
    {
        get => parent is null ? localPosition : parent.position + parent.lossyScale * localPosition;
        // Inverse of the getter: under a parent at x 1 with scale 2, setting x 7 stores (7 - 1) /
        // 2 = 3, which reads back as 1 + 2 * 3.
        set => localPosition = parent is null ? value : (value - parent.position) / SafeScale(parent.lossyScale);
    }

    public Vector3 lossyScale => parent is null ? localScale : parent.lossyScale * localScale;

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        // Checked before anything changes, so a throw leaves the tree intact; a cycle would make
        // root and position walk forever.
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException("A transform cannot become its own ancestor.");
        var world = gameObject.world;
        bool wasActive = gameObject.activeInHierarchy;
        var keep = position;
        if (parent is null) world.RemoveRoot(gameObject);
        else parent.children.Remove(this);
        parent = newParent;
        world.Redraw.HierarchyChanged();
        if (parent is null)
        {
            // World.Destroy detaches an object after marking it destroyed, and it must not return
            // as a root.
            if (!gameObject.destroyed) world.AddRoot(gameObject);
        }
        else parent.children.Add(this);
        // Only position is restored; localScale stays, so the world size can change with the
        // parent.
        if (worldPositionStays) position = keep;
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive && gameObject.activeSelf)
        {
            using var _ = world.Enter();
            gameObject.HierarchyActiveChanged(nowActive);
        }
    }

    /// <summary>
    /// A zero axis divides by 1 instead, which keeps infinity and NaN out of localPosition.
    /// </summary>
    private static Vector3 SafeScale(Vector3 s) =>
        new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
}
