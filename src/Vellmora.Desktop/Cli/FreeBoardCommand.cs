using System.CommandLine;
using System.Globalization;
using Vellmora.Levels;
using Vellmora.Levels.Generation;

namespace Vellmora.Desktop.Cli;

/// <summary>free-board: the board a free-play code stands for, as a level file, with its fewest moves.</summary>
public static class FreeBoardCommand
{
    public static Command Build(CliContext context)
    {
        var code = new Argument<string>("CODE") { Description = "A free-play code, " + FreeCode.Form };
        var command = new Command("free-board", "Print the board of a free-play code as a level file and its fewest moves") { code };
        command.SetAction(parse =>
        {
            if (!FreeCode.TryParse(parse.GetValue(code), out var read, out var error))
            {
                context.Error.WriteLine("vellmora free-board: " + error);
                return ExitCodes.Usage;
            }
            var board = FreeBoards.Make(read);
            context.Output.WriteLine(LevelFile.Write(board.Ids));
            context.Output.WriteLine("fewest moves: " + board.Fewest.ToString(CultureInfo.InvariantCulture) + " ("
                                     + board.Wasted.ToString(CultureInfo.InvariantCulture) + " wasted, " + board.Label + ")");
            return ExitCodes.Ok;
        });
        return command;
    }
}
