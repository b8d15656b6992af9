/*
 * Checks how a store file that SQLite cannot read is moved aside under a numbered name, and which
 * journal settings a connection ends up with. The tests plant plain text files around a path, open
 * a store or call SetAside, then look at which names exist and what they hold. A number counts as
 * taken even if only a leftover journal or index file carries it.
 */
using Vellmora.Desktop.Services;
using Vellmora.Desktop.Storage;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Storage;

public sealed class SqliteFileTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public static TheoryData<string> Stores => new() { "preferences", "events" };

    /// <summary>
    /// Disposes the store at once, so the test can look at the files with nothing holding them
    /// open.
    /// </summary>
    private static void Open(string store, string path)
    {
        if (store == "preferences") SqlitePreferences.Open(path).Dispose();
        else EventStore.Open(path).Dispose();
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void An_unreadable_store_goes_aside_under_a_number_no_earlier_copy_holds(string store)
    {
        var path = temp.File("store.db");
        File.WriteAllText(path, "not a database at all");
        // Kept by an earlier version, which named the journal's copy the other way round.
        File.WriteAllText(path + "-wal.unreadable-1", "an older journal");

        // Number 1 is passed over because the old journal copy holds it, though no main copy has
        // that number.
        Open(store, path);

        Assert.Equal("not a database at all", File.ReadAllText(path + ".unreadable-2"));
        Assert.Equal("an older journal", File.ReadAllText(path + "-wal.unreadable-1"));
        Assert.False(File.Exists(path + ".unreadable-1"));
        Open(store, path);
        Assert.False(File.Exists(path + ".unreadable-3"), "the fresh store was readable and stays where it is");
    }

    [Fact]
    public void A_set_aside_file_takes_its_journal_with_it_where_sqlite_reads_it_beside_the_copy()
    {
        var path = temp.File("store.db");
        File.WriteAllText(path, "main");
        File.WriteAllText(path + "-wal", "journal");
        File.WriteAllText(path + "-shm", "index");
        // Only an index file has number 1; a copy placed there would find a foreign index beside
        // it.
        File.WriteAllText(path + ".unreadable-1-shm", "left from an earlier copy");

        var kept = SqliteFile.SetAside(path);

        Assert.Equal(path + ".unreadable-2", kept);
        Assert.Equal("main", File.ReadAllText(kept));
        Assert.Equal("journal", File.ReadAllText(kept + "-wal"));
        Assert.Equal("index", File.ReadAllText(kept + "-shm"));
        Assert.False(File.Exists(path) || File.Exists(path + "-wal") || File.Exists(path + "-shm"),
            "nothing of the old file is left where a new store would replay it");
    }

    [Fact]
    public void A_sound_file_passes_the_integrity_check_and_runs_on_a_bounded_write_ahead_journal()
    {
        var path = temp.File("plain.db");
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(SqliteFile.ConnectionString(path, timeoutSeconds: 1));
        connection.Open();

        Assert.Equal("wal", SqliteFile.UseJournal(connection, busyTimeoutMs: 100, journalSizeLimit: 4096, autoCheckpointPages: 8));

        // Null means that no fault was found.
        Assert.Null(SqliteFile.IntegrityFault(connection));
        // Read back on the same connection, since SQLite keeps these settings per connection;
        // synchronous 1 is NORMAL.
        Assert.Equal("4096", SqliteFile.Scalar(connection, "PRAGMA journal_size_limit"));
        Assert.Equal("8", SqliteFile.Scalar(connection, "PRAGMA wal_autocheckpoint"));
        Assert.Equal("1", SqliteFile.Scalar(connection, "PRAGMA synchronous"));
    }
}
