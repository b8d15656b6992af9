using Vellmora.Levels;

namespace Vellmora.Levels.Tests;

// Fixtures written the way Board prints them: sticks bottom first split by "|", "-" for an
// empty stick, "#" in front of a closed one.
internal static class Boards
{
    public static Board Parse(string text)
    {
        var stacks = new List<IReadOnlyList<int>>();
        var closed = new List<bool>();
        foreach (var part in text.Split('|'))
        {
            var s = part.Trim();
            closed.Add(s.StartsWith('#'));
            s = s.TrimStart('#');
            stacks.Add(s == "-" ? [] : s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray());
        }
        return Board.FromStacks(stacks, closed);
    }
}
