using System.Text;

namespace Vellmora.Levels;

// The statement of the move rule. The generator and the game ask this type (the game through its
// PlayState, which holds the board in play as one of these), and the solver its packed copy
// (Search/Packed), which the tests hold against this one; so a level proven here is winnable by the
// same moves in play.
public sealed class Board
{
    public const int Capacity = 4;
    public const int MaxColor = 12;

    private int[] slots;   // Capacity per stick, bottom first, 0 above the top ring
    private int[] counts;
    private bool[] closed;

    public int StickCount { get; private set; }

    private Board(int sticks)
    {
        slots = new int[Math.Max(1, sticks) * Capacity];
        counts = new int[Math.Max(1, sticks)];
        closed = new bool[Math.Max(1, sticks)];
        StickCount = sticks;
    }

    // Decodes exactly as the game builds a board: groups of four, top slot first, a trailing
    // remainder dropped and anything above the first empty slot left out. Nothing starts closed.
    public static Board FromIds(ReadOnlySpan<int> ids)
    {
        int sticks = ids.Length / Capacity;
        var board = new Board(sticks);
        for (int i = 0; i < sticks; i++)
        {
            for (int j = 0; j < Capacity; j++)
            {
                int v = ids[Capacity * i + Capacity - 1 - j];
                if (v < 0 || v > MaxColor)
                    throw new ArgumentOutOfRangeException(nameof(ids), $"stick {i} holds {v}, outside 0-{MaxColor}");
                if (v == 0) break;
                board.slots[Capacity * i + j] = v;
                board.counts[i] = j + 1;
            }
        }
        return board;
    }

    // A position in mid-game: stacks bottom first, with the sticks the player has already closed.
    public static Board FromStacks(IReadOnlyList<IReadOnlyList<int>> stacks, IReadOnlyList<bool>? closedSticks = null)
    {
        if (closedSticks is not null && closedSticks.Count != stacks.Count)
            throw new ArgumentException("one closed flag per stick is needed", nameof(closedSticks));
        var board = new Board(stacks.Count);
        for (int i = 0; i < stacks.Count; i++)
        {
            var stack = stacks[i];
            if (stack.Count > Capacity)
                throw new ArgumentException($"stick {i} holds {stack.Count} rings, more than {Capacity}", nameof(stacks));
            for (int j = 0; j < stack.Count; j++)
            {
                if (stack[j] < 1 || stack[j] > MaxColor)
                    throw new ArgumentException($"stick {i} holds colour {stack[j]}, outside 1-{MaxColor}", nameof(stacks));
                board.slots[Capacity * i + j] = stack[j];
            }
            board.counts[i] = stack.Count;
            if (closedSticks is not null && closedSticks[i])
            {
                if (!board.IsFullSingleColour(i))
                    throw new ArgumentException($"stick {i} is marked closed but is not full of one colour", nameof(closedSticks));
                board.closed[i] = true;
            }
        }
        return board;
    }

    public int Count(int stick) => counts[Check(stick)];

    public int Room(int stick) => Capacity - counts[Check(stick)];

    public bool IsEmpty(int stick) => counts[Check(stick)] == 0;

    public bool IsClosed(int stick) => closed[Check(stick)];

    // Slot 0 is the bottom; 0 means nothing sits there.
    public int Ring(int stick, int slot)
    {
        Check(stick);
        if ((uint)slot >= Capacity) throw new ArgumentOutOfRangeException(nameof(slot));
        return slots[Capacity * stick + slot];
    }

    public int Top(int stick)
    {
        int n = counts[Check(stick)];
        return n == 0 ? 0 : slots[Capacity * stick + n - 1];
    }

    // The run a move would carry: rings of the top colour counted down from the top.
    public int TopRun(int stick)
    {
        int n = counts[Check(stick)];
        if (n == 0) return 0;
        int top = slots[Capacity * stick + n - 1];
        int run = 1;
        while (run < n && slots[Capacity * stick + n - 1 - run] == top) run++;
        return run;
    }

    public bool IsWon
    {
        get
        {
            for (int i = 0; i < StickCount; i++)
                if (!closed[i] && counts[i] > 0) return false;
            return true;
        }
    }

