using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>
/// What is drawn over the board for the player rather than as part of it, as one value: the glows of
/// the keyboard's highlight, the pointer and a lifted ring's own stick, the hint's two sticks, and
/// whether the rings carry their colour symbols. The desktop draws the overlay from this and the redraw
/// digest hashes this, so a field the one draws can never be missing from the other.
/// </summary>
public readonly record struct BoardOverlay(StickGlow cursor, StickGlow hover, StickGlow source, int hintFrom, int hintTo, bool symbols)
{
    public static readonly BoardOverlay None = new(StickGlow.None, StickGlow.None, StickGlow.None, -1, -1, false);

    public bool Hinted => hintFrom >= 0;

    public bool Glows => cursor.kind != GlowKind.None || hover.kind != GlowKind.None || source.kind != GlowKind.None;

    public void AddTo(ref DrawnDigest digest)
    {
        Add(ref digest, cursor);
        Add(ref digest, hover);
        Add(ref digest, source);
        digest.Add(hintFrom);
        digest.Add(hintTo);
        digest.Add(symbols);
    }

    private static void Add(ref DrawnDigest digest, StickGlow glow)
    {
        digest.Add(glow.stick);
        digest.Add((int)glow.kind);
    }
}
