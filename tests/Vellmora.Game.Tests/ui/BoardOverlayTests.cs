/*
 * Checks that the digest of a `BoardOverlay` follows its contents. Each row copies `Shown` with a
 * single change, and the theory compares the digests that `AddTo` produces for both.
 */
using Vellmora.Engine;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Tests;

public class BoardOverlayTests
{
    /// <summary>
    /// Sticks 1 to 5 are all different, and the rows change them to 0, which none uses, so a
    /// changed stick never matches an old value.
    /// </summary>
    private static readonly BoardOverlay Shown = new(new StickGlow(1, GlowKind.Cursor), new StickGlow(2, GlowKind.Pickable),
        new StickGlow(3, GlowKind.Source), 4, 5, true);

    public static TheoryData<string, BoardOverlay> OneFieldChanged => new()
    {
        { "the highlight moved", Shown with { cursor = new StickGlow(0, GlowKind.Cursor) } },
        { "the highlight became a target", Shown with { cursor = new StickGlow(1, GlowKind.Target) } },
        { "the pointer's glow moved", Shown with { hover = new StickGlow(0, GlowKind.Pickable) } },
        { "the pointer's glow went", Shown with { hover = StickGlow.None } },
        { "the lifted ring's stick changed", Shown with { source = new StickGlow(0, GlowKind.Source) } },
        { "the lifted ring was put down", Shown with { source = new StickGlow(3, GlowKind.None) } },
        { "the hint points from another stick", Shown with { hintFrom = 0 } },
        { "the hint points to another stick", Shown with { hintTo = 0 } },
        { "the symbols were switched off", Shown with { symbols = false } },
    };

    private static ulong Digest(BoardOverlay overlay)
    {
        // The same start value every time leaves the overlay as the only source of difference.
        var d = new DrawnDigest(7);
        overlay.AddTo(ref d);
        return d.Value;
    }

    [Theory]
    [MemberData(nameof(OneFieldChanged))]
    public void Every_drawn_field_of_the_overlay_asks_for_the_board_again(string what, BoardOverlay changed)
    {
        Assert.NotEqual(Digest(Shown), Digest(changed));
        // An unchanged copy must give an equal digest, or the inequality above would prove
        // nothing.
        Assert.True(Digest(Shown with { }) == Digest(Shown), what);
    }
}
