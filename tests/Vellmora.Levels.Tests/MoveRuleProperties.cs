/*
 * Property tests of the move rule, run on random boards and random move lists from
 * Positions.WithMoves. Many of the generated moves are illegal, so refusals are exercised along
 * with real pours. Each sample works on a clone, leaving the generated board intact for CsCheck to
 * replay or shrink.
 */
using CsCheck;
using Vellmora.Levels;
using Vellmora.Levels.Search;

namespace Vellmora.Levels.Tests;

public class MoveRuleProperties
{
    // The searches play on a packed copy of the rule; any drift from Board would make them
    // prove levels the game cannot win.
    [Fact]
    public void Packed_rule_plays_exactly_like_the_board()
    {
        Positions.WithMoves(4, 3).Sample(t =>
        {
            var board = t.Board.Clone();
            Span<ushort> packed = stackalloc ushort[Packed.MaxSticks];
            Span<ushort> expected = stackalloc ushort[Packed.MaxSticks];
            // Only the first n entries stand for sticks of this board, so later comparisons are
            // cut to that length.
            int n = Packed.ToSticks(board, packed);
            foreach (var (from, to) in t.Moves)
            {
                // Must be read before TryMove, which changes the board the size is worked out
                // from.
                int size = board.MoveSize(from, to);
                bool moved = board.TryMove(from, to, out int count);
                int packedCount = Packed.Apply(packed, from, to, out bool closes);
                Assert.Equal(size, count);
                Assert.Equal(moved, count > 0);
                Assert.Equal(count, packedCount);
                Assert.Equal(moved && board.IsClosed(to), closes);
                // Packing the real board afresh gives the reference for the copy that Apply has
                // been updating move by move, so drift shows at the first move that causes it.
                Packed.ToSticks(board, expected);
                Assert.True(expected[..n].SequenceEqual(packed[..n]), $"after {from}->{to}: {board}");
                Assert.Equal(board.IsWon, Packed.IsWon(packed, n));
                Assert.Equal(board.RunCount(), Packed.RunCount(packed, n));
            }
        }, iter: 2000);
    }

    // The shortest-solution search rests on this: a move lowers the run count by exactly one
    // when it carries a whole run onto a matching ring, and otherwise leaves it.
    [Fact]
    public void Every_move_lowers_the_run_count_by_one_or_none()
    {
        Positions.WithMoves(4, 3).Sample(t =>
        {
            var board = t.Board.Clone();
            foreach (var (from, to) in t.Moves)
            {
                int runs = board.RunCount();
                int run = board.IsEmpty(from) ? 0 : board.TopRun(from);
                bool ontoRing = !board.IsEmpty(to);
                if (!board.TryMove(from, to, out int moved)) continue;
                // Three equal rings poured where only two fit leave one behind, so the colour is
                // still in two runs and the count stays. A whole run moved to an empty stick is
                // merely relocated, and the count stays as well.
                int expected = moved == run && ontoRing ? 1 : 0;
                Assert.Equal(expected, runs - board.RunCount());
            }
        }, iter: 2000);
    }

    [Fact]
    public void Closed_sticks_and_refused_moves_change_nothing()
    {
        Positions.WithMoves(3, 2).Sample(t =>
        {
            var board = t.Board.Clone();
            foreach (var (from, to) in t.Moves)
            {
                string before = board.ToString();
                bool closedEnd = board.IsClosed(from) || board.IsClosed(to);
                bool moved = board.TryMove(from, to, out _);
                if (closedEnd || from == to) Assert.False(moved);
                // Comparing the text before and after shows that a refused move leaves no partial
                // pour behind.
                if (!moved) Assert.Equal(before, board.ToString());
            }
        }, iter: 1000);
    }
}
