using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>
/// The glows, the hint's sticks and the ring symbols are drawn on the board from this component's
/// state, which no scene object describes; a change to any of them asks for the board to be drawn again.
/// </summary>
public sealed partial class DesktopControls : IDrawnState
{
    /// <summary>The hint whose two sticks are marked on the board; handed in with the game scene.</summary>
    public HintService? hint;

    /// <summary>What is drawn over the board now.</summary>
    public BoardOverlay Overlay =>
        new(cursorGlow, hoverGlow, sourceGlow, hint?.hintFrom ?? -1, hint?.hintTo ?? -1, options.ringSymbols);

    void IDrawnState.AddTo(ref DrawnDigest digest) => Overlay.AddTo(ref digest);
}
