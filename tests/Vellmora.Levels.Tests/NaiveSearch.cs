using Vellmora.Levels;

namespace Vellmora.Levels.Tests;

// The plainest possible breadth-first search over whole boards: no packing, no stick order
// folded away, no pruning. Slow, and for that reason trusted as the yardstick for small boards.
internal static class NaiveSearch
{
    // Length of a shortest winning line, or -1 when there is none.
    public static int Shortest(Board start)
    {
        if (start.IsWon) return 0;
        var seen = new HashSet<string> { Key(start) };
        var layer = new List<Board> { start };
        for (int depth = 1; layer.Count > 0; depth++)
        {
            var next = new List<Board>();
            foreach (var b in layer)
            {
                for (int from = 0; from < b.StickCount; from++)
                {
                    for (int to = 0; to < b.StickCount; to++)
                    {
                        var c = b.Clone();
                        if (!c.TryMove(from, to, out _)) continue;
                        if (!seen.Add(Key(c))) continue;
                        if (c.IsWon) return depth;
                        next.Add(c);
                    }
                }
            }
            layer = next;
        }
        return -1;
    }

    private static string Key(Board b) => b.ToString();
}
