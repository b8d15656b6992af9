using Vellmora.Engine;

namespace Vellmora.Game.Tests;

/// <summary>Level files written in the tests, as the game reads them: four values a stick, top slot first.</summary>
internal static class TestLevels
{
    // Slot values of the colours the tests use (colour-table entry + 1).
    public const int B = 2;   // BLUE1
    public const int G = 6;   // GREEN1
    public const int R = 11;  // RED
    public const int Y = 12;  // YELLOW

    public static TableTextSource With(params (int file, int[] ids)[] files)
    {
        var source = new TableTextSource();
        foreach (var (file, ids) in files) source.texts["levels/Lv_" + file] = Text(ids);
        return source;
    }

    /// <summary>The same level behind every file number.</summary>
    public static ITextAssetSource Everywhere(int[] ids) => new SameLevel(Text(ids));

    private sealed class SameLevel : ITextAssetSource
    {
        private readonly string text;
        public SameLevel(string text) => this.text = text;
        public string? Read(string path) => path.StartsWith("levels/Lv_", StringComparison.Ordinal) ? text : null;
    }

    public static string Text(int[] ids) => "{\"ids\":[" + string.Join(",", ids) + "]}";

    /// <summary>File values for sticks given bottom ring first, the way a board is read aloud.</summary>
    public static int[] Ids(params int[][] sticksBottomFirst)
    {
        var ids = new int[sticksBottomFirst.Length * 4];
        for (int i = 0; i < sticksBottomFirst.Length; i++)
        {
            var rings = sticksBottomFirst[i];
            for (int j = 0; j < rings.Length; j++) ids[4 * i + 3 - j] = rings[j];
        }
        return ids;
    }

    /// <summary>n sticks: one full single-coloured stick first, the rest empty.</summary>
    public static int[] OneFullThenEmpty(int n)
    {
        var sticks = new int[n][];
        sticks[0] = new[] { G, G, G, G };
        for (int i = 1; i < n; i++) sticks[i] = Array.Empty<int>();
        return Ids(sticks);
    }

    /// <summary>One move wins: three reds on stick 0, one red on stick 1.</summary>
    public static readonly int[] OneMove = { 0, 11, 11, 11, 0, 0, 0, 11 };

    /// <summary>One single-ring move wins at once: the closing test of the first ring runs as it is taken.</summary>
    public static readonly int[] OneRingWins = Ids(new[] { R }, new[] { R, R, R });

    /// <summary>
    /// Three reds over a blue move onto one red and close it without winning: the blues still need
    /// sorting (stick 2 holds three, stick 3 is empty).
    /// </summary>
    public static readonly int[] ClosesWithoutWinning = Ids(new[] { B, R, R, R }, new[] { R }, new[] { B, B, B }, Array.Empty<int>());
}
