using System.Globalization;
using System.Text;

namespace Vellmora.Levels;

// The fewest-moves figure of every shipped file, kept beside the files as `fewest.csv`
// ("file,fewest_moves,exact"), so the game can show par without searching and `verify` can tell
// when a file changed without its figure.
public sealed class FewestTable
{
    public const string FileName = "fewest.csv";
    public const string Header = "file,fewest_moves,exact";

    public readonly record struct Row(string File, int FewestMoves, bool Exact);

    private readonly Dictionary<string, Row> rows;

    private FewestTable(Dictionary<string, Row> rows) => this.rows = rows;

    public int Count => rows.Count;

    public IEnumerable<Row> Rows => rows.Values;

    public bool TryGet(string file, out Row row) => rows.TryGetValue(file, out row);

    // The exact fewest moves of a file, or null when the table has none (or only a bound).
    public int? Par(string file) => rows.TryGetValue(file, out var row) && row.Exact ? row.FewestMoves : null;

    public static string Write(IEnumerable<Row> rows)
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var r in rows)
            text.Append(CultureInfo.InvariantCulture, $"{r.File},{r.FewestMoves},{(r.Exact ? "yes" : "no")}\n");
        return text.ToString();
    }

    // Null with the first fault when the text is not such a table; nothing in it is trusted further.
    public static FewestTable? Parse(string text, out string? error)
    {
        var rows = new Dictionary<string, Row>(StringComparer.Ordinal);
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        if (lines.Length == 0 || lines[0] != Header)
        {
            error = $"the first line must be \"{Header}\"";
            return null;
        }
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            var parts = line.Split(',');
            if (parts.Length != 3
                || parts[0].Length == 0
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int moves)
                || parts[2] is not ("yes" or "no"))
            {
                error = $"line {i + 1}: not \"file,moves,yes|no\"";
                return null;
            }
            if (!rows.TryAdd(parts[0], new Row(parts[0], moves, parts[2] == "yes")))
            {
                error = $"line {i + 1}: {parts[0]} is listed twice";
                return null;
            }
        }
        error = null;
        return new FewestTable(rows);
    }

    // What a table for these files must say; the faults are one line each, naming the file.
    public List<string> Compare(IReadOnlyList<Row> truth)
    {
        var faults = new List<string>();
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in truth)
        {
            named.Add(t.File);
            if (!rows.TryGetValue(t.File, out var row)) faults.Add($"{t.File}: missing from {FileName}");
            else if (!row.Exact) faults.Add($"{t.File}: {FileName} has only a bound ({row.FewestMoves}), not an exact figure");
            else if (row.FewestMoves != t.FewestMoves || !t.Exact) faults.Add($"{t.File}: {FileName} says {row.FewestMoves} moves, the file needs {(t.Exact ? "" : "at most ")}{t.FewestMoves}: the table is stale");
        }
        foreach (var file in rows.Keys.Where(f => !named.Contains(f)).Order(StringComparer.Ordinal))
            faults.Add($"{file}: in {FileName} but no such level file");
        return faults;
    }
}
