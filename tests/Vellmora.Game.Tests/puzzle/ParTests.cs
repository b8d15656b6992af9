using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;
using Vellmora.Levels;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

public class ParTests
{
    /// <summary>Winnable in a few moves, with room for a longer line: four colours over five sticks.</summary>
    internal static readonly int[] Level = Ids(new[] { Y, R, B, R }, new[] { Y }, new[] { B, B, R, B }, new[] { Y, R, Y }, Array.Empty<int>());

    /// <summary>
    /// Solved again on each read; From and To are zero-based positions in Level.
    /// </summary>
    internal static IReadOnlyList<Move> Shortest => Solver.FewestMoves(Board.FromIds(Level)).Moves;

    /// <summary>The level behind file 4 (the record's level 3), with or without a par table row for it.</summary>
    internal static GameHost Host(string? table, IPreferences? preferences = null)
    {
        preferences ??= new MemoryPreferences();
        // Seeded only when the key is absent, so a caller's own saved record is kept.
        if (!preferences.HasKey(Constants.DATA_KEY)) preferences.SetString(Constants.DATA_KEY, "{\"level\":3}");
        // File 5 holds the same board, so Shortest also wins the level that follows.
        var content = With((4, Level), (5, Level));
        // A null table adds no text at all, unlike a table that is there but unreadable.
        if (table is not null) content.texts[GameManager.ParTablePath] = table;
        var host = new GameHost(preferences, content);
        host.Press("ButtonTapToStart");
        host.Advance(0.1);
        return host;
    }

    /// <summary>
    /// The row must say yes: the same shape with no gives no par. Table(7) gives the row
    /// "Lv_4.json,7,yes", and file 5 has no row.
    /// </summary>
    internal static string Table(int fewest) => "file,fewest_moves,exact\nLv_4.json," + fewest + ",yes\n";

    internal static void Play(GameHost host, IEnumerable<Move> moves)
    {
        foreach (var m in moves) host.Taps(m.From, m.To);
        // The result is checked only after this wait, once the last move has had time to finish.
        host.Advance(HostSteps.Settle);
    }

    /// <summary>
    /// Hidden text reads as empty, so leftover words on an inactive label cannot pass for a shown
    /// result.
    /// </summary>
    private static string Shown(GameHost host) => host.Ui.textResult!.gameObject.activeInHierarchy ? host.Ui.textResult.text : "";

    [Fact]
    public void The_counter_counts_this_attempt_and_a_restart_starts_it_again()
    {
        var host = Host(Table(Shortest.Count));
        Assert.Equal("MOVES 0", host.Ui.textMoves!.text);
        var first = Shortest[0];
        host.Taps(first.From, first.To);
        Assert.Equal("MOVES 1", host.Ui.textMoves.text);
        Assert.True(host.Press("ButtonRestart"));
        host.Advance(HostSteps.Settle);
        Assert.Equal("MOVES 0", host.Ui.textMoves.text);
    }

    // Labels are kept for the counts seen before; a long attempt runs past what is kept and must
    // still read right, the first time and again.
    [Theory]
    [InlineData(199)]
    [InlineData(200)]
    [InlineData(201)]
    [InlineData(5000)]
    public void The_counter_reads_right_on_a_long_attempt(int moves)
    {
        var host = Host(Table(Shortest.Count));
        for (int time = 0; time < 2; time++)
        {
            host.Ui.SetTextMoves(moves);
            Assert.Equal("MOVES " + moves, host.Ui.textMoves!.text);
        }
    }

    [Fact]
    public void A_level_won_in_the_fewest_moves_without_helps_is_perfect()
    {
        int fewest = Shortest.Count;
        var host = Host(Table(fewest));
        Play(host, Shortest);
        Assert.True(host.LevelPassedShown());
        Assert.Equal($"{fewest} moves · fewest {fewest}", Shown(host));
        Assert.True(host.Ui.perfectMark!.activeInHierarchy);
        Assert.Equal(new LevelResult(4, "levels/Lv_4", fewest, fewest, false, false), host.Game.lastResult);
    }

