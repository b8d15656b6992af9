using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vellmora.Desktop.Storage;

/// <summary>
/// What every SQLite file of the game does alike: how a connection to it is made, the journal settings
/// it runs with, its integrity check, and where an unreadable one is set aside.
/// </summary>
internal static class SqliteFile
{
    public const int SqliteCorrupt = 11;
    public const int SqliteNotADatabase = 26;

    /// <summary>
    /// A connection string for <paramref name="path"/>, opened for writing and created when missing. Not
    /// pooled: a pooled connection keeps the file open after Dispose, and a bad file could not be set aside.
    /// </summary>
    public static string ConnectionString(string path, int timeoutSeconds, bool privateCache = false)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = timeoutSeconds,
        };
        if (privateCache) builder.Cache = SqliteCacheMode.Private;
        return builder.ToString();
    }

    /// <summary>
    /// The journal settings of an open connection: the wait for a busy file, a write-ahead journal that is
    /// synced at checkpoints, checkpointed every <paramref name="autoCheckpointPages"/> pages and cut back
    /// to <paramref name="journalSizeLimit"/> bytes after each. Returns the journal mode SQLite settled on.
    /// </summary>
    public static string? UseJournal(SqliteConnection connection, int busyTimeoutMs, int journalSizeLimit, int autoCheckpointPages)
    {
        Execute(connection, "PRAGMA busy_timeout = " + busyTimeoutMs.ToString(CultureInfo.InvariantCulture));
        var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = NORMAL");
        Execute(connection, "PRAGMA journal_size_limit = " + journalSizeLimit.ToString(CultureInfo.InvariantCulture));
        Execute(connection, "PRAGMA wal_autocheckpoint = " + autoCheckpointPages.ToString(CultureInfo.InvariantCulture));
        return mode;
    }

    /// <summary>Null when the file's structure is sound, else what SQLite found wrong.</summary>
    public static string? IntegrityFault(SqliteConnection connection)
    {
        var check = Scalar(connection, "PRAGMA quick_check");
        return string.Equals(check, "ok", StringComparison.Ordinal) ? null : check;
    }

    /// <summary>
    /// Moves an unreadable file to the first free "name.unreadable-N", its journal files beside it as
    /// "name.unreadable-N-wal" and "-shm" (a journal left by a new file could be replayed into it, and
    /// beside the set-aside copy SQLite reads it with that copy). A number that an earlier version's
    /// naming of the journal ("name-wal.unreadable-N") still holds is not taken again. Returns the new name.
    /// </summary>
    public static string SetAside(string path)
    {
        int n = 1;
        while (Taken(path, n)) n++;
        var target = path + ".unreadable-" + n;
        File.Move(path, target);
        foreach (var side in JournalSides)
            if (File.Exists(path + side)) File.Move(path + side, target + side);
        return target;
    }

    private static readonly string[] JournalSides = { "-wal", "-shm" };

    private static bool Taken(string path, int n)
    {
        var suffix = ".unreadable-" + n.ToString(CultureInfo.InvariantCulture);
        if (File.Exists(path + suffix)) return true;
        foreach (var side in JournalSides)
            if (File.Exists(path + suffix + side) || File.Exists(path + side + suffix)) return true;
        return false;
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
