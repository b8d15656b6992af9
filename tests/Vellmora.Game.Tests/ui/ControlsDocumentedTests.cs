using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Tests;

/// <summary>
/// The in-game help is made from the controls table's help lines and the README's key table is written
/// by hand beside it: a key bound there and named in neither is a key a player can never learn of.
/// </summary>
public sealed class ControlsDocumentedTests
{
    /// <summary>How the written lists name a key: the digits and the arrows as one group each.</summary>
    private static string Written(KeyCode key) => key switch
    {
        >= KeyCode.D1 and <= KeyCode.D9 or KeyCode.D0 => "1 … 9, 0",
        KeyCode.Left or KeyCode.Right or KeyCode.Up or KeyCode.Down => "Arrow keys",
        _ => Control.KeyName(key),
    };

    /// <summary>Every key of the table, as the lists write it; the mouse's button has its own table.</summary>
    public static TheoryData<string> BoundKeys()
    {
        var data = new TheoryData<string>();
        foreach (var name in DesktopControls.Table.SelectMany(c => c.keys)
                     .Where(k => k is not (KeyCode.None or KeyCode.MouseRight))
                     .Select(Written).Distinct())
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(BoundKeys))]
    public void Every_bound_key_is_in_the_help_and_in_the_readme(string key)
    {
        Assert.Contains(key, HelpNames());
        Assert.Contains(key, ReadmeKeyboardNames());
    }

    /// <summary>The help's key column: "K; G, W" names K, G and W; "1 … 9, 0" stays whole.</summary>
    private static HashSet<string> HelpNames() =>
        GameScreens.HelpRows.SelectMany(r => Names(r.keys)).ToHashSet(StringComparer.Ordinal);

    /// <summary>The first column of the README's keyboard table.</summary>
    private static HashSet<string> ReadmeKeyboardNames()
    {
        var lines = File.ReadAllLines(Path.Combine(RepoRoot(), "README.md"));
        int start = Array.FindIndex(lines, l => l.Trim() == "### Keyboard");
        Assert.True(start >= 0, "the README has no keyboard section");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = start + 1; i < lines.Length && !lines[i].StartsWith('#'); i++)
        {
            var cells = lines[i].Split('|');
            if (cells.Length < 3 || cells[1].Trim() is "Key" or "---") continue;
            foreach (var n in Names(cells[1])) names.Add(n);
        }
        Assert.NotEmpty(names);
        return names;
    }

    private static IEnumerable<string> Names(string cell)
    {
        var text = cell.Trim();
        if (text.Contains("1 … 9, 0", StringComparison.Ordinal))
        {
            yield return "1 … 9, 0";
            text = text.Replace("1 … 9, 0", "", StringComparison.Ordinal);
        }
        foreach (var part in text.Split([',', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            yield return part;
    }

    private static Control Row(string? help, params KeyCode[] keys) => Control.Key(ControlAction.Press, keys) with { help = help };

    public static TheoryData<string, Control[], string[]> HelpTables => new()
    {
        { "one line a help text, where it first comes, with every row's keys in order",
            new[] { Row("Undo", KeyCode.U), Row("Restart", KeyCode.R), Row("Undo", KeyCode.CtrlZ) }, new[] { "U, Ctrl+Z = Undo", "R = Restart" } },
        { "a row without a help text gives no line",
            new[] { Row(null, KeyCode.M), Row("Mute", KeyCode.M) }, new[] { "M = Mute" } },
        { "a key two rows share is named once",
            new[] { Row("Enter things", KeyCode.Enter), Row("Enter things", KeyCode.Enter, KeyCode.Space) }, new[] { "Enter, Space = Enter things" } },
        { "all of 1 to 9 as a range, 0 beside it",
            new[] { Row("Pick", KeyCode.D1, KeyCode.D2, KeyCode.D3, KeyCode.D4, KeyCode.D5, KeyCode.D6, KeyCode.D7, KeyCode.D8, KeyCode.D9, KeyCode.D0) }, new[] { "1 … 9, 0 = Pick" } },
        { "some digits by name",
            new[] { Row("Stars", KeyCode.D1, KeyCode.D2) }, new[] { "1, 2 = Stars" } },
        { "all four arrows as one name, where the first of them comes",
            new[] { Row("Move", KeyCode.Tab, KeyCode.Left), Row("Move", KeyCode.Right, KeyCode.Up, KeyCode.Down) }, new[] { "Tab, Arrow keys = Move" } },
        { "two arrows by name",
            new[] { Row("Pages", KeyCode.Left, KeyCode.Right) }, new[] { "Left, Right = Pages" } },
    };

    [Theory]
    [MemberData(nameof(HelpTables))]
    public void The_help_is_one_line_a_help_text_of_the_table(string _, Control[] table, string[] lines)
    {
        Assert.Equal(lines, DesktopControls.HelpLines(table).Select(l => l.keys + " = " + l.action));
    }

    /// <summary>The overlay shows the game's own table's lines, each with keys: a line with none would name nothing.</summary>
    [Fact]
    public void The_overlay_shows_the_tables_lines()
    {
        Assert.Equal(DesktopControls.HelpLines(DesktopControls.Table), GameScreens.HelpRows);
        Assert.DoesNotContain(GameScreens.HelpRows, r => r.keys.Length == 0);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vellmora.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
