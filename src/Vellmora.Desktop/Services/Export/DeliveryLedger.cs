using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Vellmora.Desktop.Services.Export;

/// <summary>
/// The delivery state of one event store, kept in the store's own file (table export_state) so that
/// it moves, breaks and is begun anew together with the events it describes: the cursor (the last
/// event id the collector took), the store's random id, the install id the events belong to, and how
/// many undelivered events were dropped past the cap. It has its own connection, so the exporter's
/// thread never shares one with the frame loop that writes the events.
/// </summary>
public sealed class DeliveryLedger : IDisposable
{
    public const string TableName = "export_state";

    private const string CursorKey = "cursor";
    private const string StoreIdKey = "store_id";
    private const string InstallIdKey = "install_id";
    private const string DroppedKey = "dropped";

    private readonly SqliteConnection connection;
    private readonly bool writable;

    private DeliveryLedger(SqliteConnection connection, bool writable)
    {
        this.connection = connection;
        this.writable = writable;
    }

    /// <summary>
    /// The ledger of the store at <paramref name="storePath"/>, made if missing when <paramref name="writable"/>;
    /// null when there is no such store yet.
    /// </summary>
    /// <exception cref="SqliteException">the file is not a readable store.</exception>
    public static DeliveryLedger? Open(string storePath, bool writable)
    {
        if (!File.Exists(storePath)) return null;
        if (!writable) return new DeliveryLedger(EventStore.OpenReader(storePath), writable: false);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = storePath,
            Mode = writable ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            connection.Open();
            // The frame loop writes beside this connection; a second's wait is nothing off the loop.
            Execute(connection, "PRAGMA busy_timeout = 1000");
            if (writable)
                Execute(connection, "CREATE TABLE IF NOT EXISTS " + TableName + " (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL)");
            return new DeliveryLedger(connection, writable);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The last event id the collector took; 0 before any.</summary>
    public long Cursor => long.TryParse(Get(CursorKey), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>Undelivered events dropped past the cap, over the store's life.</summary>
    public long Dropped => long.TryParse(Get(DroppedKey), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The install id the events were recorded under, when a run with delivery noted it.</summary>
    public string? InstallId => Get(InstallIdKey);

    /// <summary>The identity of this store's events for <paramref name="installId"/>; the store id is made on first use.</summary>
    public EventIdentity Identity(string installId)
    {
        var storeId = Get(StoreIdKey);
        if (storeId is null && writable)
        {
            Set(StoreIdKey, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), onlyIfMissing: true);
            storeId = Get(StoreIdKey);
        }
        if (writable && Get(InstallIdKey) != installId) Set(InstallIdKey, installId);
        // A store read but never delivered from has no id of its own; its ids must still not clash.
        return new EventIdentity(installId, storeId ?? "0");
    }

    /// <summary>Events after the cursor, oldest first, at most <paramref name="limit"/>.</summary>
    public IReadOnlyList<StoredEvent> Pending(int limit) => After(Cursor, limit);

    /// <summary>Events after <paramref name="id"/>, oldest first, at most <paramref name="limit"/>.</summary>
    public IReadOnlyList<StoredEvent> After(long id, int limit)
    {
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT id, time, session, channel, kind, name, params FROM events WHERE id > $after ORDER BY id LIMIT $limit";
        query.Parameters.AddWithValue("$after", id);
        query.Parameters.AddWithValue("$limit", Math.Max(0, limit));
        return EventStore.ReadRows(query);
    }

    public long PendingCount
    {
        get
        {
            using var query = connection.CreateCommand();
            query.CommandText = "SELECT COUNT(*) FROM events WHERE id > $after";
            query.Parameters.AddWithValue("$after", Cursor);
            return (long)query.ExecuteScalar()!;
        }
    }

    /// <summary>Marks every event up to <paramref name="id"/> delivered; the cursor never goes back.</summary>
    public void Delivered(long id)
    {
        if (id > Cursor) Set(CursorKey, id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Deletes the oldest undelivered events so that at most <paramref name="cap"/> remain; returns how
    /// many went.
    /// </summary>
    public long DropBeyond(long cap)
    {
        long cursor = Cursor, dropped = Dropped;
        using var transaction = connection.BeginTransaction();
        using var edge = connection.CreateCommand();
        edge.Transaction = transaction;
        // The newest event that must go: the one just older than the newest `cap` undelivered ones.
        edge.CommandText = "SELECT id FROM events WHERE id > $after ORDER BY id DESC LIMIT 1 OFFSET $cap";
        edge.Parameters.AddWithValue("$after", cursor);
        edge.Parameters.AddWithValue("$cap", Math.Max(0, cap));
        if (edge.ExecuteScalar() is not long last) return 0;
        using var delete = connection.CreateCommand();
        delete.Transaction = transaction;
        delete.CommandText = "DELETE FROM events WHERE id > $after AND id <= $last";
        delete.Parameters.AddWithValue("$after", cursor);
        delete.Parameters.AddWithValue("$last", last);
        long gone = delete.ExecuteNonQuery();
        Set(DroppedKey, (dropped + gone).ToString(CultureInfo.InvariantCulture), transaction: transaction);
        transaction.Commit();
        return gone;
    }

    public void Dispose() => connection.Dispose();

    private string? Get(string key)
    {
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT value FROM " + TableName + " WHERE key = $key";
        query.Parameters.AddWithValue("$key", key);
        try
        {
            return query.ExecuteScalar() as string;
        }
        catch (SqliteException e) when (!writable && e.SqliteErrorCode == 1)
        {
            // Read-only and never delivered from: the table is not there yet.
            return null;
        }
    }

    private void Set(string key, string value, bool onlyIfMissing = false, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = onlyIfMissing
            ? "INSERT OR IGNORE INTO " + TableName + " (key, value) VALUES ($key, $value)"
            : "INSERT INTO " + TableName + " (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
