/*
 * Checks that changing the ring skin in the middle of play replaces the ring objects without
 * disturbing the puzzle. At brings a fixed six-stick board to a chosen moment and returns the host
 * with the colours expected once everything has come to rest. The test records the board's state,
 * sets the new skin, calls DeInitHops and compares at once, then lets the host settle and compares
 * again. The two comparisons differ in purpose: the first catches a swap that alters state, the
 * second one that breaks a move under way.
 */
using Vellmora.Game.App;
using Vellmora.Game.Puzzle;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

public class ReskinTests
{
    private static readonly int[] None = Array.Empty<int>();

    public enum Moment { AtRest, WithAClosedStick, WithARingLifted, WithTheFirstSticksRingLifted, DuringAMove, DuringAnUndo }

    /// <summary>
    /// A board of several colours on every stick, brought to the moment, and the colours every stick must
    /// show once everything has settled after the re-skin.
    /// </summary>
    private static (GameHost host, int[][] settled) At(Moment moment)
    {
        // The last value in each array is the top ring, and the sixth stick is empty so that the
        // undo case has somewhere to move to.
        var host = HostSteps.Board(Ids(new[] { G, B, R, R }, new[] { R }, new[] { B, G, B, Y }, new[] { Y, Y, Y, G }, new[] { B, G, R }, None));
        var start = host.Colours();
        switch (moment)
        {
            case Moment.AtRest:
                return (host, start);
            case Moment.WithAClosedStick:
                // Two R rings go from stick 0 to stick 1, making three, and one more from stick 4
                // makes four. That closes the stick.
                host.Taps(0, 1, 4, 1);
                return (host, new[] { new[] { G, B }, new[] { R, R, R, R }, new[] { B, G, B, Y }, new[] { Y, Y, Y, G }, new[] { B, G }, None });
            case Moment.WithARingLifted:
                host.Taps(2);
                return (host, start);
            case Moment.WithTheFirstSticksRingLifted:
                host.Taps(0);
                return (host, start);
            case Moment.DuringAMove:
                host.Taps(0);
                host.ClickStick(1);
                // Three frames leave the move unfinished, so the skin changes while rings travel.
                // The settled board is the one after the move, not the start.
                host.Frames(3);
                return (host, new[] { new[] { G, B }, new[] { R, R, R }, new[] { B, G, B, Y }, new[] { Y, Y, Y, G }, new[] { B, G, R }, None });
            default:
                // The move to the empty stick is made and then undone, so five frames into the
                // undo the board to expect is the starting one.
                host.Taps(0, 5);
                host.Act(gm => gm.UndoHop());
                host.Frames(5);
                return (host, start);
        }
    }

    [Theory]
    [InlineData(Moment.AtRest, 4)]
    [InlineData(Moment.AtRest, 0)]
    [InlineData(Moment.WithAClosedStick, 7)]
    [InlineData(Moment.WithAClosedStick, 0)]
    [InlineData(Moment.WithARingLifted, 2)]
    [InlineData(Moment.WithTheFirstSticksRingLifted, 5)]
    [InlineData(Moment.DuringAMove, 9)]
    [InlineData(Moment.DuringAMove, 0)]
    [InlineData(Moment.DuringAnUndo, 26)]
    public void A_new_ring_skin_keeps_every_colour_in_its_slot(Moment moment, int skin)
    {
        var (host, settled) = At(moment);
        var before = host.Colours();
        // Closed state, finish display and lid are taken before the swap, because rebuilding the
        // rings must not open a closed stick or close it a second time.
        var done = host.Game.sticks.Select(s => (s.isDone, s.isShowFinish, s.lid!.activeSelf)).ToArray();
        int lifted = host.Game.cacheIndexTap1;

        host.Record.curHop = skin;
        host.Act(gm => gm.DeInitHops());

        Assert.Equal(before, host.Colours());
        Assert.Equal(done, host.Game.sticks.Select(s => (s.isDone, s.isShowFinish, s.lid!.activeSelf)));
        Assert.Equal(lifted, host.Game.cacheIndexTap1);
        // The ring held up is the new one on top of its stick, not the old one gone back to the pool.
        if (lifted >= 0) Assert.Same(host.Game.sticks[lifted].hops[^1], host.Game.currentFirstHop);
        var rings = host.Game.sticks.SelectMany(s => s.hops).ToList();
        Assert.All(rings, h => Assert.Equal(skin, h.skin));
        Assert.All(rings, h => Assert.True(h.gameObject.activeInHierarchy));
        // As many active ring objects must exist in the world as the sticks hold. An old ring left
        // visible after the swap would make the count too high.
        Assert.Equal(rings.Count, host.world.Roots.Count(go => go.activeInHierarchy && go.GetComponent<HopManager>() is not null));

        // A move or undo interrupted by the swap must still finish on the new rings, so the final
        // colours are compared only after this wait.
        host.Advance(HostSteps.Settle);
        Assert.Equal(settled, host.Colours());
        host.AssertRingsInPlace(liftedMayRest: true);
        Assert.Empty(host.Errors());
    }
}
