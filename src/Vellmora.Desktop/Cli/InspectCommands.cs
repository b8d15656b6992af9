/*
 * Defines the events command and routes it to one of three readers of the same data folder. A URL
 * given to --export-otlp is handled first and goes to EventsExport.RunExport; otherwise --pending
 * picks EventsExport.RunPending, and a plain call ends in EventsCommand.Run. The exit code of the
 * chosen reader becomes the command's own.
 */
using System.CommandLine;
using System.Globalization;
using Vellmora.Desktop.Services;
using Vellmora.Desktop.Services.Export;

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
                // NumberStyles.None allows digits only, so "-1", "+5" and " 5" are refused, as is
                // 2147483648, one more than an int holds. "0" is accepted.
                if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
                result.AddError("--tail expects a whole number of 0 or more, not '" + token + "'.");
                return null;
            },
        };
        var json = new Option<bool>("--json") { Description = "One JSON object a line" };
        var pending = new Option<bool>("--pending") { Description = "Only the events not yet delivered to the analytics collector" };
        var exportOtlp = new Option<string?>("--export-otlp")
        {
            Description = "Send every recorded event once to the OTLP/HTTP collector at URL (https, or http on this machine)",
            HelpName = "URL",
        };
        var command = new Command("events", "Print the recorded analytics, attribution and social events") { tail, json, pending, exportOtlp };
        // The data folder is only read here: no store is opened, so this works beside a running game.
        command.SetAction(parse =>
        {
            var folders = context.ResolveFolders(parse);
            var folder = folders.Data;
            if (parse.GetValue(exportOtlp) is { } url)
            {
                // Tail is compared with null rather than zero, so even --tail 0 counts as given
                // and is refused beside --export-otlp.
                if (parse.GetValue(pending) || parse.GetValue(tail) is not null || parse.GetValue(json))
                {
                    context.Error.WriteLine("vellmora events: --export-otlp sends the whole store and takes no --tail, --pending or --json.");
                    return ExitCodes.Usage;
                }
                // The settings file may lie in the data or the config folder, so Find is given
                // both and its answer goes to the export separately from the events' folder.
                var settings = Hosting.FolderMove.Find(Services.DesktopSettings.FileName, folders.Data, folders.Config);
                return EventsExport.RunExport(folder, url, context.GetEnv, context.Output, context.Error, settingsDir: settings);
            }
            if (parse.GetValue(pending)) return EventsExport.RunPending(folder, parse.GetValue(tail), parse.GetValue(json), context.Output, context.Error);
            return EventsCommand.Run(folder, parse.GetValue(tail), parse.GetValue(json), context.Output, context.Error);
        });
        return command;
    }
}
