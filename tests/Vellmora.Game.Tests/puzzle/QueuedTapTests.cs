using Vellmora.Game.App;
using Vellmora.Game.Puzzle;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>Taps that arrive while a move or an undo is still handing rings over wait for it to end.</summary>
public class QueuedTapTests
{
    private static readonly int[] None = Array.Empty<int>();

    private static void AssertNoStickOverfull(GameHost host, int frame)
    {
        foreach (var s in host.Game.sticks)
            Assert.True(s.hops.Count <= 4, $"stick {s.indexStick} holds {s.hops.Count} rings at frame {frame}");
    }

    [Fact]
    public void Taps_during_a_move_keep_its_source_and_replay_in_order_when_it_ends()
    {
        // Four reds leave stick 0 for 0.24 s; meanwhile the player lifts the blues and drops them on the
        // last blue, which wins the board once the move is over.
        var host = HostSteps.Board(Ids(new[] { R, R, R, R }, None, new[] { B, B, B }, new[] { B }));
        host.Taps(0);
        host.ClickStick(1);
        host.Frame();
        host.ClickStick(2);
        host.ClickStick(3);

        for (int frame = 2; frame < 12; frame++)
        {
            Assert.Equal(0, host.Game.cacheIndexTap1);
            AssertNoStickOverfull(host, frame);
            host.Frame();
        }
        Assert.Equal(4, host.Game.sticks[1].hops.Count);
        for (int frame = 12; frame < 150; frame++)
        {
            AssertNoStickOverfull(host, frame);
            host.Frame();
        }

        Assert.Equal(new[] { None, new[] { R, R, R, R }, None, new[] { B, B, B, B } }, host.Colours());
        Assert.Equal(GameState.WIN, host.Game.gameState);
        Assert.Equal(2, host.Game.turnPlay);
        host.AssertRingsInPlace();
    }

    // Stick 0 is a stick like any other in the queue: a tap on it that waits is played, not lost.
    [Fact]
    public void A_queued_tap_on_stick_0_lifts_its_ring_when_the_move_ends()
    {
        var host = HostSteps.Board(Ids(new[] { B }, new[] { R, R, R, R }, None, new[] { B, B, B }));
        host.Taps(1);
        host.ClickStick(2);
        host.Frame();
        host.ClickStick(0);
        host.ClickStick(3);
        Assert.Equal(2, host.Game.QueuedInputCount);
        host.Advance(HostSteps.Settle);

        Assert.Equal(new[] { None, None, new[] { R, R, R, R }, new[] { B, B, B, B } }, host.Colours());
        Assert.Equal(GameState.WIN, host.Game.gameState);
        Assert.Equal(2, host.Game.turnPlay);
        host.AssertRingsInPlace();
    }

    [Fact]
    public void A_tap_on_the_source_queued_during_its_last_move_finds_it_empty_and_takes_nothing()
    {
        var host = HostSteps.Board(Ids(new[] { R, R, R, R }, None, new[] { B, B, B, B }));
        host.Taps(0);
        host.ClickStick(1);
        host.ClickStick(0);
        host.Advance(HostSteps.Settle);

        Assert.Equal(-1, host.Game.cacheIndexTap1);
        Assert.Equal(new[] { None, new[] { R, R, R, R }, new[] { B, B, B, B } }, host.Colours());
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_tap_queued_on_a_target_that_fills_meanwhile_puts_the_ring_back_instead_of_overfilling()
    {
        // Stick 1 has two free slots and the move fills them; a red lifted from stick 2 during the move is
        // aimed at stick 1 too.
        var host = HostSteps.Board(Ids(new[] { G, R, R }, new[] { B, R }, new[] { R }, new[] { G, G, G }, new[] { B, B, B }));
        host.Taps(0);
        host.ClickStick(1);
        host.ClickStick(2);
        host.ClickStick(1);
        for (int frame = 0; frame < 150; frame++)
        {
            AssertNoStickOverfull(host, frame);
            host.Frame();
        }

        Assert.Equal(-1, host.Game.cacheIndexTap1);
        Assert.Equal(new[] { new[] { G }, new[] { B, R, R, R }, new[] { R }, new[] { G, G, G }, new[] { B, B, B } }, host.Colours());
        Assert.Single(host.Game.listHopUndo);
        host.AssertRingsInPlace();
    }

    [Fact]
    public void Taps_queued_while_an_undo_runs_wait_for_it()
    {
        var host = HostSteps.Board(Ids(new[] { B, R, R, R }, None, new[] { B, B, B, R }));
        host.Taps(0, 1);
        host.Act(gm => gm.UndoHop());
        host.ClickStick(1);        // the undo is still taking rings off stick 1
        Assert.Equal(-1, host.Game.cacheIndexTap1);
        host.Advance(HostSteps.Settle);

        // Replayed after the undo: stick 1 is empty by then, so the tap does nothing.
        Assert.Equal(-1, host.Game.cacheIndexTap1);
        Assert.Equal(new[] { new[] { B, R, R, R }, None, new[] { B, B, B, R } }, host.Colours());
    }
}
