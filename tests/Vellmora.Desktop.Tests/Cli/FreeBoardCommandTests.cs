/*
 * Runs the free-board command through DesktopCli.Run, handing its builder in as an extra command,
 * and checks how it splits its results between stdout and stderr. A good code must print the same
 * board that FreeBoards.Make builds from the same numbers; a bad one must leave stdout empty and
 * explain itself on stderr.
 */
using Vellmora.Desktop.Cli;
using Vellmora.Levels;
using Vellmora.Levels.Generation;

namespace Vellmora.Desktop.Tests.Cli;

public sealed class FreeBoardCommandTests
{
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    private int Run(params string[] args) =>
        DesktopCli.Run(args, new CliContext(output, error, _ => null), [FreeBoardCommand.Build]);

    [Fact]
    public void A_code_prints_its_board_as_a_level_file_alone_and_its_fewest_moves_on_stderr()
    {
        Assert.Equal(ExitCodes.Ok, Run("free-board", "12x14-48213"));
        // The whole of stdout is the file: "free-board CODE > level.json" makes a level.
        Assert.True(LevelFile.TryParse(output.ToString(), out var ids, out var why), why);
        // The code reads as colours, sticks and seed: 12, 14 and 48213. Making the board a second
        // time also requires generation to be repeatable.
        var board = FreeBoards.Make(new FreeCode(12, 14, 48213));
        Assert.Equal(board.Ids, ids);
        Assert.Equal("fewest moves: " + board.Fewest + " (" + board.Wasted + " wasted, " + board.Label + ")", error.ToString().Trim());
    }

    /// <summary>
    /// The rows break the sticks, the colours, the seed and the whole form in turn.
    /// </summary>
    [Theory]
    [InlineData("12x17-5", "sticks 17")]
    [InlineData("2x4-5", "colours 2")]
    [InlineData("12x14-abc", "the seed \"abc\"")]
    [InlineData("banana", "is not a code")]
    public void A_bad_code_is_named_and_exits_2(string code, string named)
    {
        Assert.Equal(ExitCodes.Usage, Run("free-board", code));
        Assert.Contains(named, error.ToString());
        Assert.DoesNotContain("   at ", error.ToString());
        // As for every other bad argument, the way to the options follows.
        Assert.EndsWith("Try 'vellmora --help' for the options.", error.ToString().TrimEnd());
        Assert.Equal("", output.ToString());
    }
}
