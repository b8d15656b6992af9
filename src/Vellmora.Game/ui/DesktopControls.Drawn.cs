using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>
/// The glows and the ring symbols are drawn on the board from this component's state, which no scene
/// object describes; a change to any of them asks for the board to be drawn again.
/// </summary>
public sealed partial class DesktopControls : IDrawnState
{
    void IDrawnState.AddTo(ref DrawnDigest digest)
    {
        digest.Add(cursorGlow.stick);
        digest.Add((int)cursorGlow.kind);
        digest.Add(hoverGlow.stick);
        digest.Add((int)hoverGlow.kind);
        digest.Add(sourceGlow.stick);
        digest.Add(options.ringSymbols);
    }
}
