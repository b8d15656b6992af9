using Vellmora.Desktop.Os;

namespace Vellmora.Desktop.Tests.Os;

public class SettledMemoryTests
{
    // Each string is a run of ticks: '.' drew nothing, '#' drew a frame. Expected: the 0-based tick at
    // which memory is given back (-1: not within the run), with 3 still ticks to settle and 8 at the latest.
    [Theory]
    [InlineData("...", 2)]
    [InlineData("#...", 3)]
    [InlineData("#..#...", 6)]
    [InlineData("..#..#.", -1)]
    [InlineData("##########", 7)]
    [InlineData("......#.....", 2)]
    public void Gives_back_once_after_a_still_run_or_at_the_latest_tick(string run, int expected)
    {
        var settled = new SettledMemory(stillTicks: 3, latestTick: 8);
        var fired = new List<int>();
        for (int i = 0; i < run.Length; i++)
            if (settled.Tick(drawn: run[i] == '#')) fired.Add(i);
        Assert.Equal(expected < 0 ? [] : new[] { expected }, fired);
    }
}
