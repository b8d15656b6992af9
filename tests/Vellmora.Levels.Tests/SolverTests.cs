using CsCheck;
using Vellmora.Levels;

namespace Vellmora.Levels.Tests;

public class SolverTests
{
    /// <summary>
    /// True only if the moves are legal in order, carry the stated number of rings and end in a won
    /// board. It plays on a clone, so the caller's board can be used again.
    /// </summary>
    private static bool Replays(Board board, IReadOnlyList<Move> moves)
    {
        var b = board.Clone();
        foreach (var m in moves)
        {
            // The size has to be compared before the move is made, because the pour changes it.
            if (b.MoveSize(m.From, m.To) != m.Count) return false;
            if (!b.TryMove(m.From, m.To, out _)) return false;
        }
        return b.IsWon;
    }

    // Every pruning the searches make (stick order folded away, equal sticks merged, closed
    // sticks dropped, pointless pours skipped) must keep both the verdict and the optimum.
    [Fact]
    public void Searches_agree_with_a_plain_breadth_first_search()
    {
        // At most 3 colours and 5 sticks, which keeps the unpruned search affordable over 600
        // samples.
        Positions.Small(3, 2).Sample(board =>
        {
            int shortest = NaiveSearch.Shortest(board);
            var any = Solver.Solve(board);
            var best = Solver.FewestMoves(board);
            var layered = Solver.FewestMovesByLayers(board);
            var expected = shortest < 0 ? Verdict.Lost : Verdict.Winnable;

            Assert.Equal(expected, any.Verdict);
            Assert.Equal(expected, best.Verdict);
            Assert.Equal(expected, layered.Verdict);
            Assert.Equal(expected, Solver.CanStillWin(board));
            // A lost board has no line to replay or measure, so only its verdicts are compared.
            if (shortest < 0) return;

            Assert.True(Replays(board, any.Moves), "the depth-first line does not win");
            Assert.True(Replays(board, best.Moves), "the shortest line does not win");
            Assert.True(best.IsExact);
            Assert.Equal(shortest, best.Moves.Count);
            Assert.Equal(shortest, layered.Moves.Count);
            Assert.Equal(Solver.CountNonLowering(board, best.Moves), best.NonLoweringMoves);
        }, iter: 600);
    }

    // Boards too big for the plain search: the best-first search (its bound, the merges it takes
    // without branching, its incremental key) must find exactly the layered search's optimum.
    [Fact]
    public void Best_first_matches_the_layered_search_on_larger_boards()
    {
        // Up to 6 colours and 9 sticks. NaiveSearch is out of reach here, so the layered search,
        // checked against it on small boards, serves as the reference.
        Positions.Small(6, 3).Sample(board =>
        {
            var best = Solver.FewestMoves(board);
            var layered = Solver.FewestMovesByLayers(board);
            Assert.Equal(layered.Verdict, best.Verdict);
            if (best.Verdict != Verdict.Winnable) return;
            // Both must have finished within their budgets, or equal lengths would not show that
            // either is the optimum.
            Assert.True(best.IsExact && layered.IsExact);
            Assert.Equal(layered.Moves.Count, best.Moves.Count);
            Assert.Equal(layered.NonLoweringMoves, best.NonLoweringMoves);
            Assert.True(Replays(board, best.Moves), "the shortest line does not win");
        }, iter: 300);
    }

    // A colour with eight rings ends on two sticks, so two pure sticks of it may each be the
    // start of one: the searches must not fold them together as they may with four rings.
    [Fact]
    public void Searches_agree_with_a_plain_breadth_first_search_when_a_colour_has_eight_rings()
    {
        Positions.Crowded(4, 2).Sample(board =>
        {
            int shortest = NaiveSearch.Shortest(board);
            var best = Solver.FewestMoves(board);
            var layered = Solver.FewestMovesByLayers(board);
            var expected = shortest < 0 ? Verdict.Lost : Verdict.Winnable;

            Assert.Equal(expected, Solver.Solve(board).Verdict);
            Assert.Equal(expected, best.Verdict);
            Assert.Equal(expected, layered.Verdict);
            if (shortest < 0) return;

            Assert.True(best.IsExact);
            Assert.Equal(shortest, best.Moves.Count);
            Assert.Equal(shortest, layered.Moves.Count);
            Assert.True(Replays(board, best.Moves), "the shortest line does not win");
            Assert.Equal(Solver.CountNonLowering(board, best.Moves), best.NonLoweringMoves);
        }, iter: 1500);
    }

