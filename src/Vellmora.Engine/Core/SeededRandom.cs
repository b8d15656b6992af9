namespace Vellmora.Engine;

/// <summary>A small, fast, seedable generator (xorshift64*), identical on every platform.</summary>
public sealed class SeededRandom
{
    private ulong state;

    public SeededRandom(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed) => state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong NextULong()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>A value in [0, 1).</summary>
    public float value => (NextULong() >> 40) / (float)(1UL << 24);

    public double NextDouble() => (NextULong() >> 11) / (double)(1UL << 53);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(NextULong() % span));
    }

    public float Range(float min, float max) => min + (max - min) * value;
}
