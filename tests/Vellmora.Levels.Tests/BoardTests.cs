/*
 * Pins down the rules of a Board by comparing whole positions as text, which Boards.Parse reads
 * and ToString writes back. A stick has four places, colours run from 1 to 12, and "-" is an empty
 * stick. TryMove obeys colours and room and closes a stick it completes; TryCarry ignores colours
 * and leaves closing to a separate TryClose. A closed stick neither gives nor takes rings, and
 * IsWon depends on that closed mark. The other tests cover building a board from ids or stacks,
 * copying it, adding a stick and counting runs.
 */
using Vellmora.Levels;

namespace Vellmora.Levels.Tests;

public class BoardTests
{
    [Fact]
    public void Decoding_follows_the_file_order_and_skips_what_the_game_never_places()
    {
        // groups: 0,0,3,5 | 5,0,7,7 | 0,0,0,0 | and two values too few for a stick
        var board = Board.FromIds([0, 0, 3, 5, 5, 0, 7, 7, 0, 0, 0, 0, 9, 9]);
        // Ids come four to a stick, top place first, so 0,0,3,5 is a 5 with a 3 on it. Fourteen
        // ids make three sticks and the last two are dropped.
        Assert.Equal(3, board.StickCount);
        Assert.Equal("5 3 | 7 7 | -", board.ToString());
        // In 5,0,7,7 the 5 hangs over a gap above the two 7s; it is left out, not lowered, so the
        // third place from the bottom reads 0.
        Assert.Equal(0, board.Ring(1, 2));
        Assert.Equal(3, board.Top(0));
        Assert.Equal(2, board.TopRun(1));
        Assert.True(board.IsEmpty(2));
        // Writing back gives the board as decoded, not the input: the hanging 5 has become 0 and
        // the two spare values are gone.
        Assert.Equal([0, 0, 3, 5, 0, 0, 7, 7, 0, 0, 0, 0], board.ToIds());
    }

    // Sticks bottom first; "#" marks a stick that is already closed.
    public static TheoryData<string, int, int, int, string> Moves => new()
    {
        { "1 2 2 2 | -", 0, 1, 3, "1 | 2 2 2" },
        { "1 2 2 2 | 2", 0, 1, 3, "1 | #2 2 2 2" },
        { "1 2 2 2 | 3 3 2", 0, 1, 1, "1 2 2 | 3 3 2 2" },
        { "2 2 | 3 2", 0, 1, 2, "- | 3 2 2 2" },
        { "1 2 | 1 3", 0, 1, 0, "1 2 | 1 3" },
        { "1 2 | 2 2 2 2", 0, 1, 0, "1 2 | 2 2 2 2" },
        { "1 2 | -", 0, 0, 0, "1 2 | -" },
        { "- | 1 2", 0, 1, 0, "- | 1 2" },
        { "#2 2 2 2 | -", 0, 1, 0, "#2 2 2 2 | -" },
        { "2 | #2 2 2 2 | 1", 0, 1, 0, "2 | #2 2 2 2 | 1" },
        { "1 2 | -", 0, 7, 0, "1 2 | -" },
        // A stick that starts full of one colour is open: it gives, and the pour closes the target.
        { "2 2 2 2 | -", 0, 1, 4, "- | #2 2 2 2" },
        // Full but mixed does not close.
        { "1 | 2 2 2", 0, 1, 0, "1 | 2 2 2" },
        { "1 1 | 2 1 1", 0, 1, 1, "1 | 2 1 1 1" },
    };

    /// <summary>
    /// The count is the smaller of the source's top run and the target's free places, provided the
    /// target is empty or shows the same colour on top. In "1 2 2 2 | 3 3 2" the run is 3 but one
    /// place is free, so 1 ring moves. A refused move, even to a stick number that does not exist,
    /// returns false with a count of 0 and leaves the board as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void TryMove_carries_the_top_run_as_far_as_it_fits(string before, int from, int to, int moved, string after)
    {
        var board = Boards.Parse(before);
        // MoveSize is asked first because TryMove changes the board; the forecast and the count
        // really moved must agree.
        Assert.Equal(moved, board.MoveSize(from, to));
        Assert.Equal(moved > 0, board.TryMove(from, to, out int actual));
        Assert.Equal(moved, actual);
        Assert.Equal(after, board.ToString());
    }

    // Carrying ignores colours (it is how a move's rings are handed over one by one and how an undo
    // takes them back) but never overfills, never takes from nothing and never touches a closed stick.
    public static TheoryData<string, int, int, int, bool, string> Carries => new()
    {
        { "1 2 2 | 3", 0, 1, 1, true, "1 2 | 3 2" },
        { "1 2 2 | 3", 1, 0, 1, true, "1 2 2 3 | -" },
        { "1 2 | 3 3", 1, 0, 2, true, "1 2 3 3 | -" },
        { "1 2 | 3 3 3", 1, 0, 3, false, "1 2 | 3 3 3" },
        { "1 | 2", 0, 1, 2, false, "1 | 2" },
        { "- | 2", 0, 1, 1, false, "- | 2" },
        { "2 | #1 1 1 1 | -", 1, 2, 1, false, "2 | #1 1 1 1 | -" },
        { "2 | #1 1 1 1", 0, 1, 1, false, "2 | #1 1 1 1" },
        { "2 | -", 0, 0, 1, false, "2 | -" },
        { "2 | -", 0, 5, 1, false, "2 | -" },
        // Carrying is not moving: a stick it fills with one colour stays open until the closing test.
        { "2 | 2 2 2", 0, 1, 1, true, "- | 2 2 2 2" },
    };

