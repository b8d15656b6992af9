using System.CommandLine;
using System.Globalization;
using Vellmora.Levels;
using Vellmora.Levels.Generation;

namespace Vellmora.Desktop.Cli;

/// <summary>free-board: the board a free-play code stands for, as a level file, with its fewest moves beside it on stderr.</summary>
public static class FreeBoardCommand
{
    public static Command Build(CliContext context)
    {
        // A bad code is a bad argument like any other: named, with the way to the options after it.
        var code = new Argument<FreeCode?>("CODE")
        {
            Description = "A free-play code, " + FreeCode.Form,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = result =>
            {
                var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                if (FreeCode.TryParse(token, out var read, out var error)) return read;
                result.AddError("free-board: " + error);
                return null;
            },
        };
        var command = new Command("free-board", "Print the board of a free-play code as a level file (its fewest moves on stderr)") { code };
        command.SetAction(parse =>
        {
            if (parse.GetValue(code) is not { } read) return ExitCodes.Usage;
            var board = FreeBoards.Make(read);
            // The board alone on stdout, so that "free-board CODE > level.json" is a level file.
            context.Output.WriteLine(LevelFile.Write(board.Ids));
            context.Error.WriteLine("fewest moves: " + board.Fewest.ToString(CultureInfo.InvariantCulture) + " ("
                                     + board.Wasted.ToString(CultureInfo.InvariantCulture) + " wasted, " + board.Label + ")");
            return ExitCodes.Ok;
        });
        return command;
    }
}
