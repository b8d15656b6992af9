using System.Numerics;
using Vellmora.Engine;

namespace Vellmora.Game.Puzzle;

/// <summary>A ring. While it travels it remembers its target so the motion's steps need no closures.</summary>
public sealed class HopManager : Component
{
    public TypeHop typeHop;
    public MeshRenderer? meshRenderer;

    /// <summary>The skin this ring's template draws (its material's style).</summary>
    public int skin;

    internal StickManager? travelTarget;
    internal Vector3 slot;
    internal RingTrip trip;

    /// <summary>Still rising as a later ring of a move: the target's closing test waits for the lift's end.</summary>
    internal bool closeTestPending;
    internal GameManager? Owner;

    protected override void Awake()
    {
        if (transform.childCount > 0) meshRenderer = transform.GetChild(0).gameObject.GetComponent<MeshRenderer>();
    }

    public void ChangeColor(Hop hop)
    {
        if (meshRenderer is not null) meshRenderer.material = hop.MaterialFor(skin);
        typeHop = hop.typeHop;
    }
}
