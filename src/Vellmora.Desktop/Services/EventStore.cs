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

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly ILogSink? log;
    private readonly Queue<Row> pending = new();
    private SqliteConnection? connection;
    private SqliteCommand? insert;
    private bool failing;
    private long dropped;
    private readonly int maxStored;
    private int sinceTrim;

    private EventStore(string path, SqliteConnection? connection, long session, ILogSink? log, int maxStored)
    {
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
    public static EventStore Open(string path, ILogSink? log = null, int maxStored = DefaultMaxStored)
    {
        path = System.IO.Path.GetFullPath(path);
        try
        {
            return Begin(path, log, maxStored);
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
                return InMemory(path, e.Message + "; it could not be moved aside: " + move.Message, log, maxStored);
            }
            log?.Write(LogLevel.Warning, "Events: " + path + " is not an event store (" + e.Message + "); kept as " + aside + " and a new one begun");
            try
            {
                return Begin(path, log, maxStored);
            }
            catch (Exception again) when (again is SqliteException or UnreadableException or IOException or UnauthorizedAccessException)
            {
                return InMemory(path, again.Message, log, maxStored);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return InMemory(path, e.Message, log, maxStored);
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
            if (!failing) log?.Write(LogLevel.Warning, "Events: " + Path + " cannot be written now (" + e.Message + "); the rows are kept and written later");
            failing = true;
        }
        finally
        {
            insert.Transaction = null;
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
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 5,
        };
        using var reader = new SqliteConnection(builder.ToString());
        reader.Open();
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
    /// The history's cap, in one place: drops the oldest events past <see cref="MaxStored"/> and adds
    /// their number to the "trimmed" count. A failure only delays the trimming to the next look.
    /// </summary>
    private void Trim()
    {
        sinceTrim = 0;
        if (connection is null) return;
        try
        {
            using var transaction = connection.BeginTransaction();
            using var cut = connection.CreateCommand();
            cut.Transaction = transaction;
            cut.CommandText = "DELETE FROM events WHERE id < (SELECT id FROM events ORDER BY id DESC LIMIT 1 OFFSET $keep - 1)";
            cut.Parameters.AddWithValue("$keep", maxStored);
            int removed = cut.ExecuteNonQuery();
            if (removed > 0)
            {
                using var count = connection.CreateCommand();
                count.Transaction = transaction;
                count.CommandText = "INSERT INTO meta (key, value) VALUES ($key, $n) ON CONFLICT(key) DO UPDATE SET value = value + $n";
                count.Parameters.AddWithValue("$key", TrimmedKey);
                count.Parameters.AddWithValue("$n", removed);
                count.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            log?.Write(LogLevel.Warning, "Events: the oldest events could not be trimmed now (" + e.Message + ")");
        }
    }

    /// <summary>How many of the oldest events the file at <paramref name="path"/> has dropped to stay within its cap.</summary>
    /// <exception cref="SqliteException">the file is not a readable store.</exception>
    public static long TrimmedCount(string path)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 5 };
        using var reader = new SqliteConnection(builder.ToString());
        reader.Open();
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

    private static EventStore Begin(string path, ILogSink? log, int maxStored)
    {
        var connection = Connect(path);
        try
        {
            using var next = connection.CreateCommand();
            next.CommandText =
                "INSERT INTO meta (key, value) VALUES ('session', 1) " +
                "ON CONFLICT(key) DO UPDATE SET value = value + 1 RETURNING value";
            long session = (long)next.ExecuteScalar()!;
            return new EventStore(path, connection, session, log, maxStored);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static EventStore InMemory(string path, string why, ILogSink? log, int maxStored)
    {
        log?.Write(LogLevel.Warning, "Events: " + path + " cannot be opened (" + why + "); this run's events are kept in memory only");
        return new EventStore(path, null, 0, log, maxStored);
    }

    private static SqliteConnection Connect(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, which breaks moving a bad file aside.
            Pooling = false,
            DefaultTimeout = 1,
        };
        Storage.PrivateFiles.Precreate(path);
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // A short wait: the frame loop writes here, and a busy file only delays the rows.
            Execute(connection, "PRAGMA busy_timeout = 100");
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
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

    private static IReadOnlyList<AnalyticsParameter> ParseParameters(string text)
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

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string MoveAside(string path)
    {
        int n = 1;
        while (File.Exists(path + ".unreadable-" + n)) n++;
        var target = path + ".unreadable-" + n;
        File.Move(path, target);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(path + side)) File.Move(path + side, target + side);
        return target;
    }

    private readonly record struct Row(DateTime time, string channel, string kind, string name, string parameters);

    private sealed class UnreadableException : Exception
    {
        public UnreadableException(string message) : base(message) { }
    }
}
