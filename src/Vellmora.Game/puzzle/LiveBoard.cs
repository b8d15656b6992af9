using Vellmora.Levels;

namespace Vellmora.Game.Puzzle;

/// <summary>
/// The board in play handed to the solver: the no-winning-line notice, the hint, autoplay and the
/// tests read the position here, as a copy of the play state's <see cref="Board"/> (each stick's rings
/// bottom first as colour values, the ring's colour plus one, and which sticks are closed), so it can
/// go to another thread.
/// </summary>
public static class LiveBoard
{
    /// <summary>The position now, read once.</summary>
    public static Board Of(GameManager gm) => gm.play.Board.Clone();
}
