using System.Runtime.CompilerServices;

namespace Vellmora.Levels.Search;

// The best-first search's positions: key, the position it was reached from, wasted moves so far
// and the bound. The table keeps the upper half of each hash beside the index, so a probe that
// meets another position rarely has to read its key. Keys are stored whole, so a verdict never
// rests on a hash that happened to collide. The lower half of a hash is found again from the key
// when the table grows.
internal sealed class ScoredStore
{
    private const int FirstSize = 1 << 12;

    // After a search larger than this, the arrays are given back and start small again: one big
    // board must not keep a worker thread holding hundreds of megabytes.
    public const int KeepAtMost = 1 << 17;

    private StateKey[] keys = new StateKey[FirstSize];
    private int[] parents = new int[FirstSize];
    private byte[] costs = new byte[FirstSize];
    private byte[] bounds = new byte[FirstSize];
    private ulong[] table = new ulong[FirstSize * 2];
    private int mask = FirstSize * 2 - 1;

    public int Count { get; private set; }

    public int Capacity => keys.Length;

    private int sticks;

    public void Clear(int stickCount)
    {
        sticks = stickCount;
        Count = 0;
        Array.Clear(table);
    }

    public void Trim()
    {
        if (keys.Length <= KeepAtMost) return;
        keys = new StateKey[FirstSize];
        parents = new int[FirstSize];
        costs = new byte[FirstSize];
        bounds = new byte[FirstSize];
        table = new ulong[FirstSize * 2];
        mask = table.Length - 1;
        Count = 0;
    }

    public ref readonly StateKey Key(int index) => ref keys[index];

    public int Parent(int index) => parents[index];

    public void SetParent(int index, int parent) => parents[index] = parent;

    public ref byte Cost(int index) => ref costs[index];

    public ref byte Bound(int index) => ref bounds[index];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Add(in StateKey key, ulong hash, int parent, out bool added)
    {
        ulong tag = hash & 0xFFFF_FFFF_0000_0000UL;
        int slot = (int)(hash & (ulong)mask);
        while (true)
        {
            ulong entry = table[slot];
            if (entry == 0) break;
            if ((entry & 0xFFFF_FFFF_0000_0000UL) == tag)
            {
                int at = (int)(uint)entry - 1;
                if (keys[at] == key)
                {
                    added = false;
                    return at;
                }
            }
            slot = (slot + 1) & mask;
        }

        if (Count == keys.Length)
        {
            int size = keys.Length * 2;
            Array.Resize(ref keys, size);
            Array.Resize(ref parents, size);
            Array.Resize(ref costs, size);
            Array.Resize(ref bounds, size);
        }
        int index = Count++;
        keys[index] = key;
        parents[index] = parent;
        table[slot] = tag | (uint)(index + 1);
        added = true;
        if (Count * 2 > table.Length) Grow();
        return index;
    }

    // Slots hold the hash's upper half, so the table can be rebuilt without the hashes; the lower
    // half is recomputed from the key.
    private void Grow()
    {
        var old = table;
        table = new ulong[old.Length * 2];
        mask = table.Length - 1;
        Span<ushort> s = stackalloc ushort[Packed.MaxSticks];
        foreach (ulong entry in old)
        {
            if (entry == 0) continue;
            int at = (int)(uint)entry - 1;
            Packed.Unpack(keys[at], s, sticks);
            int slot = (int)(BestFirst.HashOf(s, sticks) & (ulong)mask);
            while (table[slot] != 0) slot = (slot + 1) & mask;
            table[slot] = entry;
        }
    }
}
