namespace Vellmora.Levels;

// What a search found and what it cost. StatesSeen is the effort figure the level set's
// difficulty falls back on when two boards need the same number of wasted moves.
public sealed class Solution
{
    internal Solution(Verdict verdict, IReadOnlyList<Move> moves, long statesSeen)
    {
        Verdict = verdict;
        Moves = moves;
        StatesSeen = statesSeen;
    }

    public Verdict Verdict { get; }

    // Empty unless the verdict is Winnable; replaying them on the board wins it.
    public IReadOnlyList<Move> Moves { get; }

    public long StatesSeen { get; }
}
