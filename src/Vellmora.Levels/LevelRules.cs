namespace Vellmora.Levels;

// What a level file must satisfy. The shipped set is held to the strict rules; the game, which must
// play whatever file it is handed as far as that is safe, reads with the lenient ones: it drops a
// trailing remainder of fewer than four values (as the board builder does) instead of refusing the
// file, and it refuses a board with no ring on it, which the set's rules have no reason to name.
public sealed record LevelRules
{
    public int MaxSticks { get; init; } = LevelFile.DefaultMaxSticks;

    // The highest colour value; never above Board.MaxColor, which is as far as a board can hold.
    public int MaxColor { get; init; } = Board.MaxColor;

    public bool DropRemainder { get; init; }

    public bool NeedsRings { get; init; }

    public static readonly LevelRules Set = new();

    // The game's rules for a board of at most maxSticks sticks (0: no limit) and colours 1..colours.
    public static LevelRules Playable(int maxSticks, int colours) => new()
    {
        MaxSticks = maxSticks > 0 ? maxSticks : int.MaxValue,
        MaxColor = Math.Clamp(colours, 0, Board.MaxColor),
        DropRemainder = true,
        NeedsRings = true,
    };
}
