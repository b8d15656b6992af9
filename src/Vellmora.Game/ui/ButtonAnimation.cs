using System.Numerics;
using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>An endless gentle pulse for a button that should draw the eye.</summary>
public sealed class ButtonAnimation : Component
{
    public RectElement? rect;

    protected override void Awake() => rect = GetComponent<RectElement>();

    protected override void Start() => Shrink(this);

    // A hidden button's pulse winds down by itself; showing the button again starts it afresh.
    protected override void OnEnable()
    {
        if (pulseStarted) Shrink(this);
    }

    private bool pulseStarted;

    private static readonly Action<object?> Grow = GrowStep;

    private static void GrowStep(object? s)
    {
        var b = (ButtonAnimation)s!;
        if (!b.isActiveAndEnabled) return;
        b.world.Tweens.Scale(b.transform, new Vector3(1f, 1f, 0f), 0.3f).OnComplete(ShrinkStep, b);
    }

    private static readonly Action<object?> ShrinkStep = static s => Shrink((ButtonAnimation)s!);

    private static void Shrink(ButtonAnimation b)
    {
        b.pulseStarted = true;
        if (!b.isActiveAndEnabled) return;
        b.world.Tweens.Kill(b.transform);
        b.world.Tweens.Scale(b.transform, new Vector3(0.9f, 0.9f, 0f), 0.3f).OnComplete(Grow, b);
    }
}
