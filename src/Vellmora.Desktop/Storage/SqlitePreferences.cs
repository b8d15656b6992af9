using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Storage;

/// <summary>
/// The player's preferences in one SQLite file. Every Set is its own committed transaction in WAL mode,
/// so once it returns the value survives the process being killed; a power cut may at worst roll back
/// the last few writes, never leave a half-written file. Values are kept as text formatted exactly like
/// the in-memory store, so the game behaves the same against either.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const string KindInt = "int";
    public const string KindFloat = "float";
    public const string KindString = "string";

    private const int SqlitePerm = 3;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteIoErr = 10;
    private const int SqliteCorrupt = SqliteFile.SqliteCorrupt;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqliteAuth = 23;
    private const int SqliteNotADatabase = SqliteFile.SqliteNotADatabase;

    private readonly Dictionary<string, (string kind, string value)> cache = new(StringComparer.Ordinal);
    private readonly SqliteConnection connection;
    private readonly FileStream lockFile;
    private readonly ILogSink? log;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertKind;
    private readonly SqliteParameter upsertValue;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly SqliteCommand checkpoint;
    private readonly SqliteCommand upsertRaw;
    private readonly SqliteCommand readRaw;
    // Keys to be written as these exact bytes (a copy of a stored value that is no valid text).
    private readonly Dictionary<string, byte[]> rawValues = new(StringComparer.Ordinal);
    // Keys set inside a batch, written together when it ends.
    private readonly HashSet<string> batched = new(StringComparer.Ordinal);
    private int batchDepth;
    // Keys whose last write did not reach the file; their values wait in the cache for the next try.
    private readonly HashSet<string> unwritten = new(StringComparer.Ordinal);
    private string? writeFault;
    private bool disposed;

    /// <summary>
    /// The write-ahead log is cut back to this many bytes whenever it is reset, and emptied at every
    /// save point: a store of a few KiB must not keep megabytes of log that fill a nearly full disk
    /// again as soon as space comes back.
    /// </summary>
    public const int JournalSizeLimit = 32 * 1024;

    /// <summary>Pages written before SQLite folds the log back into the file on its own.</summary>
    public const int AutoCheckpointPages = 64;

    private SqlitePreferences(string path, FileStream lockFile, SqliteConnection connection, string? setAside, ILogSink? log)
    {
        Path = path;
        this.lockFile = lockFile;
        this.connection = connection;
        SetAsidePath = setAside;
        this.log = log;

        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Text);
        upsertValue = upsert.Parameters.Add("$value", SqliteType.Text);
        upsert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();

        checkpoint = connection.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";

        upsertRaw = connection.CreateCommand();
        upsertRaw.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, CAST($value AS TEXT)) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertRaw.Parameters.Add("$key", SqliteType.Text);
        upsertRaw.Parameters.Add("$kind", SqliteType.Text);
        upsertRaw.Parameters.Add("$value", SqliteType.Blob);

        readRaw = connection.CreateCommand();
        readRaw.CommandText = "SELECT kind, CAST(value AS BLOB) FROM prefs WHERE key = $key";
        readRaw.Parameters.Add("$key", SqliteType.Text);

        using var read = connection.CreateCommand();
        read.CommandText = "SELECT key, kind, CAST(value AS BLOB) FROM prefs";
        using var reader = read.ExecuteReader();
        // Read as bytes: text read as text ends at the first NUL, and a value stored by another
        // program may hold one; bytes that are no UTF-8 read as replacement characters.
        while (reader.Read()) cache[reader.GetString(0)] = (reader.GetString(1), Text(reader, 2));
    }

    private static string Text(SqliteDataReader reader, int column) =>
        reader.IsDBNull(column) ? "" : Encoding.UTF8.GetString(reader.GetFieldValue<byte[]>(column));

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>Where an unreadable file found at <see cref="Path"/> was moved before a fresh store began.</summary>
    public string? SetAsidePath { get; }

    /// <summary>Writes that did not reach the disk (each is also logged); the value stays in memory.</summary>
    public int FailedWrites { get; private set; }

    /// <summary>Why values are waiting to be written ("the disk is full"); null once every write has landed.</summary>
    public string? WriteFault => unwritten.Count > 0 ? writeFault : null;

    public IReadOnlyCollection<string> Keys => cache.Keys;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>, holding it for this process only.
    /// A file that is not a readable store is moved aside, never deleted, and a new store is begun.
    /// </summary>
    /// <exception cref="StoreLockedException">another process has the store open.</exception>
    /// <exception cref="StoreUnavailableException">the file or its folder cannot be opened or written.</exception>
    public static SqlitePreferences Open(string path, ILogSink? log = null)
    {
        path = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(path))
            throw new StoreUnavailableException(path, "it is a folder, not a file; move it away");
        var lockFile = AcquireLock(path);
        try
        {
            string? setAside = null;
            SqliteConnection? connection;
            try
            {
                connection = Connect(path);
            }
            catch (UnreadableStoreException e)
            {
                setAside = MoveAside(path);
                log?.Write(LogLevel.Warning,
                    "Preferences: " + path + " could not be read (" + e.Message + "); it was kept as " + setAside +
                    " and a new store was started.");
                connection = Connect(path);
            }
            try
            {
                return new SqlitePreferences(path, lockFile, connection, setAside, log);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    private static FileStream AcquireLock(string path)
    {
        // SQLite lets two processes share a file, which would let two copies of the game overwrite each
        // other's progress. An exclusive lock on a side file keeps it to one; the OS drops it when the
        // process dies, however it dies.
        var lockPath = path + ".lock";
        if (Directory.Exists(lockPath))
            throw new StoreUnavailableException(path, "a folder named " + System.IO.Path.GetFileName(lockPath) + " stands where its lock file goes; move it away");
        try
        {
            return PrivateFiles.Open(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StoreUnavailableException(path, "no permission to write in its folder", e);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new StoreUnavailableException(path, "its folder does not exist", e);
        }
        catch (IOException e) when (IoFault.IsLockConflict(e))
        {
            throw new StoreLockedException(path, e);
        }
        catch (IOException e)
        {
            // A read-only mount or a full disk is no other copy running: it is a folder this game cannot use.
            throw new StoreUnavailableException(path, IoFault.Describe(e), e);
        }
    }

    private static SqliteConnection Connect(string path)
    {
        if (PrivateFiles.WhyNotStore(path) is { } why) throw new StoreUnavailableException(path, why);
        try
        {
            PrivateFiles.Precreate(path);
            PrivateFiles.MendSideFiles(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException(path, IoFault.Describe(e), e);
        }
        var connection = new SqliteConnection(SqliteFile.ConnectionString(path, timeoutSeconds: 5, privateCache: true));
        try
        {
            connection.Open();
            // A file this user may not write opens read-only without a word, and every save would then
            // fail while the player plays on; refuse it so the player is told before playing.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new StoreUnavailableException(path, "the file is read-only for this user");
            var mode = SqliteFile.UseJournal(connection, busyTimeoutMs: 2000, JournalSizeLimit, AutoCheckpointPages);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new UnreadableStoreException("the journal could not be switched to WAL (got '" + mode + "')");
            if (SqliteFile.IntegrityFault(connection) is { } fault)
                throw new UnreadableStoreException("integrity check failed: " + fault);
            Execute(connection,
                "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value TEXT NOT NULL) WITHOUT ROWID");
            // A table of the right name but the wrong shape (another program's file) is unreadable too.
            Execute(connection, "SELECT key, kind, value FROM prefs LIMIT 0");
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw e.SqliteErrorCode switch
            {
                SqliteBusy or SqliteLocked => new StoreLockedException(path, e),
                SqliteNotADatabase or SqliteCorrupt => new UnreadableStoreException(e.Message),
                SqliteCantOpen or SqliteReadOnly => new StoreUnavailableException(path, IoFault.DescribeStore(e, path), e),
                // SQLITE_ERROR here means the SQL met a file it does not understand (wrong schema).
                1 => new UnreadableStoreException(e.Message),
                _ => new StoreUnavailableException(path, IoFault.DescribeStore(e, path), e),
            };
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Sets the file and its journal aside (<see cref="SqliteFile.SetAside"/>).</summary>
    private static string MoveAside(string path)
    {
        try
        {
            return SqliteFile.SetAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException(path, "it is unreadable and could not be moved aside (" + e.Message + ")", e);
        }
    }

    private static void Execute(SqliteConnection connection, string sql) => SqliteFile.Execute(connection, sql);

    public bool HasKey(string key) => cache.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        cache.TryGetValue(key, out var v) && int.TryParse(v.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
            ? i
            : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        cache.TryGetValue(key, out var v) && float.TryParse(v.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            ? f
            : defaultValue;

    public string GetString(string key, string defaultValue = "") => cache.TryGetValue(key, out var v) ? v.value : defaultValue;

    /// <summary>The setter that last wrote <paramref name="key"/> ("int", "float", "string"), or null.</summary>
    public string? KindOf(string key) => cache.TryGetValue(key, out var v) ? v.kind : null;

    public void SetInt(string key, int value) => Write(key, KindInt, value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value) => Write(key, KindFloat, value.ToString("R", CultureInfo.InvariantCulture));

    public void SetString(string key, string value) => Write(key, KindString, value ?? "");

    public void DeleteKey(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        rawValues.Remove(key);
        if (!cache.Remove(key) && !unwritten.Contains(key)) return;
        Changed(key);
    }

    /// <summary>Runs <paramref name="write"/>; its writes are committed in one transaction when it ends, or none of them is.</summary>
    public void Batch(Action write)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        batchDepth++;
        try
        {
            write();
        }
        finally
        {
            if (--batchDepth == 0 && batched.Count > 0)
            {
                var keys = batched.ToArray();
                batched.Clear();
                WriteTogether(keys);
            }
        }
    }

    /// <summary>Copies the stored bytes of <paramref name="key"/> under <paramref name="copyKey"/>, exactly, even where they are no valid UTF-8.</summary>
    public void CopyKey(string key, string copyKey)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!cache.TryGetValue(key, out var value)) return;
        byte[]? bytes = null;
        if (rawValues.TryGetValue(key, out var raw)) bytes = raw;
        else if (!unwritten.Contains(key))
        {
            try
            {
                readRaw.Parameters["$key"].Value = key;
                using var reader = readRaw.ExecuteReader();
                if (reader.Read() && !reader.IsDBNull(1)) bytes = reader.GetFieldValue<byte[]>(1);
            }
            catch (SqliteException e)
            {
                log?.Write(LogLevel.Warning, "Preferences: '" + key + "' could not be read back as stored (" + e.Message + "); copying it as read");
            }
        }
        cache[copyKey] = value;
        if (bytes is not null) rawValues[copyKey] = bytes;
        else rawValues.Remove(copyKey);
        Changed(copyKey);
    }

    /// <summary>
    /// A save point: every write is already committed when its setter returns, so this tries again the
    /// writes that failed, and then folds the write-ahead log back into the file and empties it.
    /// </summary>
    public void Save()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        RetryUnwritten();
        if (unwritten.Count > 0) return;
        try
        {
            checkpoint.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The rows are committed in the log all the same; the next save point tries again.
            log?.Write(LogLevel.Warning, "Preferences: the journal could not be folded back (" + IoFault.DescribeStore(e, Path) + ")");
        }
    }

    private void Write(string key, string kind, string value)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        if (cache.TryGetValue(key, out var old) && old.kind == kind && old.value == value && !unwritten.Contains(key) && !rawValues.ContainsKey(key)) return;
        cache[key] = (kind, value);
        rawValues.Remove(key);
        Changed(key);
    }

    private void Changed(string key)
    {
        if (batchDepth > 0) batched.Add(key);
        else WriteThrough(key);
    }

    private void RetryUnwritten()
    {
        if (unwritten.Count == 0) return;
        // What failed together is written together, so a batch stays whole on its second try too.
        if (WriteTogether(unwritten.ToArray())) log?.Write(LogLevel.Info, "Preferences: writing again");
    }

    /// <summary>Writes the cached value of <paramref name="key"/> (or its absence) to the file.</summary>
    private bool WriteThrough(string key) => WriteTogether([key]);

    /// <summary>
    /// Writes the cached values of <paramref name="keys"/> in one transaction; on a failure none of them
    /// is written. A full disk asks <see cref="RoomNeeded"/> for room once and tries again: the save
    /// goes before the rest of what the game keeps.
    /// </summary>
    private bool WriteTogether(IReadOnlyList<string> keys)
    {
        var fault = TryWrite(keys);
        if (fault is not null && IsFull(fault) && RoomNeeded is { } makeRoom)
        {
            makeRoom();
            fault = TryWrite(keys);
        }
        if (fault is null)
        {
            foreach (var key in keys)
            {
                unwritten.Remove(key);
                rawValues.Remove(key);
            }
            return true;
        }
        foreach (var key in keys) Failed(key, fault);
        return false;
    }

    private SqliteException? TryWrite(IReadOnlyList<string> keys)
    {
        if (keys.Count == 1)
        {
            try
            {
                Command(keys[0]).ExecuteNonQuery();
                return null;
            }
            catch (SqliteException e)
            {
                return e;
            }
        }
        SqliteTransaction? transaction = null;
        try
        {
            transaction = connection.BeginTransaction();
            foreach (var key in keys)
            {
                var command = Command(key);
                command.Transaction = transaction;
                command.ExecuteNonQuery();
            }
            transaction.Commit();
            return null;
        }
        catch (SqliteException e)
        {
            Abandon(transaction);
            return e;
        }
        finally
        {
            upsert.Transaction = null;
            upsertRaw.Transaction = null;
            delete.Transaction = null;
            try
            {
                transaction?.Dispose();
            }
            catch (SqliteException)
            {
                // Rolled back by SQLite itself already (a full disk does that); nothing is left open.
            }
        }
    }

    /// <summary>
    /// Told when a write found the disk full, before it is tried once more: whatever else the game
    /// keeps in the data folder can give its room back to the save.
    /// </summary>
    public event Action? RoomNeeded;

    private bool IsFull(SqliteException e) => e.SqliteErrorCode == SqliteFull || e.SqliteErrorCode == SqliteIoErr && IoFault.LittleRoom(Path);

    /// <summary>What a failed write means, in the player's words.</summary>
    private string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        SqliteFull => "the disk is full",
        SqliteIoErr when IoFault.LittleRoom(Path) => "the disk is full",
        SqliteIoErr => "the disk could not be written (an input/output error)",
        SqliteReadOnly => "the data folder is read-only",
        SqlitePerm or SqliteAuth or SqliteCantOpen => "no permission to write " + System.IO.Path.GetFileName(Path),
        _ => "the data folder cannot be written (" + e.Message + ")",
    };

    private static void Abandon(SqliteTransaction? transaction)
    {
        try
        {
            transaction?.Rollback();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // SQLite may have rolled it back on its own; either way nothing of it was kept.
        }
    }

    private SqliteCommand Command(string key)
    {
        if (!cache.TryGetValue(key, out var v))
        {
            deleteKey.Value = key;
            return delete;
        }
        if (rawValues.TryGetValue(key, out var bytes))
        {
            upsertRaw.Parameters["$key"].Value = key;
            upsertRaw.Parameters["$kind"].Value = v.kind;
            upsertRaw.Parameters["$value"].Value = bytes;
            return upsertRaw;
        }
        upsertKey.Value = key;
        upsertKind.Value = v.kind;
        upsertValue.Value = v.value;
        return upsert;
    }

    private void Failed(string key, SqliteException e)
    {
        // A full or failing disk must not take the running game down; the value stays in memory and
        // is written again at the next save point or the next write of the key. Only the key is
        // logged, never its value, and only the first failure of a run of them.
        FailedWrites++;
        if (WriteFault is null)
            log?.Write(LogLevel.Error, "Preferences: could not write key '" + key + "': " + Describe(e));
        writeFault = Describe(e);
        unwritten.Add(key);
    }

    public void Dispose()
    {
        if (disposed) return;
        // A last try for what is still waiting, as the game's own save points would have made.
        if (unwritten.Count > 0) RetryUnwritten();
        disposed = true;
        checkpoint.Dispose();
        upsertRaw.Dispose();
        readRaw.Dispose();
        upsert.Dispose();
        delete.Dispose();
        connection.Dispose();
        lockFile.Dispose();
    }

    private sealed class UnreadableStoreException : Exception
    {
        public UnreadableStoreException(string message) : base(message) { }
    }
}
