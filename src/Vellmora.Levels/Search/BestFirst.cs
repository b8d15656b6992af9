using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vellmora.Levels.Search;

// Fewest wasted moves by best-first search: positions are taken in order of wasted moves so far
// plus a lower bound on the wasted moves still owed, so whole regions the layered search would
// sweep are never opened. Exact as long as the bound never overestimates; positions reached more
// cheaply later are opened again, so an uneven bound costs time, never the optimum.
internal static class BestFirst
{
    public const int NoLine = -1;
    public const int OverBudget = -2;

    // The result is the store index of the won position (its cost is the optimum), NoLine when
    // every reachable position was opened, or OverBudget. `floor` is the lowest total of an
    // unopened position when the budget ran out: the optimum is at least that.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Search(ReadOnlySpan<ushort> start, int n, ScoredStore store, OpenList open, int stateLimit, out int floor)
    {
        Span<ushort> cur = stackalloc ushort[Packed.MaxSticks];
        Span<ushort> child = stackalloc ushort[Packed.MaxSticks];
        Span<byte> from = stackalloc byte[MoveGen.MaxMoves];
        Span<byte> to = stackalloc byte[MoveGen.MaxMoves];

        start[..n].CopyTo(cur);
        SortDescending(cur, n);
        store.Clear(n);
        open.Clear();
        ulong hash = HashOf(cur, n);
        int h = Bound(cur, n, out bool won);
        int root = store.Add(Packed.Pack(cur, n), hash, -1, out _);
        store.Cost(root) = 0;
        store.Bound(root) = (byte)h;
        floor = h;
        if (won) return root;
        open.Push(h, root);
        int crowded = CrowdedColours(cur, n);

        while (open.TryPop(out int f, out int idx))
        {
            int g = store.Cost(idx);
            if (g + store.Bound(idx) != f) continue;   // reached more cheaply since it was queued
            Packed.Unpack(store.Key(idx), cur, n);
            if (Packed.IsWon(cur, n))
            {
                floor = g;
                return idx;
            }
            ulong parentHash = HashOf(cur, n);
            int m = Moves(cur, n, crowded, from, to);
            for (int t = 0; t < m; t++)
            {
                int i = from[t], j = to[t];
                ushort a = cur[i], b = cur[j];
                int nb = Packed.Count(b);
                int k = Math.Min(Packed.Run(a), 4 - nb);
                bool lowering = nb > 0 && k == Packed.Run(a);
                int na = Packed.Count(a);
                int colour = Packed.Top(a);
                ushort a2 = (ushort)(a & ((1 << (4 * (na - k))) - 1));
                ushort b2 = (ushort)(b | ((colour * (0x1111 & ((1 << (4 * k)) - 1))) << (4 * nb)));
                if (nb + k == 4 && Packed.Run(b2) == 4) b2 = Packed.Closed;

                Replace(cur, n, i, j, a2, b2, child);
                ulong childHash = parentHash - Mix(a) - Mix(b) + Mix(a2) + Mix(b2);
                int cost = lowering ? g : g + 1;
                int ci = store.Add(Packed.Pack(child, n), childHash, idx, out bool added);
                int ch;
                if (added)
                {
                    ch = Bound(child, n, out _);
                    store.Bound(ci) = (byte)ch;
                }
                else
                {
                    if (store.Cost(ci) <= cost) continue;
                    store.SetParent(ci, idx);
                    ch = store.Bound(ci);
                }
                store.Cost(ci) = (byte)cost;
                open.Push(cost + ch, ci);
            }
            if (store.Count >= stateLimit)
            {
                floor = open.TryPeek(out int lowest) ? Math.Min(lowest, f) : f;
                return OverBudget;
            }
        }
        return NoLine;
    }

