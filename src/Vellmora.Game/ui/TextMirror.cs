using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>
/// Shows the text of another label: the shop covers the game screen's gem counter, so its own counter
/// repeats it. Copying the reference each frame costs nothing and never lags a count-up.
/// </summary>
public sealed class TextMirror : Component
{
    public UiText? source;
    public UiText? target;

    protected override void Update()
    {
        if (source is not null && target is not null) target.text = source.text;
    }
}
