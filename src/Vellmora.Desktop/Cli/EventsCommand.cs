using Microsoft.Data.Sqlite;
using Vellmora.Desktop.Services;

namespace Vellmora.Desktop.Cli;

/// <summary>
/// "vellmora events": prints the recorded events of a data folder, oldest first, one per line; with
/// --json each line is one JSON object. Safe to run while the game plays.
/// </summary>
public static class EventsCommand
{
    /// <summary>Events go to <paramref name="output"/>; refusals and faults to <paramref name="error"/>, so a pipe never reads them as events.</summary>
    public static int Run(string dataDir, int? tail, bool json, TextWriter output, TextWriter error)
    {
        if (tail is < 0)
        {
            error.WriteLine("vellmora events: --tail needs a number of 0 or more.");
            return ExitCodes.Usage;
        }
        var path = Path.Combine(dataDir, EventStore.FileName);
        if (!File.Exists(path))
        {
            if (!json) output.WriteLine("No events recorded in " + dataDir + ".");
            return ExitCodes.Ok;
        }
        IReadOnlyList<StoredEvent> rows;
        long trimmed;
        try
        {
            rows = EventStore.Read(path, tail);
            trimmed = EventStore.TrimmedCount(path);
        }
        catch (SqliteException e)
        {
            error.WriteLine("vellmora events: " + path + " cannot be read (" + Storage.IoFault.DescribeStore(e, path) + ").");
            return ExitCodes.Failure;
        }
        if (trimmed > 0)
        {
            // Said before the events, so a reader knows at once that the first one shown is not the first one sent.
            var note = "vellmora events: the history was trimmed: the " + trimmed + " oldest events were dropped to keep at most "
                       + EventStore.DefaultMaxStored + " in " + path + ".";
            (json ? error : output).WriteLine(note);
        }
        foreach (var row in rows) output.WriteLine(json ? EventLines.Json(row) : EventLines.Text(row));
        return ExitCodes.Ok;
    }
}