    // How many rings a move would carry, or 0 when the game would put the lifted ring back.
    public int MoveSize(int from, int to)
    {
        if ((uint)from >= (uint)StickCount || (uint)to >= (uint)StickCount || from == to) return 0;
        if (closed[from] || closed[to] || counts[from] == 0 || counts[to] == Capacity) return 0;
        if (counts[to] > 0 && Top(to) != Top(from)) return 0;
        return Math.Min(TopRun(from), Capacity - counts[to]);
    }

    public bool CanMove(int from, int to) => MoveSize(from, to) > 0;

    public bool HasAnyMove()
    {
        for (int from = 0; from < StickCount; from++)
            for (int to = 0; to < StickCount; to++)
                if (CanMove(from, to)) return true;
        return false;
    }

    public bool TryMove(int from, int to, out int moved)
    {
        moved = MoveSize(from, to);
        if (moved == 0) return false;
        TryCarry(from, to, moved);
        // Only the target of a move can close; a stick that arrives full of one colour from the
        // file stays open and may still give its rings away.
        TryClose(to);
        return true;
    }

    public bool TryMove(Move move) => TryMove(move.From, move.To, out _);

    // Carries rings one at a time, the top one first, whatever their colours: the game hands a move's
    // rings over one by one (MoveSize said how many) and an undo takes them back the same way. Nothing
    // closes here (TryClose is the closing test); a closed stick neither gives nor takes. False, with
    // nothing carried, when the rings are not there or the other stick has no room for them.
    public bool TryCarry(int from, int to, int count)
    {
        if ((uint)from >= (uint)StickCount || (uint)to >= (uint)StickCount || from == to || count <= 0) return false;
        if (closed[from] || closed[to] || counts[from] < count || counts[to] + count > Capacity) return false;
        for (int k = 0; k < count; k++)
        {
            int colour = slots[Capacity * from + --counts[from]];
            slots[Capacity * from + counts[from]] = 0;
            slots[Capacity * to + counts[to]++] = colour;
        }
        return true;
    }

    // The closing test: a stick full of one colour is closed (it may have been already).
    public bool TryClose(int stick)
    {
        if (!IsFullSingleColour(Check(stick))) return false;
        closed[stick] = true;
        return true;
    }

    // The add-stick help: a fresh empty stick at the end, the rest untouched.
    public int AddEmptyStick()
    {
        if (StickCount == counts.Length)
        {
            Array.Resize(ref slots, slots.Length * 2);
            Array.Resize(ref counts, counts.Length * 2);
            Array.Resize(ref closed, closed.Length * 2);
        }
        return StickCount++;
    }

    public Board Clone()
    {
        var copy = new Board(StickCount);
        Array.Copy(slots, copy.slots, StickCount * Capacity);
        Array.Copy(counts, copy.counts, StickCount);
        Array.Copy(closed, copy.closed, StickCount);
        return copy;
    }

    // Back to file order (top slot first). Closed flags have no place in a file and are dropped.
    public int[] ToIds()
    {
        var ids = new int[StickCount * Capacity];
        for (int i = 0; i < StickCount; i++)
            for (int j = 0; j < Capacity; j++)
                ids[Capacity * i + Capacity - 1 - j] = slots[Capacity * i + j];
        return ids;
    }

    // Single-colour runs over all sticks: every move lowers this by one or leaves it, which is what
    // lets the shortest solution be found by counting only the moves that leave it.
    public int RunCount()
    {
        int runs = 0;
        for (int i = 0; i < StickCount; i++)
            for (int j = 0; j < counts[i]; j++)
                if (j == 0 || slots[Capacity * i + j] != slots[Capacity * i + j - 1]) runs++;
        return runs;
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        for (int i = 0; i < StickCount; i++)
        {
            if (i > 0) text.Append(" | ");
            if (closed[i]) text.Append('#');
            for (int j = 0; j < counts[i]; j++)
            {
                if (j > 0) text.Append(' ');
                text.Append(slots[Capacity * i + j]);
            }
            if (counts[i] == 0) text.Append('-');
        }
        return text.ToString();
    }

    internal bool IsFullSingleColour(int stick)
    {
        if (counts[stick] != Capacity) return false;
        int bottom = slots[Capacity * stick];
        for (int j = 1; j < Capacity; j++)
            if (slots[Capacity * stick + j] != bottom) return false;
        return true;
    }

    private int Check(int stick)
    {
        if ((uint)stick >= (uint)StickCount) throw new ArgumentOutOfRangeException(nameof(stick));
        return stick;
    }
}
