/*
 * Checks the seeded generator in two ways: fixed seeds for repeatable sequences and edge cases,
 * and CsCheck samples that try many seeds and ranges. A sampled lambda returns false to report a
 * broken bound. Integer ranges leave out their maximum, while float ranges may reach it.
 */
using CsCheck;

namespace Vellmora.Engine.Tests.Core;

public class SeededRandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        static List<ulong> Draw(ulong seed)
        {
            var r = new SeededRandom(seed);
            return Enumerable.Range(0, 32).Select(_ => r.NextULong()).ToList();
        }

        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));
        Assert.Equal(Draw(0), Draw(0));
        // Seed 0 must give a working sequence too, not one stuck on a repeated value.
        Assert.Equal(32, Draw(0).Distinct().Count());

        var again = new SeededRandom(99);
        var first = again.NextULong();
        again.NextULong();
        // Two draws have moved the state on; reseeding must bring back the first draw of seed 99.
        again.Reseed(99);
        Assert.Equal(first, again.NextULong());
    }

    [Fact]
    public void Integer_ranges_include_the_minimum_and_exclude_the_maximum()
    {
        // The span is at least 1, so the range is never empty; a span of 1 leaves min as the one
        // legal result.
        Gen.Select(Gen.ULong, Gen.Int[-1_000_000, 1_000_000], Gen.Int[1, 1_000]).Sample((seed, min, span) =>
        {
            var r = new SeededRandom(seed);
            for (int i = 0; i < 50; i++)
            {
                int v = r.Range(min, min + span);
                if (v < min || v >= min + span) return false;
            }
            return true;
        });
    }

    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 2, 5)]
    [InlineData(int.MinValue, int.MinValue, int.MinValue)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max, int expected)
    {
        // A maximum at or below the minimum gives the minimum and does not throw: (5, 2) gives 5.
        Assert.Equal(expected, new SeededRandom(3).Range(min, max));
    }

    [Fact]
    public void The_widest_integer_range_stays_in_bounds_and_small_ranges_reach_every_value()
    {
        var r = new SeededRandom(11);
        // The width here is 4294967295, which does not fit in an int: a plain int subtraction
        // wraps to -1 and would look like an empty range.
        for (int i = 0; i < 1000; i++) Assert.NotEqual(int.MaxValue, r.Range(int.MinValue, int.MaxValue));

        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++) seen.Add(r.Range(-2, 3));
        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, seen.Order());
    }

    [Fact]
    public void Float_draws_stay_in_their_closed_range()
    {
        Gen.Select(Gen.ULong, Gen.Float[-100f, 100f], Gen.Float[0f, 50f]).Sample((seed, min, span) =>
        {
            var r = new SeededRandom(seed);
            for (int i = 0; i < 50; i++)
            {
                float u = r.value;
                double d = r.NextDouble();
                float v = r.Range(min, min + span);
                // The unit draws must stay below 1, but v may equal min + span, through rounding
                // or when the span is 0.
                if (u < 0f || u >= 1f || d < 0 || d >= 1 || v < min || v > min + span) return false;
            }
            return true;
        });
    }
}