    // The moves worth trying, as stick pairs of the canonical position. Two sticks that hold
    // nothing but the same colour are joined first, on their own, when every ring of that colour
    // still in play fits on one stick: then the line ends with that colour on one stick, the join
    // only gathers it sooner, and the stick it frees can do anything the smaller pile could.
    // A colour with eight rings or more ends on two sticks or more, and each pure stick may be
    // the start of one of them, so joining two such sticks can cost the line a pour into an
    // empty stick; `crowded` marks the colours that had more than a stick's worth at the start,
    // and those are counted again before a join is forced. (Joining a run onto a pure stick is
    // not safe in general: when the run sits on other colours, pouring the pure stick onto it
    // instead can free a stick that the line needs.)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Moves(ReadOnlySpan<ushort> s, int n, int crowded, Span<byte> from, Span<byte> to)
    {
        // Sticks grouped by top colour, one bit per stick; empties share one representative.
        Span<int> byTop = stackalloc int[16];
        byTop.Clear();
        int empty = -1;
        for (int i = 0; i < n; i++)
        {
            ushort v = s[i];
            if (v == Packed.Closed) continue;
            if (v == 0)
            {
                if (empty < 0) empty = i;
                continue;
            }
            byTop[Packed.Top(v)] |= 1 << i;
        }

        // Forced: two pure sticks of one colour that will end on one stick.
        for (int c = 1; c < 16; c++)
        {
            int group = byTop[c];
            if ((group & (group - 1)) == 0) continue;
            if ((crowded & (1 << c)) != 0 && RingsInPlay(s, n, c) > 4) continue;
            for (int pm = group; pm != 0; pm &= pm - 1)
            {
                int p = BitOperations.TrailingZeroCount(pm);
                ushort pv = s[p];
                if (!Packed.IsSingleColour(pv)) continue;
                int room = 4 - Packed.Count(pv);
                if (room == 0) continue;
                for (int am = group & ~(1 << p); am != 0; am &= am - 1)
                {
                    int a = BitOperations.TrailingZeroCount(am);
                    if (Packed.IsSingleColour(s[a]) && Packed.Count(s[a]) <= room)
                    {
                        from[0] = (byte)a;
                        to[0] = (byte)p;
                        return 1;
                    }
                }
            }
        }

        int m = 0;
        for (int c = 1; c < 16; c++)
        {
            int group = byTop[c];
            for (int am = group; am != 0; am &= am - 1)
            {
                int a = BitOperations.TrailingZeroCount(am);
                ushort av = s[a];
                // Two equal sticks give the same positions; the canonical order puts them side by side.
                if (a > 0 && s[a - 1] == av) continue;
                for (int bm = group & ~(1 << a); bm != 0; bm &= bm - 1)
                {
                    int b = BitOperations.TrailingZeroCount(bm);
                    ushort bv = s[b];
                    if (Packed.Count(bv) == 4) continue;
                    if (b > 0 && s[b - 1] == bv && b - 1 != a) continue;
                    from[m] = (byte)a;
                    to[m++] = (byte)b;
                }
                // Pouring a stick of one colour into an empty one only swaps two sticks, unless it
                // is full and the pour closes it.
                if (empty >= 0 && (!Packed.IsSingleColour(av) || Packed.Count(av) == 4))
                {
                    from[m] = (byte)a;
                    to[m++] = (byte)empty;
                }
            }
        }
        return m;
    }

    // Colours with more rings in play than one stick holds, one bit per colour. Rings only
    // leave play, so a colour not marked at the start never needs counting again.
    private static int CrowdedColours(ReadOnlySpan<ushort> s, int n)
    {
        int crowded = 0;
        for (int c = 1; c < 16; c++)
            if (RingsInPlay(s, n, c) > 4) crowded |= 1 << c;
        return crowded;
    }

    private static int RingsInPlay(ReadOnlySpan<ushort> s, int n, int colour)
    {
        int rings = 0;
        for (int i = 0; i < n; i++)
        {
            int v = s[i];
            if (v == Packed.Closed) continue;
            for (int slot = 0; slot < 4; slot++, v >>= 4)
                if ((v & 15) == colour) rings++;
        }
        return rings;
    }