    /// <summary>
    /// The count is all or nothing: in "1 2 | 3 3 3" three rings do not fit into two free places,
    /// so none is moved, not even the two that would fit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Carries))]
    public void TryCarry_moves_rings_one_by_one_whatever_their_colour(string before, int from, int to, int count, bool carried, string after)
    {
        var board = Boards.Parse(before);
        Assert.Equal(carried, board.TryCarry(from, to, count));
        Assert.Equal(after, board.ToString());
    }

    /// <summary>
    /// True means the stick is closed after the call, so a stick closed earlier also gives true.
    /// One ring too few or one of another colour gives false and changes nothing.
    /// </summary>
    [Theory]
    [InlineData("2 2 2 2 | -", 0, true, "#2 2 2 2 | -")]
    [InlineData("#2 2 2 2 | -", 0, true, "#2 2 2 2 | -")]
    [InlineData("2 2 2 1 | -", 0, false, "2 2 2 1 | -")]
    [InlineData("2 2 2 | -", 0, false, "2 2 2 | -")]
    [InlineData("- | -", 1, false, "- | -")]
    public void TryClose_closes_a_full_single_coloured_stick(string before, int stick, bool closes, string after)
    {
        var board = Boards.Parse(before);
        Assert.Equal(closes, board.TryClose(stick));
        Assert.Equal(after, board.ToString());
    }

    /// <summary>
    /// A board without rings counts as won. A full stick of one colour counts only once a move or
    /// TryClose has marked it closed.
    /// </summary>
    [Theory]
    [InlineData("#1 1 1 1 | - | #2 2 2 2", true)]
    [InlineData("- | -", true)]
    [InlineData("1 1 1 1 | -", false)]   // full of one colour from the start, but not closed
    [InlineData("#1 1 1 1 | 2", false)]
    public void Won_means_every_stick_closed_or_empty(string position, bool won) =>
        Assert.Equal(won, Boards.Parse(position).IsWon);

    [Fact]
    public void Added_stick_is_empty_and_takes_rings()
    {
        var board = Boards.Parse("1 2 2 | 1 1 1 2 | 2 1 1 1 | 2 2 1 2");
        int added = board.AddEmptyStick();
        // The result is the new stick's index, equal to the old stick count. It goes at the end,
        // so the indices of the existing sticks stay valid.
        Assert.Equal(4, added);
        Assert.Equal(5, board.StickCount);
        Assert.True(board.TryMove(0, added, out int moved));
        Assert.Equal(2, moved);
        Assert.Equal("1 | 1 1 1 2 | 2 1 1 1 | 2 2 1 2 | 2 2", board.ToString());
    }

    [Fact]
    public void Clone_is_independent()
    {
        var board = Boards.Parse("1 2 | -");
        var copy = board.Clone();
        // The move changes both sticks of the copy, so a stick shared with the source would show
        // up in the first comparison below.
        copy.TryMove(0, 1, out _);
        Assert.Equal("1 2 | -", board.ToString());
        Assert.Equal("1 | 2", copy.ToString());
    }

    /// <summary>
    /// The message is checked as well because these refusals share one exception type. A 0 is
    /// refused inside a stack, although in a list of ids it marks an empty place. A stack passed as
    /// closed needs four rings of one colour: 1 1 2 1 fails on colour and 1 1 1 on number.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, false, "more than 4")]
    [InlineData(new[] { 0 }, false, "outside 1-12")]
    [InlineData(new[] { 1, 1, 2, 1 }, true, "not full of one colour")]
    [InlineData(new[] { 1, 1, 1 }, true, "not full of one colour")]
    public void FromStacks_refuses_impossible_positions(int[] stack, bool closed, string fault)
    {
        var e = Assert.Throws<ArgumentException>(() => Board.FromStacks([stack], [closed]));
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void FromIds_refuses_colours_outside_the_table()
    {
        // The 13 is in the bottom place, where it would be the stick's first ring; 12 is the
        // highest colour.
        Assert.Throws<ArgumentOutOfRangeException>(() => Board.FromIds([0, 0, 0, 13]));
    }

    /// <summary>
    /// Runs are counted within each stick and added up: "1 1 2 | 2 2 1 | 3" gives 2 + 2 + 1 = 5,
    /// and the 2s on neighbouring sticks do not join. A closed stick still counts as one run, an
    /// empty one as none.
    /// </summary>
    [Theory]
    [InlineData("1 1 2 | 2 2 1 | 3", 5)]
    [InlineData("#1 1 1 1 | -", 1)]
    [InlineData("- | -", 0)]
    public void RunCount_counts_single_colour_runs(string position, int runs) =>
        Assert.Equal(runs, Boards.Parse(position).RunCount());
}
