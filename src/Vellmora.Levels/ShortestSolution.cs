namespace Vellmora.Levels;

// Every move lowers the board's run count by one or by none, so all solutions share the same
// number of lowering moves and differ only in the "wasted" ones that leave it. The shortest
// solution is the one with the fewest wasted moves, and that count is the level's difficulty.
public sealed class ShortestSolution
{
    internal ShortestSolution(Verdict verdict, bool isExact, IReadOnlyList<Move> moves, int nonLoweringMoves, int minimumNonLowering, long statesSeen)
    {
        Verdict = verdict;
        IsExact = isExact;
        Moves = moves;
        NonLoweringMoves = nonLoweringMoves;
        MinimumNonLowering = minimumNonLowering;
        StatesSeen = statesSeen;
    }

    public Verdict Verdict { get; }

    // False when the state budget ran out first: Moves is then the best line known and the true
    // optimum lies between MinimumNonLowering and NonLoweringMoves.
    public bool IsExact { get; }

    public IReadOnlyList<Move> Moves { get; }

    public int NonLoweringMoves { get; }

    public int MinimumNonLowering { get; }

    public long StatesSeen { get; }
}
