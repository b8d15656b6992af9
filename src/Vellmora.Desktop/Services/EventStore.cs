using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Services;

/// <summary>
/// The local record of what the game reported: one SQLite file ("events.db") in the data folder, one
/// row per event, user property or user id, with its time, launch number and channel. Parameters are
/// kept in order as a JSON array of [name, value] pairs, a value being a text or a number.
///
/// Writing never stops the game: a file that is busy keeps the rows in memory and writes them with the
/// next one; a file that is not a store is moved aside and a fresh one begun; a file that cannot be
/// opened at all leaves the store in memory for this run.
/// </summary>
public sealed class EventStore : IDisposable
{
    public const string FileName = "events.db";
    public const string KindEvent = "event";
    public const string KindUserProperty = "user_property";
    public const string KindUserId = "user_id";
    public const int MaxPending = 10_000;

    /// <summary>
    /// The most events the file keeps. Past it the oldest are dropped and the file counts how many
    /// ("trimmed" in its meta table), so a long-lived install never fills the disk with history and
    /// "vellmora events" can say the history is not whole.
    /// </summary>
    public const int DefaultMaxStored = 50_000;

    /// <summary>The meta key counting the events dropped by the cap.</summary>
    public const string TrimmedKey = "trimmed";

    /// <summary>
    /// The write-ahead log is folded back into the file every this many pages and cut back to
    /// <see cref="JournalSizeLimit"/> bytes: unchecked, it grows to megabytes and takes the room the
    /// save needs on a nearly full disk.
    /// </summary>
    public const int AutoCheckpointPages = 64;

    public const int JournalSizeLimit = 64 * 1024;

    /// <summary>
    /// Below this much free room rows wait in memory rather than take the last of the disk: the save
    /// record is worth more than the analytics and goes first.
    /// </summary>
    public const long RoomKeptForTheSave = 512 * 1024;

    private const int SqliteCorrupt = Storage.SqliteFile.SqliteCorrupt;
    private const int SqliteNotADatabase = Storage.SqliteFile.SqliteNotADatabase;

    private readonly ILogSink? log;
    private readonly Queue<Row> pending = new();
    private SqliteConnection? connection;
    private SqliteCommand? insert;
    private bool failing;
    private long dropped;
    private readonly int maxStored;
    private int sinceTrim;
    private bool toldYielding;
    private bool toldUndeliveredTrimmed;
    private readonly Func<string, bool> littleRoom;

    private EventStore(string path, SqliteConnection? connection, long session, ILogSink? log, int maxStored, Func<string, bool>? littleRoom)
    {
        this.littleRoom = littleRoom ?? (p => FreeRoom(p) < RoomKeptForTheSave);
        Path = path;
        this.connection = connection;
        Session = session;
        this.log = log;
        this.maxStored = Math.Max(1, maxStored);
        if (connection is not null)
        {
            insert = PrepareInsert(connection);
            Trim();
        }
    }

    /// <summary>The most events this store keeps in its file.</summary>
    public int MaxStored => maxStored;

    public string Path { get; }

    /// <summary>This launch's number: one more than the last launch that opened the file.</summary>
    public long Session { get; }

    /// <summary>False when the file could not be opened and rows live in memory only.</summary>
    public bool IsPersistent => connection is not null;

