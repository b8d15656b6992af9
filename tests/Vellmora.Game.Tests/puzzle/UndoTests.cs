/*
 * Checks that undo returns the last move's rings, what it costs and when it is refused. Tests play
 * a few taps, call UndoHop through host.Act and then read the sticks, the history in listHopUndo
 * and the item count in itemRollBack, which starts at 2. An undo asked for at rest starts at once,
 * while one asked for during a move is kept until the move ends and is charged only then. Stepping
 * single frames makes those pauses visible.
 */
using Vellmora.Game.App;
using Vellmora.Game.Puzzle;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

public class UndoTests
{
    private static readonly int[] None = Array.Empty<int>();

    /// <summary>Three reds over a blue, an empty stick, and the blues that balance it.</summary>
    private static readonly int[] ThreeReds = Ids(new[] { B, R, R, R }, None, new[] { B, B, B, R });

    /// <summary>Undo as the game screen's button asks for it: only while the player holds an item.</summary>
    private static void PressUndo(GameHost host) => host.Act(gm =>
    {
        // The gate reads the count at the moment of the press. An undo still waiting for a move
        // has not been paid for, so several presses can pass with one item left.
        if (host.Record.itemRollBack > 0) gm.UndoHop();
    });

    /// <summary>
    /// The first ring leaves inside the call, the second at frame 4 and the third at frame 8. The
    /// routine then holds for one more pause and ends at frame 12, which is why IsHandingOver is
    /// still true with stick 1 empty.
    /// </summary>
    [Fact]
    public void Undo_of_a_three_ring_move_sends_the_rings_back_one_pause_apart()
    {
        var host = HostSteps.Board(ThreeReds);
        var start = host.Colours();
        host.Taps(0, 1);
        var target = host.Game.sticks[1];

        host.Act(gm => gm.UndoHop());
        Assert.Equal(2, target.hops.Count);
        Assert.Equal(1, host.Record.itemRollBack);
        Assert.Empty(host.Game.listHopUndo);
        Assert.Contains(host.log.lines, l => l.line == "Undo success");

        host.Frames(3);
        Assert.Equal(2, target.hops.Count);
        host.Frame();
        Assert.Single(target.hops);
        host.Frames(3);
        Assert.Single(target.hops);
        host.Frame();
        Assert.Empty(target.hops);
        host.Frames(3);
        Assert.True(host.Game.IsHandingOver);
        host.Frame();
        Assert.False(host.Game.IsHandingOver);

        host.Advance(HostSteps.Settle);
        Assert.Equal(start, host.Colours());
        // An undo does not give the turn back: the count stays at the one move played.
        Assert.Equal(1, host.Game.turnPlay);
        host.AssertRingsInPlace();
    }

    [Fact]
    public void Undo_with_a_ring_lifted_puts_the_ring_back_first()
    {
        var host = HostSteps.Board(ThreeReds);
        var start = host.Colours();
        host.Taps(0, 1, 2);
        Assert.Equal(2, host.Game.cacheIndexTap1);

        host.Act(gm => gm.UndoHop());
        Assert.Equal(-1, host.Game.cacheIndexTap1);
        host.Advance(HostSteps.Settle);

        Assert.Equal(start, host.Colours());
        host.AssertRingsInPlace();
    }

    /// <summary>
    /// The fourth red closes stick 1, and the move that closed a stick cannot be taken back.
    /// Pressed after two frames or after settling, the request must end in the same refusal with
    /// both items kept.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Undo_after_a_move_that_closed_a_stick_is_refused_and_costs_nothing(bool duringTheMove)
    {
        var host = HostSteps.Board(ClosesWithoutWinning);
        host.Taps(0);
        host.ClickStick(1);
        if (duringTheMove) host.Frames(2);
        else host.Advance(HostSteps.Settle);
        var closed = new[] { new[] { B }, new[] { R, R, R, R }, new[] { B, B, B }, None };

        host.Act(gm => gm.UndoHop());
        host.Advance(HostSteps.Settle);

        Assert.Equal(new[] { "Undo is over" }, host.toasts.messages);
        Assert.Contains(host.log.lines, l => l.line == "No undo");
        Assert.Equal(2, host.Record.itemRollBack);
        Assert.Equal(closed, host.Colours());
    }