    // Wasted moves still owed, at least: every colour that sits at the bottom of no stick must be
    // poured into an empty stick once, and such a pour never joins two runs.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Bound(ReadOnlySpan<ushort> s, int n, out bool won)
    {
        int present = 0, bottoms = 0;
        for (int i = 0; i < n; i++)
        {
            int v = s[i];
            if (v == Packed.Closed || v == 0) continue;
            present |= (1 << (v & 15)) | (1 << ((v >> 4) & 15)) | (1 << ((v >> 8) & 15)) | (1 << (v >> 12));
            bottoms |= 1 << (v & 15);
        }
        present &= ~1;
        won = present == 0;
        return BitOperations.PopCount((uint)(present & ~bottoms));
    }

    // The canonical order is descending; the child differs from the parent in sticks i and j
    // only, so the other sticks are already in order and the two new values are merged in.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Replace(ReadOnlySpan<ushort> s, int n, int i, int j, ushort a, ushort b, Span<ushort> child)
    {
        ushort x = a > b ? a : b, y = a > b ? b : a;
        int o = 0, placed = 0;
        for (int t = 0; t < n; t++)
        {
            if (t == i || t == j) continue;
            ushort v = s[t];
            if (placed == 0 && x >= v) { child[o++] = x; placed = 1; }
            if (placed == 1 && y >= v) { child[o++] = y; placed = 2; }
            child[o++] = v;
        }
        if (placed == 0) child[o++] = x;
        if (placed < 2) child[o] = y;
    }

    public static void SortDescending(Span<ushort> s, int n)
    {
        for (int i = 1; i < n; i++)
        {
            ushort v = s[i];
            int j = i - 1;
            while (j >= 0 && s[j] < v)
            {
                s[j + 1] = s[j];
                j--;
            }
            s[j + 1] = v;
        }
    }

    // Order-free: a sum over the sticks, so a move changes it by its two sticks alone.
    public static ulong HashOf(ReadOnlySpan<ushort> s, int n)
    {
        ulong h = 0;
        for (int i = 0; i < n; i++) h += Mix(s[i]);
        return h;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mix(ushort v)
    {
        ulong z = v + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

// Queued positions by their total (wasted so far plus the bound), lowest first; within one total
// the last queued comes first, which runs deep lines to their end before opening wide ones.
internal sealed class OpenList
{
    private int[][] buckets = new int[8][];
    private int[] counts = new int[8];
    private int lowest = int.MaxValue;
    private long queued;

    public void Clear()
    {
        Array.Clear(counts);
        lowest = int.MaxValue;
        queued = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(int f, int index)
    {
        if (f >= buckets.Length)
        {
            int size = Math.Max(f + 1, buckets.Length * 2);
            Array.Resize(ref buckets, size);
            Array.Resize(ref counts, size);
        }
        var bucket = buckets[f] ??= new int[256];
        if (counts[f] == bucket.Length)
        {
            Array.Resize(ref bucket, bucket.Length * 2);
            buckets[f] = bucket;
        }
        bucket[counts[f]++] = index;
        if (f < lowest) lowest = f;
        queued++;
    }

    public bool TryPop(out int f, out int index)
    {
        while (lowest < counts.Length && counts[lowest] == 0) lowest++;
        if (lowest >= counts.Length)
        {
            f = index = 0;
            return false;
        }
        f = lowest;
        index = buckets[f][--counts[f]];
        queued--;
        return true;
    }

    public bool TryPeek(out int f)
    {
        for (int b = Math.Min(lowest, counts.Length); b < counts.Length; b++)
        {
            if (counts[b] > 0)
            {
                f = b;
                return true;
            }
        }
        f = 0;
        return false;
    }

    // After a large search the buckets go back to their first size.
    public void Trim(int keep)
    {
        for (int b = 0; b < buckets.Length; b++)
            if (buckets[b] is { Length: var len } && len > keep) buckets[b] = new int[256];
    }
}
