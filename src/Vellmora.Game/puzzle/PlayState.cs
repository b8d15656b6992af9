using Vellmora.Levels;

namespace Vellmora.Game.Puzzle;

/// <summary>What a tap on a stick does to the board in play.</summary>
public enum TapKind
{
    /// <summary>The tap changes nothing: an empty stick with nothing lifted, or a closed stick.</summary>
    Nothing,

    /// <summary>The top ring of the tapped stick goes up into the player's hand.</summary>
    Lift,

    /// <summary>The lifted ring goes back down onto its own stick.</summary>
    PutBack,

    /// <summary>The lifted ring and the run of its colour under it go to the tapped stick, as many as fit.</summary>
    Move,
}

/// <summary>
/// A tap read against the board: what it does, the stick it takes from, the stick it gives to (for a
/// move) and how many rings go.
/// </summary>
public readonly record struct TapMove(TapKind Kind, int From, int To, int Count)
{
    public static readonly TapMove Nothing = new(TapKind.Nothing, -1, -1, 0);
}

/// <summary>
/// The board in play and what the player holds: the position (the level library's <see cref="Board"/>,
/// whose move rule is the only one), the lifted stick and the undo records. A tap is read into a
/// <see cref="TapMove"/> by <see cref="Read"/>; the controller carries it out, a move ring by ring
/// through <see cref="Carry"/> and <see cref="TryClose"/> at the moments the rings are handed over
/// and their closing tests run, so the position here is always the one the sticks show. A practice board is one of these, and the
/// level it puts aside keeps a copy of one.
/// </summary>
public sealed class PlayState
{
    public PlayState(Board board) => Board = board;

    /// <summary>The position; its closed sticks are the ones the player has closed.</summary>
    public Board Board { get; private set; }

    /// <summary>The stick whose top ring is lifted, or −1; a move names its source here until it ends.</summary>
    public int Lifted { get; private set; } = -1;

    /// <summary>The moves an undo may take back, oldest first; a closing makes every move before it final.</summary>
    public List<HopUndo> Undo { get; } = new();

    /// <summary>Every ring stands on a closed stick.</summary>
    public bool IsWon => Board.IsWon;

    public int StickCount => Board.StickCount;

    public bool IsClosed(int stick) => (uint)stick < (uint)Board.StickCount && Board.IsClosed(stick);

    /// <summary>What a tap on <paramref name="stick"/> would do now; the state is not changed.</summary>
    public TapMove Read(int stick)
    {
        if ((uint)stick >= (uint)Board.StickCount || Board.IsClosed(stick)) return TapMove.Nothing;
        if (Lifted >= 0)
        {
            int count = Board.MoveSize(Lifted, stick);
            return count > 0 ? new TapMove(TapKind.Move, Lifted, stick, count) : new TapMove(TapKind.PutBack, Lifted, Lifted, 0);
        }
        return Board.IsEmpty(stick) ? TapMove.Nothing : new TapMove(TapKind.Lift, stick, stick, 0);
    }

    /// <summary>Whether the lifted ring may go to <paramref name="stick"/>: the glows ask this.</summary>
    public bool IsTarget(int stick) => Lifted >= 0 && Read(stick).Kind == TapKind.Move;

    /// <summary>The top ring of <paramref name="stick"/> is in the player's hand (or a move's source is named).</summary>
    public void Lift(int stick)
    {
        if ((uint)stick >= (uint)Board.StickCount) throw new ArgumentOutOfRangeException(nameof(stick));
        Lifted = stick;
    }

    /// <summary>Nothing is lifted any more: the ring is put back, or the move has handed its rings over.</summary>
    public void Drop() => Lifted = -1;

    /// <summary>One ring from the top of <paramref name="from"/> onto <paramref name="to"/>; false, with nothing moved, when it does not fit.</summary>
    public bool Carry(int from, int to) => Board.TryCarry(from, to, 1);

    /// <summary>The closing test on a move's target: a stick full of one colour is closed.</summary>
    public bool TryClose(int stick) => (uint)stick < (uint)Board.StickCount && Board.TryClose(stick);

    /// <summary>The add-stick help: one empty stick more; returns its index.</summary>
    public int AddStick() => Board.AddEmptyStick();

    /// <summary>
    /// Starts over on a new position: nothing lifted and no undo record. The record list keeps the room
    /// it has grown, so a new board's first moves make no garbage.
    /// </summary>
    public void StartOver(Board position)
    {
        Board = position;
        Lifted = -1;
        Undo.Clear();
    }

    /// <summary>A copy that shares nothing with this state, for a board put aside.</summary>
    public PlayState Copy()
    {
        var copy = new PlayState(Board.Clone()) { Lifted = Lifted };
        for (int i = 0; i < Undo.Count; i++) copy.Undo.Add(new HopUndo(Undo[i].start, Undo[i].end, Undo[i].count));
        return copy;
    }

    /// <summary>
    /// The position of a decoded level: each stick's slot values bottom first, up to the first empty
    /// slot or a value outside the colour table; these are the rings laid out for it.
    /// </summary>
    public static PlayState Of(Level level, int colourCount) => new(PositionOf(level, colourCount));

    /// <summary>The position of a decoded level, as <see cref="Of"/> reads it.</summary>
    public static Board PositionOf(Level level, int colourCount)
    {
        var stacks = new int[level.data.Length][];
        for (int i = 0; i < stacks.Length; i++)
        {
            var slots = level.data[i].stick;
            int n = 0;
            while (n < slots.Length && n < Board.Capacity && slots[n] > 0 && slots[n] <= colourCount && slots[n] <= Board.MaxColor) n++;
            stacks[i] = slots[..n];
        }
        return Board.FromStacks(stacks);
    }
}
