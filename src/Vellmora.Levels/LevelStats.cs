namespace Vellmora.Levels;

// One row of the level set's difficulty table. Difficulty is ranked by NonLowering (moves of a
// shortest solution that do not bring two runs together) and then by Effort (positions the exact
// search had to store), which separates boards that waste the same number of moves.
public sealed record LevelStats(
    int Level,
    int Sticks,
    int Colours,
    int EmptySticks,
    int FewestMoves,
    int NonLowering,
    long Effort,
    bool Exact)
{
    public static LevelStats Measure(int level, ReadOnlySpan<int> ids, int stateLimit = Solver.DefaultStateLimit)
    {
        var board = Board.FromIds(ids);
        return Measure(level, board, Solver.FewestMoves(board, stateLimit));
    }

    internal static LevelStats Measure(int level, Board board, ShortestSolution best)
    {
        var colours = new HashSet<int>();
        int empty = 0;
        for (int i = 0; i < board.StickCount; i++)
        {
            if (board.IsEmpty(i)) empty++;
            for (int j = 0; j < board.Count(i); j++) colours.Add(board.Ring(i, j));
        }
        return new LevelStats(level, board.StickCount, colours.Count, empty, best.Moves.Count, best.NonLoweringMoves, best.StatesSeen, best.IsExact);
    }
}
