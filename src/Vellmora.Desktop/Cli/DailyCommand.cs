/*
 * Turns a calendar date into its daily board and prints it in one of two forms. The action built
 * here takes the typed date or asks the today function, has DailyBoards.Make build the board, then
 * either writes one JSON object or splits the result: the level file on standard output, the facts
 * about it on standard error. DateArgument and DateArgumentOption read dates through the same
 * DailyBoards.TryParse, and differ in how they word a refusal.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vellmora.Desktop.Os;
using Vellmora.Levels;
using Vellmora.Levels.Generation;

namespace Vellmora.Desktop.Cli;

/// <summary>daily: the board of a date (today by default), its code, size, difficulty and fewest moves.</summary>
public static class DailyCommand
{
    /// <summary>Reads DATE as the game writes it, "daily-2027-01-03", or as a bare date.</summary>
    public static Argument<DateOnly?> DateArgument(string command) => new("DATE")
    {
        Description = "The day, " + DailyBoards.Form + ", or a bare date (default: today, by this machine's local calendar)",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = result =>
        {
            var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (DailyBoards.TryParse(token, out var date, out var error)) return date;
            // The error refuses the date, not the null after it: DesktopCli.Run finds it in the
            // parse result, prints it and returns ExitCodes.Usage before an action runs.
            result.AddError(command + ": " + error);
            return null;
        },
    };

    /// <summary>autoplay's --daily DATE.</summary>
    public static Option<DateOnly?> DateArgumentOption() => new("--daily")
    {
        Description = "Play the daily board of this date (" + DailyBoards.Form + ") instead of levels, as practice; the date must be one of the calendar's last days by the game's clock",
        HelpName = "DATE",
        CustomParser = result =>
        {
            var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            // Accepts whatever TryParse accepts. The limit to the calendar's last days, named in
            // the description, is not checked in this parser, which has no access to the game's
            // clock.
            if (DailyBoards.TryParse(token, out var date, out var error)) return date;
            result.AddError("--daily: " + error + ".");
            return null;
        },
    };

    /// <summary>
    /// The clock is passed as a function, so the local date is read when the command runs without a
    /// DATE, not when the command tree is built.
    /// </summary>
    public static Command Build(CliContext context) => Build(context, () => DateOnly.FromDateTime(new LocalDateTimeSource().Now));

    /// <param name="today">The local date when DATE is left out.</param>
    public static Command Build(CliContext context, Func<DateOnly> today)
    {
        var date = DateArgument("daily");
        var json = new Option<bool>("--json") { Description = "One JSON object on standard output, nothing else" };
        var command = new Command("daily", "Print the daily board of a date as a level file (its code, size and fewest moves on stderr)") { date, json };
        command.SetAction(parse =>
        {
            // Counting tokens tells a DATE that was typed from one left out, so today() is called
            // only for the latter.
            var day = parse.GetResult(date) is { Tokens.Count: > 0 } ? parse.GetValue(date) : today();
            if (day is not DateOnly d) return ExitCodes.Usage;
            var board = DailyBoards.Make(d);
            if (parse.GetValue(json))
            {
                context.Output.WriteLine(Json(board));
                return ExitCodes.Ok;
            }
            var s = board.Shape;
            // The board alone on stdout, as free-board does, so "daily DATE > level.json" is a level file.
            context.Error.WriteLine(board.Code + " (" + d.DayOfWeek + "): " + s.Colours.ToString(CultureInfo.InvariantCulture) + " colours, "
                                    + s.Sticks.ToString(CultureInfo.InvariantCulture) + " sticks, " + board.Board.Label
                                    + "; the free-play board " + board.Board.Code);
            context.Output.WriteLine(LevelFile.Write(board.Board.Ids));
            context.Error.WriteLine("fewest moves: " + board.Fewest.ToString(CultureInfo.InvariantCulture));
            return ExitCodes.Ok;
        });
        return command;
    }

    private static string Json(DailyBoard board)
    {
        using var buffer = new MemoryStream();
        // The inner block must end before the buffer is read: disposing the writer flushes the
        // JSON it still holds into the stream.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("code", board.Code);
            // The invariant culture keeps the Gregorian year and plain digits under any system
            // locale: 3 January 2027 gives "2027-01-03", and the weekday below is the English enum
            // name, "Sunday".
            json.WriteString("date", board.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            json.WriteString("weekday", board.Date.DayOfWeek.ToString());
            json.WriteString("freeCode", board.Board.Code.ToString());
            json.WriteNumber("colours", board.Shape.Colours);
            json.WriteNumber("sticks", board.Shape.Sticks);
            json.WriteString("difficulty", board.Board.Label);
            json.WriteNumber("fewest", board.Fewest);
            json.WriteStartArray("ids");
            foreach (int id in board.Board.Ids) json.WriteNumberValue(id);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
