/*
 * Offers a box to the world's input while the component is enabled, and tests rays against it.
 * Raycast builds the box from the transform on each call, so moves and scaling count at once. It
 * narrows one interval of ray distances axis by axis.
 */
using System.Numerics;

namespace Vellmora.Engine;

/// <summary>An axis-aligned box that world clicks can hit; scaled with its object.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    protected override void OnEnable() => world.Input.AddCollider(this);

    protected override void OnDisable() => world.Input.RemoveCollider(this);

    public Vector3 WorldCenter => transform.position + transform.lossyScale * center;

    /// <summary>Slab test; the distance along the ray to the entry point, or null on a miss.</summary>
    public float? Raycast(Vector3 origin, Vector3 direction)
    {
        // Abs keeps min below max when a scale is negative.
        var half = Vector3.Abs(transform.lossyScale * size) * 0.5f;
        var c = WorldCenter;
        var min = c - half;
        var max = c + half;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            float d = axis == 0 ? direction.X : axis == 1 ? direction.Y : direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // A ray parallel to these faces never crosses them, so only the origin's place between
            // them matters.
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo || o > hi) return null;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // With faces 1 and 3, origin 5 and direction -1, the distances 4 and 2 swap so that
            // entry comes first.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = Math.Max(tMin, t1);
            tMax = Math.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        // Negative when the origin is inside the box or past it.
        return tMin;
    }
}
