/*
 * Runs the two forms of the events command and returns a result code, with event lines and
 * summaries on one writer and problems on the other. The listing opens the delivery ledger
 * read-only, takes the waiting rows and the dropped count, and prints after the ledger is closed.
 * The export first passes the player's opt-out, the endpoint check and the store check, then
 * settles one identity and pages through the store by event id, one request per batch. It stops at
 * the first batch that is not delivered.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Services.Social;

namespace Vellmora.Desktop.Services.Export;

/// <summary>
/// The delivery side of "vellmora events": --pending lists what the collector has not taken yet, and
/// --export-otlp URL sends the whole store once (a studio reading a tester's data folder). Both read
/// the store beside a running game without disturbing it; neither moves the delivery cursor.
/// </summary>
public static class EventsExport
{
    /// <summary>
    /// Having nothing to list or send still counts as Ok; Usage is kept for a bad argument, Failure
    /// for a store, setting or collector that stops the work.
    /// </summary>
    public const int Ok = 0;
    public const int Failure = 1;
    public const int Usage = 2;

    public static int RunPending(string dataDir, int? tail, bool json, TextWriter output, TextWriter error)
    {
        // A null tail does not match this pattern, so leaving the option out lists everything.
        if (tail is < 0)
        {
            error.WriteLine("vellmora events: --tail needs a number of 0 or more.");
            return Usage;
        }
        var path = Path.Combine(dataDir, EventStore.FileName);
        IReadOnlyList<StoredEvent> rows;
        long dropped;
        try
        {
            using var ledger = DeliveryLedger.Open(path, writable: false);
            if (ledger is null)
            {
                if (!json) output.WriteLine("No events recorded in " + dataDir + ".");
                return Ok;
            }
            rows = ledger.Pending(int.MaxValue);
            dropped = ledger.Dropped;
        }
        catch (SqliteException e)
        {
            error.WriteLine("vellmora events: " + path + " cannot be read (" + Storage.IoFault.DescribeStore(e, path) + ").");
            return Failure;
        }
        // Keeps the end of the list: with 10 rows and a tail of 3, the first 7 are skipped.
        if (tail is int n && rows.Count > n) rows = rows.Skip(rows.Count - n).ToArray();
        foreach (var row in rows) output.WriteLine(json ? EventLines.Json(row) : EventLines.Text(row));
        // JSON output holds event lines only, so a program can parse each one; the summaries
        // below, the dropped count included, are for the text form.
        if (json) return Ok;
        if (rows.Count == 0) output.WriteLine("Nothing waiting to be delivered in " + dataDir + ".");
        if (dropped > 0)
            output.WriteLine(dropped.ToString(CultureInfo.InvariantCulture) + " older events were dropped undelivered, past the cap on what waits.");
        return Ok;
    }

    /// <summary>
    /// Sends every event of <paramref name="dataDir"/>'s store to <paramref name="url"/>, under the ids the
    /// game itself would send them with, so a collector that already has some can drop the copies.
    /// </summary>
    /// <param name="settingsDir">the folder of the player's settings file; null for <paramref name="dataDir"/>.</param>
    public static int RunExport(string dataDir, string url, Func<string, string?> getEnv, TextWriter output, TextWriter error,
        TimeSpan? requestTimeout = null, string? settingsDir = null)
    {
        var settings = DesktopSettings.Load(AttributionTokenFile.DefaultPaths(DesktopInfo.AssetsFolder, AppContext.BaseDirectory, settingsDir ?? dataDir), getEnv);
        // Checked before the URL is parsed or the store opened, so an opted-out player's events
        // are not even read.
        if (settings.AnalyticsOptOut)
        {
            error.WriteLine("vellmora events: analyticsOptOut is set in the settings; nothing is sent.");
            return Failure;
        }
        // The URL comes from the command line but the headers from the settings, so a refusal here
        // is reported as a usage error.
        var endpoint = AnalyticsEndpoint.Parse(url, settings.GetText(AnalyticsEndpoint.HeadersKey), out var problem);
        if (endpoint is null)
        {
            error.WriteLine("vellmora events: --export-otlp: " + problem + ".");
            return Usage;
        }
        var path = Path.Combine(dataDir, EventStore.FileName);
        // Settled before the open below, whose result is taken as non-null.
        if (!File.Exists(path))
        {
            output.WriteLine("No events recorded in " + dataDir + "; nothing sent.");
            return Ok;
        }
        int sent = 0;
        try
        {
            using var ledger = DeliveryLedger.Open(path, writable: true)!;
            // The preferences win; the ledger's own copy serves when that file is missing,
            // unreadable or holds no text under the key.
            var installId = ReadInstallId(dataDir) ?? ledger.InstallId;
            if (installId is null)
            {
                error.WriteLine("vellmora events: no install id in " + dataDir + " (" + DesktopSession.StoreFileName + " is missing); nothing is sent.");
                return Failure;
            }
            var identity = ledger.Identity(installId);
            var environment = new WarningLines(error);
            using var sender = OtlpEventSender.Create(endpoint, DesktopInfo.Version, requestTimeout ?? EventDelivery.DefaultRequestTimeout, environment);
            // Event numbers start at 1, so 0 stands before the first. With batches of 2 and ids 1
            // to 5, the reads after 0, 2 and 4 give 1-2, 3-4 and 5, and the read after 5 is empty
            // and ends the loop.
            long after = 0;
            while (true)
            {
                var rows = ledger.After(after, OtlpEventSender.BatchSize);
                if (rows.Count == 0) break;
                var outcome = sender.Send(rows, identity);
                // Only delivered batches are in the count: if the third is refused, it reports the
                // rows of the first two. A new run starts again from the first event.
                if (!outcome.delivered)
                {
                    error.WriteLine("vellmora events: " + endpoint.Described + ": " + outcome.problem + "; "
                                    + sent.ToString(CultureInfo.InvariantCulture) + " events were sent before it.");
                    return Failure;
                }
                sent += rows.Count;
                // Relies on rows coming in ascending id order; a last row that was not the highest
                // would make later reads repeat events.
                after = rows[^1].id;
            }
        }
        catch (SqliteException e)
        {
            error.WriteLine("vellmora events: " + path + " cannot be read (" + e.Message + ").");
            return Failure;
        }
        output.WriteLine("Sent " + sent.ToString(CultureInfo.InvariantCulture) + " events to " + endpoint.Described + ".");
        return Ok;
    }

    /// <summary>The install id kept in the data folder's preferences, read without taking the game's lock.</summary>
    private static string? ReadInstallId(string dataDir)
    {
        var prefs = Path.Combine(dataDir, DesktopSession.StoreFileName);
        if (!File.Exists(prefs)) return null;
        try
        {
            // Read-only mode never creates the file, and without pooling the handle is released on
            // dispose. A locked database is retried for up to 5 seconds.
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = prefs,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = 5,
            }.ToString());
            connection.Open();
            using var query = connection.CreateCommand();
            query.CommandText = "SELECT value FROM prefs WHERE key = $key";
            query.Parameters.AddWithValue("$key", Vellmora.Game.Platform.InstallId.Key);
            // No row, a NULL and a value that is not text all become null here.
            return query.ExecuteScalar() as string;
        }
        catch (SqliteException)
        {
            // Not reported, because the caller can still fall back to the ledger's id.
            return null;
        }
    }

    /// <summary>Warnings of the exporter's start as lines of the command's error output.</summary>
    private sealed class WarningLines(TextWriter error) : Vellmora.Engine.ILogSink
    {
        public void Write(Vellmora.Engine.LogLevel level, string line)
        {
            // Info lines are left out so that the error output carries only what needs attention.
            if (level != Vellmora.Engine.LogLevel.Info) error.WriteLine("vellmora events: " + line);
        }
    }
}
