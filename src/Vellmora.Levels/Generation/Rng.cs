namespace Vellmora.Levels.Generation;

// SplitMix64, written out so that a seed gives the same level set on every runtime and machine;
// the platform's Random makes no such promise across versions.
internal struct Rng
{
    private ulong state;

    public Rng(ulong seed) => state = seed;

    public static Rng For(ulong seed, int stream, int index) =>
        new(Scramble(seed ^ Scramble((ulong)(uint)stream << 32 | (uint)index)));

    public ulong NextULong()
    {
        state += 0x9E3779B97F4A7C15UL;
        return Scramble(state);
    }

    // Uniform in [0, bound) by rejection, so no value is favoured.
    public int Next(int bound)
    {
        if (bound <= 1) return 0;
        ulong limit = ulong.MaxValue - ulong.MaxValue % (ulong)bound;
        ulong v;
        do v = NextULong(); while (v >= limit);
        return (int)(v % (ulong)bound);
    }

    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public void Shuffle<T>(Span<T> items)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    private static ulong Scramble(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
