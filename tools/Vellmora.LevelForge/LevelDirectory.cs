using System.Globalization;
using System.Text.RegularExpressions;
using Vellmora.Levels;

namespace Vellmora.LevelForge;

// One level file as found on disk: its values when it could be read, else the reason it could not.
internal sealed record LevelEntry(int Number, string Name, int[]? Ids, string? Fault);

// Reads a level folder without ever throwing: every unreadable, malformed or missing file becomes
// an entry with a fault naming it, so a run reports all problems at once.
internal static partial class LevelDirectory
{
    [GeneratedRegex(@"^Lv_(\d+)\.json$")]
    private static partial Regex FileName();

    public static string FileFor(int number) => $"Lv_{number.ToString(CultureInfo.InvariantCulture)}.json";

    public static List<LevelEntry> Read(string dir, int maxSticks = LevelFile.DefaultMaxSticks)
    {
        var found = new SortedDictionary<int, string>();
        foreach (var path in Directory.EnumerateFiles(dir, "Lv_*.json"))
        {
            var m = FileName().Match(Path.GetFileName(path));
            if (m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                found[n] = path;
        }

        var entries = new List<LevelEntry>();
        int last = found.Count == 0 ? 0 : found.Keys.Max();
        for (int n = 1; n <= last; n++)
        {
            string name = FileFor(n);
            if (!found.TryGetValue(n, out var path))
            {
                entries.Add(new LevelEntry(n, name, null, "missing: the numbering must have no gaps"));
                continue;
            }
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                entries.Add(new LevelEntry(n, name, null, "cannot be read: " + e.Message));
                continue;
            }
            if (!LevelFile.TryParse(text, out var ids, out var error))
            {
                entries.Add(new LevelEntry(n, name, null, error));
                continue;
            }
            var fault = LevelFile.Validate(ids, maxSticks);
            entries.Add(new LevelEntry(n, name, fault is null ? ids : null, fault));
        }
        return entries;
    }
}
