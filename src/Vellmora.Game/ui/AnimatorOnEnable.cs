using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>Plays a named state whenever its object is shown: a button that shows itself by being activated.</summary>
public sealed class AnimatorOnEnable : Component
{
    public UiAnimator? animator;
    public string state = "";

    protected override void OnEnable()
    {
        if (animator is not null && state.Length > 0) animator.Play(state);
    }
}