    [Fact]
    public void Two_undos_take_back_the_last_move_first()
    {
        var host = HostSteps.Board(Ids(new[] { B, R, R }, None, new[] { G, R }, new[] { B, B, B, R }, new[] { G, G, G }));
        var start = host.Colours();
        // Two reds go from stick 0 to 1, then one from stick 2. The first undo therefore returns
        // one ring and the second returns two.
        host.Taps(0, 1, 2, 1);
        Assert.Equal(new[] { R, R, R }, host.Colours()[1]);

        host.Act(gm => gm.UndoHop());
        host.Advance(HostSteps.Settle);
        Assert.Equal(new[] { new[] { B }, new[] { R, R }, new[] { G, R } }, host.Colours().Take(3));

        host.Act(gm => gm.UndoHop());
        host.Advance(HostSteps.Settle);
        Assert.Equal(start, host.Colours());
        Assert.Equal(0, host.Record.itemRollBack);
        host.AssertRingsInPlace();
    }

    [Fact]
    public void Undo_asked_for_during_a_move_waits_for_the_move_to_end()
    {
        var host = HostSteps.Board(ThreeReds);
        var start = host.Colours();
        host.Taps(0);
        host.ClickStick(1);
        host.Frames(2);
        host.Act(gm => gm.UndoHop());

        // The move ends at frame 8 with all three rings handed over; the undo begins in the next frame.
        host.Frames(6);
        Assert.Equal(3, host.Game.sticks[1].hops.Count);
        Assert.Equal(2, host.Record.itemRollBack);
        Assert.Single(host.Game.listHopUndo);
        host.Frame();
        Assert.Equal(2, host.Game.sticks[1].hops.Count);
        Assert.Equal(1, host.Record.itemRollBack);

        host.Advance(HostSteps.Settle);
        Assert.Equal(start, host.Colours());
        host.AssertRingsInPlace();
    }

    [Fact]
    public void Undos_pressed_during_a_move_spend_only_the_items_the_player_still_holds()
    {
        var host = HostSteps.Board(Ids(new[] { G, B, R }, None, None, new[] { G, G, B, B }, new[] { R, R, R, G }, new[] { B }));
        host.Taps(0, 1, 0, 2, 3);
        // Three moves end up recorded but one item is left. Both presses pass the gate while the
        // move runs; the first undo returns the two blues and spends the item, and the second
        // finds none, so two entries stay in the history.
        host.Record.itemRollBack = 1;
        host.ClickStick(2);       // two blues onto the blue: four frames of handing over
        host.Frame();
        PressUndo(host);
        PressUndo(host);          // the screen still shows one item
        host.Advance(HostSteps.Settle);

        Assert.Equal(0, host.Record.itemRollBack);
        Assert.Equal(new[] { new[] { G }, new[] { R }, new[] { B }, new[] { G, G, B, B } }, host.Colours().Take(4));
        Assert.Equal(2, host.Game.listHopUndo.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_board_starts_with_nothing_to_undo(bool newLevel)
    {
        var host = HostSteps.Board(ThreeReds);
        host.Taps(0, 1);
        Assert.Single(host.Game.listHopUndo);

        // Both ways of replacing the board must empty the history; an entry kept from the old one
        // would refer to a move this board never saw.
        host.Act(gm =>
        {
            if (newLevel) gm.NewLevel();
            else gm.Restart();
        });
        Assert.Empty(host.Game.listHopUndo);
        host.Act(gm => gm.UndoHop());
        Assert.Equal(new[] { "Undo is over" }, host.toasts.messages);
        Assert.Equal(2, host.Record.itemRollBack);
    }
}