    // Read from a level file, as a hand-made level reaches the game: BLACK has eight rings, and
    // the shortest line keeps its one-ring and three-ring sticks apart, each to close on its own.
    [Fact]
    public void A_level_with_eight_rings_of_a_colour_gets_its_true_fewest_moves()
    {
        Assert.True(LevelFile.TryParse("""{"ids":[0,0,0,1,1,1,2,2,2,1,2,1,0,1,1,1]}""", out var ids, out var error), error);
        Assert.Null(LevelFile.Validate(ids));
        var board = Board.FromIds(ids);

        var best = Solver.FewestMoves(board);
        Assert.True(best.IsExact);
        Assert.Equal(5, NaiveSearch.Shortest(board));
        Assert.Equal(5, best.Moves.Count);
        Assert.Equal(0, best.NonLoweringMoves);
        Assert.True(Replays(board, best.Moves));
    }

    public static TheoryData<string, Verdict, int> KnownCases => new()
    {
        { "#1 1 1 1 | -", Verdict.Winnable, 0 },
        // Open from the start: it must be poured into the empty stick to close.
        { "1 1 1 1 | -", Verdict.Winnable, 1 },
        { "1 1 1 1", Verdict.Lost, 0 },
        { "1 2 1 2 | 2 1 2 1", Verdict.Lost, 0 },
        { "2 1 1 1 | 1 2 2 2 | -", Verdict.Winnable, 3 },
        { "1 1 1 | 1", Verdict.Winnable, 1 },
        // One ring on each stick: nothing is closed yet, so nothing is won.
        { "1 | 1 | 1 | 1", Verdict.Winnable, 3 },
        { "1 1 1 | 2 2 2 | 1 2", Verdict.Winnable, 2 },
        // A colour with a ring too few can never close.
        { "1 1 1 | -", Verdict.Lost, 0 },
    };

    [Theory]
    [MemberData(nameof(KnownCases))]
    public void Known_positions(string position, Verdict verdict, int fewest)
    {
        var board = Boards.Parse(position);
        var best = Solver.FewestMoves(board);
        Assert.Equal(verdict, best.Verdict);
        Assert.Equal(verdict, Solver.Solve(board).Verdict);
        if (verdict == Verdict.Winnable)
        {
            Assert.Equal(fewest, best.Moves.Count);
            Assert.True(Replays(board, best.Moves));
        }
    }

    /// <summary>
    /// A closed flag changes the cost. In "1 1 1 1 | 2 2 2 | 2" the first pour closes the 2s and
    /// frees a stick, and the second moves the open 1s into it; with the 1s already closed, only
    /// the first is needed.
    /// </summary>
    [Theory]
    [InlineData("1 1 1 1 | #2 2 2 2", Verdict.Lost, 0)]         // open, it needs an empty stick to close
    [InlineData("#1 1 1 1 | #2 2 2 2", Verdict.Winnable, 0)]
    [InlineData("1 1 1 1 | 2 2 2 | 2", Verdict.Winnable, 2)]    // the pour into the freed stick is owed
    [InlineData("#1 1 1 1 | 2 2 2 | 2", Verdict.Winnable, 1)]
    public void Mid_game_closed_flags_are_taken_as_they_stand(string position, Verdict verdict, int fewest)
    {
        var board = Boards.Parse(position);
        Assert.Equal(verdict, Solver.CanStillWin(board));
        var best = Solver.FewestMoves(board);
        Assert.Equal(verdict, best.Verdict);
        if (verdict == Verdict.Winnable) Assert.Equal(fewest, best.Moves.Count);
    }

