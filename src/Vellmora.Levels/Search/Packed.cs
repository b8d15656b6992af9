using System.Runtime.CompilerServices;

namespace Vellmora.Levels.Search;

// A stick packed into 16 bits: four nibbles, bottom slot in the lowest, 0 above the top ring.
// Colours stop at 12, so 0xFFFF can never be a stick and marks one that has closed. A closed
// stick takes no further part, so its colour does not matter to the search.
internal static class Packed
{
    public const ushort Closed = 0xFFFF;
    public const int MaxSticks = 16;

    // count in bits 0-2, top run in bits 3-5; a closed stick reads as full with no run to give.
    private static readonly byte[] Info = BuildInfo();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Count(ushort stick) => Info[stick] & 7;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Run(ushort stick) => Info[stick] >> 3;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(ushort stick)
    {
        int n = Info[stick] & 7;
        return n == 0 ? 0 : (stick >> (4 * (n - 1))) & 15;
    }

    public static bool IsSingleColour(ushort stick) => stick != Closed && Run(stick) == Count(stick);

    public static ushort FromBoard(Board board, int stick)
    {
        if (board.IsClosed(stick)) return Closed;
        int v = 0;
        for (int j = 0; j < board.Count(stick); j++) v |= board.Ring(stick, j) << (4 * j);
        return (ushort)v;
    }

    public static int ToSticks(Board board, Span<ushort> sticks)
    {
        if (board.StickCount > MaxSticks)
            throw new ArgumentException($"the solver handles at most {MaxSticks} sticks, not {board.StickCount}");
        for (int i = 0; i < board.StickCount; i++) sticks[i] = FromBoard(board, i);
        return board.StickCount;
    }

    // Carries the top run of `from` onto `to` as the game does. Returns the rings moved (0 when
    // the game would refuse) and whether the target closed.
    public static int Apply(Span<ushort> sticks, int from, int to, out bool closes)
    {
        closes = false;
        ushort a = sticks[from], b = sticks[to];
        if (from == to || a == Closed || b == Closed) return 0;
        int na = Count(a), nb = Count(b);
        if (na == 0 || nb == 4) return 0;
        int colour = (a >> (4 * (na - 1))) & 15;
        if (nb > 0 && ((b >> (4 * (nb - 1))) & 15) != colour) return 0;
        int k = Math.Min(Run(a), 4 - nb);
        sticks[from] = (ushort)(a & ((1 << (4 * (na - k))) - 1));
        int added = colour * (0x1111 & ((1 << (4 * k)) - 1));
        ushort nbv = (ushort)(b | (added << (4 * nb)));
        if (nb + k == 4 && Run(nbv) == 4)
        {
            nbv = Closed;
            closes = true;
        }
        sticks[to] = nbv;
        return k;
    }

    // Boards that differ only in the order of their sticks are one position.
    public static StateKey Canonical(Span<ushort> sticks, int n)
    {
        for (int i = 1; i < n; i++)
        {
            ushort v = sticks[i];
            int j = i - 1;
            while (j >= 0 && sticks[j] < v)
            {
                sticks[j + 1] = sticks[j];
                j--;
            }
            sticks[j + 1] = v;
        }
        return Pack(sticks, n);
    }

    public static StateKey Pack(ReadOnlySpan<ushort> sticks, int n)
    {
        ulong a = 0, b = 0, c = 0, d = 0;
        for (int i = 0; i < n; i++)
        {
            ulong v = (ulong)sticks[i] << (16 * (i & 3));
            switch (i >> 2)
            {
                case 0: a |= v; break;
                case 1: b |= v; break;
                case 2: c |= v; break;
                default: d |= v; break;
            }
        }
        return new StateKey(a, b, c, d);
    }

    public static void Unpack(in StateKey key, Span<ushort> sticks, int n)
    {
        for (int i = 0; i < n; i++)
        {
            ulong word = (i >> 2) switch { 0 => key.A, 1 => key.B, 2 => key.C, _ => key.D };
            sticks[i] = (ushort)(word >> (16 * (i & 3)));
        }
    }

    public static bool IsWon(ReadOnlySpan<ushort> sticks, int n)
    {
        for (int i = 0; i < n; i++)
            if (sticks[i] != 0 && sticks[i] != Closed) return false;
        return true;
    }

    public static int RunCount(ReadOnlySpan<ushort> sticks, int n)
    {
        int runs = 0;
        for (int i = 0; i < n; i++)
        {
            ushort s = sticks[i];
            if (s == Closed) { runs++; continue; }
            int count = Count(s), prev = 0;
            for (int j = 0; j < count; j++)
            {
                int c = (s >> (4 * j)) & 15;
                if (c != prev) runs++;
                prev = c;
            }
        }
        return runs;
    }

    private static byte[] BuildInfo()
    {
        var info = new byte[65536];
        for (int v = 0; v < 65536; v++)
        {
            int count = 0;
            while (count < 4 && ((v >> (4 * count)) & 15) != 0) count++;
            int run = 0;
            if (count > 0)
            {
                int top = (v >> (4 * (count - 1))) & 15;
                run = 1;
                while (run < count && ((v >> (4 * (count - 1 - run))) & 15) == top) run++;
            }
            if (v == Closed) { count = 4; run = 0; }
            info[v] = (byte)(count | (run << 3));
        }
        return info;
    }
}
