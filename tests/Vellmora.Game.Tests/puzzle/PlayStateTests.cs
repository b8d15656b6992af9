/*
 * Checks the puzzle's board state directly, without running a game. Boards are written as colour
 * arrays, bottom ring first, and Of turns them into a PlayState by way of the level encoding. A
 * table of taps compares Read with IsTarget, and single tests cover closed sticks, copies and
 * level data with holes in it.
 */
using Vellmora.Game.Puzzle;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>The board in play read without a scene: what a tap does, and what a copy keeps.</summary>
public class PlayStateTests
{
    private static readonly int[] None = Array.Empty<int>();

    /// <summary>
    /// The limit of 12 has to admit R, which prints as 11; a colour beyond it would cut its stick
    /// short.
    /// </summary>
    private static PlayState Of(params int[][] sticks) => PlayState.Of(GameManager.Decode(Ids(sticks)), 12);

    public sealed record ReadCase(string name, int[][] board, int lifted, int tap, TapKind kind, int count)
    {
        public override string ToString() => name;
    }

    /// <summary>
    /// A lifted of -1 means no stick is lifted, and count is 0 unless rings move. In the partial
    /// move three reds meet a stick of three; sticks hold four, so one goes.
    /// </summary>
    public static TheoryData<ReadCase> ReadCases => new()
    {
        new("a stick with rings lifts", new[] { new[] { B, R }, None }, -1, 0, TapKind.Lift, 0),
        new("an empty stick with nothing lifted does nothing", new[] { new[] { B, R }, None }, -1, 1, TapKind.Nothing, 0),
        new("a stick past the last does nothing", new[] { new[] { B, R }, None }, -1, 2, TapKind.Nothing, 0),
        new("the run goes to an empty stick", new[] { new[] { B, R, R }, None }, 0, 1, TapKind.Move, 2),
        new("only as many as fit", new[] { new[] { B, R, R, R }, new[] { B, B, R } }, 0, 1, TapKind.Move, 1),
        new("another colour puts it back", new[] { new[] { B, R }, new[] { B } }, 0, 1, TapKind.PutBack, 0),
        new("a full stick puts it back", new[] { new[] { B, R }, new[] { R, R, B, R } }, 0, 1, TapKind.PutBack, 0),
        new("the source puts it back", new[] { new[] { B, R }, None }, 0, 0, TapKind.PutBack, 0),
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void A_tap_is_read_by_the_move_rule_without_changing_the_state(ReadCase c)
    {
        var play = Of(c.board);
        if (c.lifted >= 0) play.Lift(c.lifted);
        string before = play.Board.ToString();

        var tap = play.Read(c.tap);

        Assert.Equal((c.kind, c.count), (tap.Kind, tap.Count));
        if (c.kind == TapKind.Move) Assert.Equal((c.lifted, c.tap), (tap.From, tap.To));
        // A put-back is a valid tap but no target, so only Move may agree with IsTarget.
        Assert.Equal(c.kind == TapKind.Move, play.IsTarget(c.tap));
        Assert.Equal(before, play.Board.ToString());
        Assert.Equal(c.lifted, play.Lifted);
    }

    [Fact]
    public void A_closed_stick_is_no_target_and_its_tap_leaves_the_ring_lifted()
    {
        var play = Of(new[] { B, R }, new[] { R, R, R }, None);
        play.Lift(0);
        // The fourth red makes stick 1 full and of one colour, so it can close.
        Assert.True(play.Carry(0, 1));
        Assert.True(play.TryClose(1));

        Assert.Equal(TapKind.Nothing, play.Read(1).Kind);
        Assert.False(play.IsTarget(1));
        Assert.Equal(0, play.Lifted);
    }

    [Fact]
    public void A_copy_shares_nothing_with_the_state_it_was_taken_from()
    {
        var play = Of(new[] { B, R, R }, None, new[] { B, B });
        play.Lift(0);
        play.Undo.Add(new HopUndo(0, 1, 2));
        var copy = play.Copy();

        Assert.True(play.Carry(0, 1));
        play.AddStick();
        // Changed before the list is cleared, so a copy sharing the entries would show 1 instead
        // of 2.
        play.Undo[0].count = 1;
        play.Undo.Clear();
        play.Drop();

        Assert.Equal("2 11 11 | - | 2 2", copy.Board.ToString());
        Assert.Equal(0, copy.Lifted);
        Assert.Equal((0, 1, 2), (copy.Undo[0].start, copy.Undo[0].end, copy.Undo[0].count));
    }

    [Fact]
    public void A_level_position_stops_each_stick_at_its_first_gap_or_unknown_colour()
    {
        // Four values a stick, top first: 0 3 0 2 reads 2, then a gap that drops the 3; 0 0 9 1
        // reads 1, then stops at 9, unknown under a limit of 8.
        var level = GameManager.Decode(new[] { 0, 3, 0, 2, 0, 0, 9, 1 });
        Assert.Equal("2 | 1", PlayState.Of(level, 8).Board.ToString());
    }
}