    [Fact]
    public void A_spent_budget_is_reported_as_unknown_never_as_lost()
    {
        var board = Boards.Parse("1 2 3 4 | 2 3 4 1 | 3 4 1 2 | 4 1 2 3 | - | -");
        // Shows that the board can be won, so the Unknown results below come from the limit of 3
        // states alone.
        Assert.Equal(Verdict.Winnable, Solver.CanStillWin(board));
        Assert.Equal(Verdict.Unknown, Solver.CanStillWin(board, stateLimit: 3));
        Assert.Equal(Verdict.Unknown, Solver.Solve(board, stateLimit: 3).Verdict);
    }

    [Fact]
    public void Fewest_moves_past_its_budget_gives_honest_bounds()
    {
        var board = Board.FromIds([8, 7, 11, 1, 0, 0, 0, 0, 0, 0, 0, 0, 6, 8, 7, 11, 7, 10, 2, 11, 1, 5, 5, 6, 1, 2, 7, 5, 1, 10, 11, 10, 10, 8, 2, 5, 6, 2, 8, 6]);
        var exact = Solver.FewestMoves(board);
        // The states the depth-first search needs to find any win; the budget below is built from
        // this figure so it follows changes in the search.
        long depthFirst = Solver.Solve(board).StatesSeen;
        // Guards the fixture: if twice the depth-first cost were enough to prove the optimum, the
        // bounded run would come out exact and the test would lose its point.
        Assert.True(depthFirst * 2 < exact.StatesSeen, "the fixture must be cheap to win and dear to optimise");
        var bounded = Solver.FewestMoves(board, stateLimit: (int)depthFirst * 2);
        Assert.True(exact.IsExact);
        Assert.Equal(Verdict.Winnable, bounded.Verdict);
        Assert.False(bounded.IsExact);
        Assert.True(Replays(board, bounded.Moves));
        // The true waste must lie between the proven minimum and that of the line found, both ends
        // included.
        Assert.InRange(exact.NonLoweringMoves, bounded.MinimumNonLowering, bounded.NonLoweringMoves);

        // Three states are too few even to find a win, so there is no line to give and the verdict
        // must not be Lost.
        var starved = Solver.FewestMoves(board, stateLimit: 3);
        Assert.Equal(Verdict.Unknown, starved.Verdict);
        Assert.Empty(starved.Moves);
    }

    // A budget can run out anywhere in the search: whatever it stopped on, the minimum it claims
    // must not exceed the true optimum, and the line it offers must win, so par and the hint stay
    // honest on boards too large to finish.
    [Fact]
    public void Fewest_moves_cut_short_anywhere_never_claims_more_than_the_optimum()
    {
        Gen.Select(Positions.Small(6, 3), Gen.Double[0.2, 1]).Sample((board, share) =>
        {
            var exact = Solver.FewestMoves(board);
            if (exact.Verdict != Verdict.Winnable) return;
            var cut = Solver.FewestMoves(board, stateLimit: 2 + (int)(share * exact.StatesSeen));
            if (cut.IsExact)
            {
                Assert.Equal(exact.NonLoweringMoves, cut.NonLoweringMoves);
                return;
            }
            if (cut.Verdict == Verdict.Unknown) return;
            Assert.Equal(Verdict.Winnable, cut.Verdict);
            Assert.True(Replays(board, cut.Moves), "the line offered past the budget does not win");
            Assert.Equal(Solver.CountNonLowering(board, cut.Moves), cut.NonLoweringMoves);
            Assert.InRange(exact.NonLoweringMoves, cut.MinimumNonLowering, cut.NonLoweringMoves);
        }, iter: 1000);
    }

    [Fact]
    public void Boards_beyond_sixteen_sticks_are_refused_clearly()
    {
        // Seventeen empty sticks, one over the limit. The board itself can be built; it is Solve
        // that refuses it.
        var board = Board.FromIds(new int[17 * 4]);
        var e = Assert.Throws<ArgumentException>(() => Solver.Solve(board));
        Assert.Contains("at most 16", e.Message);
    }
}