    /// <summary>Rows not yet in the file.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Opens or creates the store at <paramref name="path"/>; never throws for a bad or busy file.</summary>
    /// <param name="littleRoom">whether the disk of a path is too full for rows just now; the file system's free room when null.</param>
    public static EventStore Open(string path, ILogSink? log = null, int maxStored = DefaultMaxStored, Func<string, bool>? littleRoom = null)
    {
        path = System.IO.Path.GetFullPath(path);
        try
        {
            return Begin(path, log, maxStored, littleRoom);
        }
        catch (UnreadableException e)
        {
            string aside;
            try
            {
                aside = MoveAside(path);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                return InMemory(path, e.Message + "; it could not be moved aside: " + move.Message, log, maxStored, littleRoom);
            }
            log?.Write(LogLevel.Warning, "Events: " + path + " is not an event store (" + e.Message + "); kept as " + aside + " and a new one begun");
            try
            {
                return Begin(path, log, maxStored, littleRoom);
            }
            catch (Exception again) when (again is SqliteException or UnreadableException or IOException or UnauthorizedAccessException)
            {
                return InMemory(path, again.Message, log, maxStored, littleRoom);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return InMemory(path, Storage.IoFault.DescribeStore(e), log, maxStored, littleRoom);
        }
    }

    public void Append(string channel, string kind, string name, IReadOnlyList<AnalyticsParameter>? parameters, DateTime timeUtc)
    {
        if (pending.Count >= MaxPending)
        {
            pending.Dequeue();
            if (dropped++ == 0) log?.Write(LogLevel.Warning, "Events: more than " + MaxPending + " rows could not be written; the oldest are being dropped");
        }
        pending.Enqueue(new Row(timeUtc, channel, kind, name, ParametersJson(parameters)));
        Flush();
    }

    /// <summary>Writes what is waiting; rows stay waiting while the file is busy.</summary>
    public void Flush()
    {
        if (insert is null || pending.Count == 0) return;
        if (littleRoom(Path))
        {
            // Said once a run: a disk near the edge goes over and back many times.
            if (!toldYielding) log?.Write(LogLevel.Warning, "Events: the disk is nearly full; events wait in memory while it is, so that the progress can still be saved");
            toldYielding = true;
            ReleaseRoom();
            return;
        }
        try
        {
            using var transaction = connection!.BeginTransaction();
            insert.Transaction = transaction;
            foreach (var row in pending)
            {
                insert.Parameters["$time"].Value = row.time.ToString("O", CultureInfo.InvariantCulture);
                insert.Parameters["$session"].Value = Session;
                insert.Parameters["$channel"].Value = row.channel;
                insert.Parameters["$kind"].Value = row.kind;
                insert.Parameters["$name"].Value = row.name;
                insert.Parameters["$params"].Value = row.parameters;
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
            sinceTrim += pending.Count;
            pending.Clear();
            // Looked at every hundredth of the cap, so the file stays within about 1 % of it.
            if (sinceTrim >= Math.Max(1, maxStored / 100)) Trim();
            if (failing) log?.Write(LogLevel.Info, "Events: writing again");
            failing = false;
        }
        catch (SqliteException e)
        {
            if (!failing) log?.Write(LogLevel.Warning, "Events: " + Path + " cannot be written now (" + Storage.IoFault.DescribeStore(e, Path) + "); the rows are kept and written later");
            failing = true;
        }
        finally
        {
            insert.Transaction = null;
        }
    }

    /// <summary>
    /// Folds the write-ahead log back into the file and empties it, giving its room back to the disk;
    /// told when the save found the disk full. A failure changes nothing.
    /// </summary>
    public void ReleaseRoom()
    {
        if (connection is null) return;
        try
        {
            Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException)
        {
            // A reader beside the game or a disk with no room at all: the log stays as it was.
        }
    }

    private static long FreeRoom(string path)
    {
        try
        {
            return new DriveInfo(System.IO.Path.GetDirectoryName(path) ?? path).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }

    /// <summary>Rows with an id above <paramref name="afterId"/>, oldest first, at most <paramref name="limit"/>.</summary>
    public IReadOnlyList<StoredEvent> ReadAfter(long afterId, int limit)
    {
        if (connection is null) return Array.Empty<StoredEvent>();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT id, time, session, channel, kind, name, params FROM events WHERE id > $after ORDER BY id LIMIT $limit";
        query.Parameters.AddWithValue("$after", afterId);
        query.Parameters.AddWithValue("$limit", Math.Max(0, limit));
        return ReadRows(query);
    }

    /// <summary>
    /// The last <paramref name="tail"/> rows (all when null), oldest first, from the file at
    /// <paramref name="path"/>, read beside a running game without disturbing it.
    /// </summary>
    /// <exception cref="SqliteException">the file is not a readable store.</exception>
    public static IReadOnlyList<StoredEvent> Read(string path, int? tail)
    {
        using var reader = OpenReader(path);
        using var query = reader.CreateCommand();
        query.CommandText = tail is int n
            ? "SELECT * FROM (SELECT id, time, session, channel, kind, name, params FROM events ORDER BY id DESC LIMIT $n) ORDER BY id"
            : "SELECT id, time, session, channel, kind, name, params FROM events ORDER BY id";
        if (tail is int count) query.Parameters.AddWithValue("$n", Math.Max(0, count));
        return ReadRows(query);
    }

    public void Dispose()
    {
        Flush();
        if (pending.Count > 0) log?.Write(LogLevel.Warning, "Events: " + pending.Count + " rows could not be written before closing");
        insert?.Dispose();
        connection?.Dispose();
        insert = null;
        connection = null;
    }

    /// <summary>
    /// The history's cap, in one place: past <see cref="MaxStored"/> events the oldest go, those the
    /// collector already took first, and their number is added to the "trimmed" count. Events that
    /// had not been delivered yet are counted in the delivery state too, so "events --pending" says
    /// they were dropped, and the log says it once a run. A failure only delays the trimming.
    /// </summary>
    private void Trim()
    {
        sinceTrim = 0;
        if (connection is null) return;
        try
        {
            using var transaction = connection.BeginTransaction();
            long excess = Scalar(connection, transaction, "SELECT COUNT(*) FROM events") - maxStored;
            if (excess <= 0) return;
            // No delivery state yet: nothing was ever delivered.
            bool ledger = Scalar(connection, transaction, "SELECT COUNT(*) FROM sqlite_master WHERE name = '" + Export.DeliveryLedger.TableName + "'") > 0;
            long cursor = ledger && long.TryParse(Text(connection, transaction, "SELECT value FROM " + Export.DeliveryLedger.TableName + " WHERE key = 'cursor'"),
                NumberStyles.None, CultureInfo.InvariantCulture, out var c) ? c : 0;
            long delivered = Cut(transaction, "SELECT id FROM events WHERE id <= $cursor ORDER BY id LIMIT $n", cursor, excess);
            long undelivered = excess > delivered ? Cut(transaction, "SELECT id FROM events ORDER BY id LIMIT $n", cursor, excess - delivered) : 0;
            Count(transaction, "INSERT INTO meta (key, value) VALUES ('" + TrimmedKey + "', $n) ON CONFLICT(key) DO UPDATE SET value = value + $n",
                delivered + undelivered);
            if (undelivered > 0 && !ledger)
            {
                using var make = connection.CreateCommand();
                make.Transaction = transaction;
                make.CommandText = "CREATE TABLE IF NOT EXISTS " + Export.DeliveryLedger.TableName + " (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL)";
                make.ExecuteNonQuery();
            }
            if (undelivered > 0)
                Count(transaction,
                    "INSERT INTO " + Export.DeliveryLedger.TableName + " (key, value) VALUES ('dropped', $n) " +
                    "ON CONFLICT(key) DO UPDATE SET value = CAST(CAST(value AS INTEGER) + $n AS TEXT)", undelivered);
            transaction.Commit();
            if (undelivered > 0 && !toldUndeliveredTrimmed)
            {
                toldUndeliveredTrimmed = true;
                log?.Write(LogLevel.Warning, "Events: the history is past its cap of " + maxStored.ToString(CultureInfo.InvariantCulture) + " events; "
                                             + undelivered.ToString(CultureInfo.InvariantCulture)
                                             + " of the oldest were dropped before they were delivered (counted for events --pending)");
            }
        }
        catch (SqliteException e)
        {
            log?.Write(LogLevel.Warning, "Events: the oldest events could not be trimmed now (" + e.Message + ")");
        }
    }

    private long Cut(SqliteTransaction transaction, string which, long cursor, long count)
    {
        using var cut = connection!.CreateCommand();
        cut.Transaction = transaction;
        cut.CommandText = "DELETE FROM events WHERE id IN (" + which + ")";
        cut.Parameters.AddWithValue("$cursor", cursor);
        cut.Parameters.AddWithValue("$n", count);
        return cut.ExecuteNonQuery();
    }

    private void Count(SqliteTransaction transaction, string sql, long n)
    {
        if (n <= 0) return;
        using var command = connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.Parameters.AddWithValue("$n", n);
        command.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    private static string? Text(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteScalar() as string;
    }

    /// <summary>How many of the oldest events the file at <paramref name="path"/> has dropped to stay within its cap.</summary>
    /// <exception cref="SqliteException">the file is not a readable store.</exception>
    public static long TrimmedCount(string path)
    {
        using var reader = OpenReader(path);
        using var query = reader.CreateCommand();
        query.CommandText = "SELECT value FROM meta WHERE key = $key";
        query.Parameters.AddWithValue("$key", TrimmedKey);
        try
        {
            return query.ExecuteScalar() is long n ? n : 0;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1)
        {
            // A file from before the meta table: nothing was ever trimmed.
            return 0;
        }
    }

    /// <summary>
    /// A read-only connection to the store at <paramref name="path"/>, beside a running game or in a
    /// folder the player may only read (a backup, a read-only mount). A store in WAL mode needs its
    /// shared-memory file, which a read-only folder without one cannot give; such a store is read as
    /// an unchanging file instead, which it is there.
    /// </summary>
    /// <exception cref="SqliteException">the file is not a readable store.</exception>
    internal static SqliteConnection OpenReader(string path)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 5 };
        var reader = new SqliteConnection(builder.ToString());
        try
        {
            reader.Open();
            using var probe = reader.CreateCommand();
            probe.CommandText = "SELECT COUNT(*) FROM sqlite_master";
            probe.ExecuteScalar();
            return reader;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 14 or 8 && !Writable(System.IO.Path.GetDirectoryName(path)!))
        {
            reader.Dispose();
            builder.DataSource = new Uri(path).AbsoluteUri + "?immutable=1";
            var still = new SqliteConnection(builder.ToString());
            try
            {
                still.Open();
                return still;
            }
            catch
            {
                still.Dispose();
                throw;
            }
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    private static bool Writable(string folder)
    {
        try
        {
            var probe = System.IO.Path.Combine(folder, ".vellmora-write-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static EventStore Begin(string path, ILogSink? log, int maxStored, Func<string, bool>? littleRoom)
    {
        var connection = Connect(path);
        try
        {
            using var next = connection.CreateCommand();
            next.CommandText =
                "INSERT INTO meta (key, value) VALUES ('session', 1) " +
                "ON CONFLICT(key) DO UPDATE SET value = value + 1 RETURNING value";
            long session = (long)next.ExecuteScalar()!;
            return new EventStore(path, connection, session, log, maxStored, littleRoom);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static EventStore InMemory(string path, string why, ILogSink? log, int maxStored, Func<string, bool>? littleRoom)
    {
        log?.Write(LogLevel.Warning, "Events: " + path + " cannot be opened (" + why + "); this run's events are kept in memory only");
        return new EventStore(path, null, 0, log, maxStored, littleRoom);
    }

    private static SqliteConnection Connect(string path)
    {
        if (Storage.PrivateFiles.WhyNotStore(path) is { } why) throw new IOException(why);
        Storage.PrivateFiles.Precreate(path);
        Storage.PrivateFiles.MendSideFiles(path);
        var connection = new SqliteConnection(Storage.SqliteFile.ConnectionString(path, timeoutSeconds: 1));
        try
        {
            connection.Open();
            // A short wait: the frame loop writes here, and a busy file only delays the rows.
            Storage.SqliteFile.UseJournal(connection, busyTimeoutMs: 100, JournalSizeLimit, AutoCheckpointPages);
            Execute(connection,
                "CREATE TABLE IF NOT EXISTS events (" +
                "id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, session INTEGER NOT NULL, " +
                "channel TEXT NOT NULL, kind TEXT NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL)");
            Execute(connection, "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL)");
            Execute(connection, "SELECT id, time, session, channel, kind, name, params FROM events LIMIT 0");
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt or 1)
        {
            connection.Dispose();
            throw new UnreadableException(e.Message);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static SqliteCommand PrepareInsert(SqliteConnection connection)
    {
        var command = connection.CreateCommand();
        command.CommandText =
            "INSERT INTO events (time, session, channel, kind, name, params) VALUES ($time, $session, $channel, $kind, $name, $params)";
        command.Parameters.Add("$time", SqliteType.Text);
        command.Parameters.Add("$session", SqliteType.Integer);
        command.Parameters.Add("$channel", SqliteType.Text);
        command.Parameters.Add("$kind", SqliteType.Text);
        command.Parameters.Add("$name", SqliteType.Text);
        command.Parameters.Add("$params", SqliteType.Text);
        return command;
    }

    internal static IReadOnlyList<StoredEvent> ReadRows(SqliteCommand query)
    {
        var rows = new List<StoredEvent>();
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new StoredEvent(
                reader.GetInt64(0),
                DateTime.Parse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                reader.GetInt64(2),
                reader.GetString(3),
                reader.GetString(4),
                reader.GetString(5),
                ParseParameters(reader.GetString(6))));
        }
        return rows;
    }

    public static string ParametersJson(IReadOnlyList<AnalyticsParameter>? parameters)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            if (parameters is not null)
            {
                foreach (var p in parameters)
                {
                    json.WriteStartArray();
                    json.WriteStringValue(p.name);
                    if (p.text is not null) json.WriteStringValue(p.text);
                    else if (double.IsFinite(p.number)) json.WriteNumberValue(p.number);
                    // JSON has no NaN or infinity; such a number is kept as its text.
                    else json.WriteStringValue(p.number.ToString(CultureInfo.InvariantCulture));
                    json.WriteEndArray();
                }
            }
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static List<AnalyticsParameter> ParseParameters(string text)
    {
        var list = new List<AnalyticsParameter>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var pair in doc.RootElement.EnumerateArray())
            {
                if (pair.GetArrayLength() != 2) continue;
                var name = pair[0].GetString() ?? "";
                var value = pair[1];
                list.Add(value.ValueKind == JsonValueKind.Number
                    ? AnalyticsParameter.Number(name, value.GetDouble())
                    : AnalyticsParameter.Text(name, value.GetString() ?? ""));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            list.Add(AnalyticsParameter.Text("unreadable", text));
        }
        return list;
    }

    private static void Execute(SqliteConnection connection, string sql) => Storage.SqliteFile.Execute(connection, sql);

    private static string MoveAside(string path) => Storage.SqliteFile.SetAside(path);

    private readonly record struct Row(DateTime time, string channel, string kind, string name, string parameters);

    private sealed class UnreadableException : Exception
    {
        public UnreadableException(string message) : base(message) { }
    }
}