    // A detour first (a ring out and back), an undo, or a hint still wins but is not perfect. The
    // hint adds no move, so only the help flag keeps it from the badge; the undone move is
    // counted, and the record must still say the attempt was helped.
    [Theory]
    [InlineData("detour", 2, false)]
    [InlineData("undo", 1, true)]
    [InlineData("hint", 0, true)]
    [InlineData("extra stick", 0, true)]
    public void A_longer_line_or_a_help_is_not_perfect(string first, int extraMoves, bool helped)
    {
        int fewest = Shortest.Count;
        var preferences = new MemoryPreferences();
        preferences.SetString(Constants.DATA_KEY, "{\"level\":3,\"diamond\":100}");
        var host = Host(Table(fewest), preferences);
        var line = Shortest;
        switch (first)
        {
            case "undo":
                host.Taps(line[0].From, line[0].To);
                Assert.True(host.Press("ButtonItemRollBack"));
                host.Advance(HostSteps.Settle);
                break;
            case "hint":
                host.world.GetInstance<HintService>()!.solve = b => Task.FromResult(Solver.FewestMoves(b, HintService.StateLimit));
                Assert.True(host.Press(nameof(UIManager.ButtonHint)));
                host.Frames(3);
                Assert.Equal(100 - HintService.DefaultCost, host.Record.diamond);
                break;
            case "extra stick":
                int sticks = host.Game.sticks.Count;
                Assert.True(host.Press(nameof(UIManager.ButtonItemAddStick)));
                host.Advance(HostSteps.Settle);
                Assert.Equal(sticks + 1, host.Game.sticks.Count);
                break;
            default:
                host.Taps(1, 4);
                host.Taps(4, 1);
                break;
        }
        Play(host, line);
        Assert.True(host.LevelPassedShown());
        // The undone move stays counted, as turnPlay counts it.
        Assert.Equal($"{fewest + extraMoves} moves · fewest {fewest}", Shown(host));
        Assert.False(host.Ui.perfectMark!.activeInHierarchy);
        Assert.Equal(new LevelResult(4, "levels/Lv_4", fewest + extraMoves, fewest, helped, false), host.Game.lastResult);
    }

    [Fact]
    public void A_skipped_level_shows_neither_moves_nor_perfect()
    {
        var host = Host(Table(Shortest.Count));
        host.Act(gm => gm.SkipLevel());
        host.Advance(HostSteps.Settle);
        Assert.True(host.LevelPassedShown());
        Assert.Equal(UIManager.SkippedTitle, host.Ui.textPassedTitle!.text);
        Assert.Equal("", Shown(host));
        Assert.False(host.Ui.perfectMark!.activeInHierarchy);
        Assert.True(host.Game.lastResult!.Skipped);

        // The skip is the ended level's alone: the next one won is a win, counted on the profile.
        int won = host.Ui.profile!.profile.levelsWon;
        Assert.True(host.Press("ButtonNextLevel"));
        host.Advance(3);
        host.Press("ButtonTapToStart");
        host.Advance(0.1);
        Play(host, Shortest);
        Assert.True(host.LevelPassedShown());
        Assert.Equal(UIManager.PassedTitle, host.Ui.textPassedTitle.text);
        Assert.False(host.Game.lastResult!.Skipped);
        Assert.Equal(won + 1, host.Ui.profile.profile.levelsWon);
    }

    // Without a usable row the panel still counts the moves, and says nothing it cannot back.
    [Theory]
    [InlineData(null)]
    [InlineData("not a table")]
    [InlineData("file,fewest_moves,exact\nLv_4.json,3,no\n")]
    public void No_par_without_an_exact_row(string? table)
    {
        var host = Host(table);
        Play(host, Shortest);
        Assert.Equal($"{Shortest.Count} moves", Shown(host));
        Assert.False(host.Ui.perfectMark!.activeInHierarchy);
        if (table == "not a table") Assert.Contains(host.log.lines, l => l.line.Contains("fewest-moves table cannot be read"));
    }

    [Fact]
    public void The_shipped_table_reaches_the_game()
    {
        // Climbs from the test's output folder to the first parent holding assets/levels, so it
        // must run from inside the source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!Directory.Exists(System.IO.Path.Combine(dir.FullName, "assets", "levels"))) dir = dir.Parent!;
        var host = new GameHost(null, new FolderTextSource(System.IO.Path.Combine(dir.FullName, "assets")));
        // Solves the level the game actually loaded, so a table row out of step with its level
        // file fails here.
        Assert.Equal(Solver.FewestMoves(Board.FromIds(host.Game.tempLevel!.ids)).Moves.Count, host.Game.CurrentPar);
    }
}
