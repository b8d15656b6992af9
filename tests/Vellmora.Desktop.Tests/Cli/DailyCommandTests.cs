/*
 * Exercises the daily command inside the test process, with string writers in place of the console
 * and a fixed date in place of today. Expected boards come from calling DailyBoards.Make for the
 * same day, so the tests rely on it giving equal boards for equal dates. Good dates must put the
 * board on stdout, and bad ones must leave stdout empty.
 */
using System.Text.Json;
using Vellmora.Desktop.Cli;
using Vellmora.Levels;
using Vellmora.Levels.Generation;

namespace Vellmora.Desktop.Tests.Cli;

public sealed class DailyCommandTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so both writers start empty; a second Run
    /// within one test would append to them.
    /// </summary>
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    /// <summary>
    /// Today is pinned to 2027-01-04, a day after the explicit dates below, so falling back to
    /// today can't be mistaken for reading the argument.
    /// </summary>
    private int Run(params string[] args) =>
        DesktopCli.Run(args, new CliContext(output, error, _ => null), [c => DailyCommand.Build(c, () => new DateOnly(2027, 1, 4))]);

    [Theory]
    [InlineData("daily-2027-01-03", "2027-01-03")]
    [InlineData("2027-01-03", "2027-01-03")]
    [InlineData(null, "2027-01-04")]
    public void A_date_prints_its_board_as_a_level_file_and_today_is_the_default(string? date, string day)
    {
        Assert.Equal(ExitCodes.Ok, date is null ? Run("daily") : Run("daily", date));
        var board = DailyBoards.Make(DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(LevelFile.TryParse(output.ToString(), out var ids, out var why), why);
        Assert.Equal(board.Board.Ids, ids);
        Assert.Contains("daily-" + day, error.ToString());
        Assert.Contains("fewest moves: " + board.Fewest, error.ToString());
    }

    [Fact]
    public void Json_is_one_object_alone_on_stdout_with_the_code_the_board_and_its_fewest()
    {
        Assert.Equal(ExitCodes.Ok, Run("daily", "2027-01-03", "--json"));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        using var doc = JsonDocument.Parse(lines[0]);
        var root = doc.RootElement;
        var board = DailyBoards.Make(new DateOnly(2027, 1, 3));
        Assert.Equal("daily-2027-01-03", root.GetProperty("code").GetString());
        Assert.Equal(board.Fewest, root.GetProperty("fewest").GetInt32());
        Assert.Equal(board.Board.Ids, root.GetProperty("ids").EnumerateArray().Select(e => e.GetInt32()));
        // Unlike the values compared with Make, this grade is written out, so a change in
        // generation or grading can break it alone.
        Assert.Equal("hard", root.GetProperty("difficulty").GetString());
        Assert.Equal("", error.ToString());
    }

    /// <summary>
    /// The first has the right form but names no real day, the second is a word, and the third has
    /// the shape of a free-board code.
    /// </summary>
    [Theory]
    [InlineData("2027-02-30")]
    [InlineData("tomorrow")]
    [InlineData("12x14-48213")]
    public void A_bad_date_is_named_and_exits_2(string date)
    {
        Assert.Equal(ExitCodes.Usage, Run("daily", date));
        Assert.Contains("is not a date (the form is daily-YYYY-MM-DD", error.ToString());
        Assert.EndsWith("Try 'vellmora --help' for the options.", error.ToString().TrimEnd());
        Assert.Equal("", output.ToString());
    }
}
