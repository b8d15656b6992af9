namespace Vellmora.Levels.Search;

// Every position a search has met, with the position it was first reached from. Open addressing
// over plain arrays: the searches add millions of entries and a general dictionary's per-entry
// overhead would dominate both time and memory.
internal sealed class StateStore
{
    private StateKey[] keys = new StateKey[1 << 12];
    private int[] parents = new int[1 << 12];
    private byte[] costs = new byte[1 << 12];
    private int[] table = new int[1 << 13];
    private int mask = (1 << 13) - 1;

    public int Count { get; private set; }

    // After a big search the arrays are given back, so that one hard board does not keep a
    // worker thread holding its peak for the rest of the process.
    public void Trim()
    {
        if (keys.Length <= ScoredStore.KeepAtMost) return;
        keys = new StateKey[1 << 12];
        parents = new int[1 << 12];
        costs = new byte[1 << 12];
        table = new int[1 << 13];
        mask = table.Length - 1;
        Count = 0;
    }

    public void Clear()
    {
        Count = 0;
        Array.Clear(table);
    }

    public ref readonly StateKey Key(int index) => ref keys[index];

    public int Parent(int index) => parents[index];

    public ref byte Cost(int index) => ref costs[index];

    public void SetParent(int index, int parent) => parents[index] = parent;

    // The index of the key, added with the given parent when new.
    public int Add(in StateKey key, int parent, out bool added)
    {
        int slot = (int)(key.Hash() & (ulong)mask);
        while (true)
        {
            int entry = table[slot];
            if (entry == 0) break;
            if (keys[entry - 1] == key)
            {
                added = false;
                return entry - 1;
            }
            slot = (slot + 1) & mask;
        }

        if (Count == keys.Length)
        {
            Array.Resize(ref keys, keys.Length * 2);
            Array.Resize(ref parents, parents.Length * 2);
            Array.Resize(ref costs, costs.Length * 2);
        }
        int index = Count++;
        keys[index] = key;
        parents[index] = parent;
        costs[index] = 0;
        table[slot] = index + 1;
        added = true;
        if (Count * 2 > table.Length) Grow();
        return index;
    }

    private void Grow()
    {
        table = new int[table.Length * 2];
        mask = table.Length - 1;
        for (int i = 0; i < Count; i++)
        {
            int slot = (int)(keys[i].Hash() & (ulong)mask);
            while (table[slot] != 0) slot = (slot + 1) & mask;
            table[slot] = i + 1;
        }
    }
}
