using System.CommandLine;
using Vellmora.Desktop.Services;

namespace Vellmora.Desktop.Cli;

/// <summary>Commands that read what the game recorded, safe to run while the game is playing.</summary>
public static class InspectCommands
{
    public static Command Events(CliContext context)
    {
        var tail = new Option<int?>("--tail") { Description = "Only the last N events", HelpName = "N" };
        var json = new Option<bool>("--json") { Description = "One JSON object a line" };
        var command = new Command("events", "Print the recorded analytics, attribution and social events") { tail, json };
        // The data folder is only read here: no store is opened, so this works beside a running game.
        command.SetAction(parse => EventsCommand.Run(context.ResolveDataFolder(parse), parse.GetValue(tail), parse.GetValue(json), context.Output, context.Error));
        return command;
    }
}
