using System.CommandLine;
using System.Globalization;
using Vellmora.Desktop.Services;

namespace Vellmora.Desktop.Cli;

/// <summary>Commands that read what the game recorded, safe to run while the game is playing.</summary>
public static class InspectCommands
{
    public static Command Events(CliContext context)
    {
        var tail = new Option<int?>("--tail")
        {
            Description = "Only the last N events",
            HelpName = "N",
            CustomParser = result =>
            {
                var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
                result.AddError("--tail expects a whole number of 0 or more, not '" + token + "'.");
                return null;
            },
        };
        var json = new Option<bool>("--json") { Description = "One JSON object a line" };
        var command = new Command("events", "Print the recorded analytics, attribution and social events") { tail, json };
        // The data folder is only read here: no store is opened, so this works beside a running game.
        command.SetAction(parse => EventsCommand.Run(context.ResolveDataFolder(parse), parse.GetValue(tail), parse.GetValue(json), context.Output, context.Error));
        return command;
    }
}
