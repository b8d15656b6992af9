/*
 * Tests the SQLite preference store against real files: values and kinds after reopening,
 * agreement with the in-memory store, journal size, files it cannot use, and locking. The usual
 * path is to open the store in the test's own temporary folder, act, dispose it and open it again;
 * the order matters because a second open is refused while the first is held. Where a second
 * process is needed, ChildProcess opens the same path, reports progress on its standard output and
 * is killed by the test.
 */
using Microsoft.Data.Sqlite;
using Vellmora.Desktop.Storage;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Storage;

public sealed class SqlitePreferencesTests : IDisposable
{
    private readonly TempFolder temp = new();

    private string StorePath => temp.File("prefs.db");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Values_survive_closing_and_reopening_with_their_kind()
    {
        // Holds single quotes, escaped double quotes and non-ASCII characters, so a slip in
        // quoting or encoding would change the text.
        var json = "{\"level\":3,\"hopSkins\":[true,false],\"name\":\"Zoë ✓ 'quoted' \\\"x\\\"\"}";
        using (var prefs = SqlitePreferences.Open(StorePath))
        {
            prefs.SetInt("level", -42);
            prefs.SetFloat("volume", 0.1f);
            prefs.SetString("jwa10", json);
            prefs.SetString("empty", "");
            prefs.SetString("drop me", "x");
            prefs.DeleteKey("drop me");
            // A key has one value of one kind: the later string must replace both the number and
            // its kind.
            prefs.SetInt("overwritten", 1);
            prefs.SetString("overwritten", "now text");
        }
        using var again = SqlitePreferences.Open(StorePath);
        Assert.Equal(-42, again.GetInt("level"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.Equal(json, again.GetString("jwa10"));
        Assert.True(again.HasKey("empty"));
        // The default differs from the stored value, so an empty string mistaken for a missing key
        // would show up as "default".
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.False(again.HasKey("drop me"));
        Assert.Equal("now text", again.GetString("overwritten"));
        Assert.Equal(SqlitePreferences.KindString, again.KindOf("overwritten"));
        Assert.Equal(SqlitePreferences.KindFloat, again.KindOf("volume"));
        // Null means that the existing file was accepted and not moved away.
        Assert.Null(again.SetAsidePath);
    }

    /// <summary>
    /// Picks values where reading as another kind could differ between stores: the smallest int, a
    /// whole number kept as a float, strings that look like numbers, and the empty string.
    /// </summary>
    public static TheoryData<string, string> Writes => new()
    {
        { "int", "7" }, { "int", "-2147483648" }, { "float", "2.5" }, { "float", "3" }, { "float", "-0.125" },
        { "string", "12" }, { "string", "1.5" }, { "string", "abc" }, { "string", "" },
    };

    /// <summary>The game is tested against the in-memory store; the file store must answer every read the same.</summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public void Reads_of_any_kind_match_the_in_memory_store(string kind, string text)
    {
        var memory = new MemoryPreferences();
        using var sqlite = SqlitePreferences.Open(StorePath);
        foreach (IPreferences p in new IPreferences[] { memory, sqlite })
        {
            switch (kind)
            {
                case "int": p.SetInt("k", int.Parse(text)); break;
                // Parsed with the invariant culture, since some locales do not read "2.5" as two
                // and a half.
                case "float": p.SetFloat("k", float.Parse(text, System.Globalization.CultureInfo.InvariantCulture)); break;
                default: p.SetString("k", text); break;
            }
        }
        // The in-memory answer is the expected one, so no conversion rule is spelled out here.
        // Every getter is tried whatever kind was written, with defaults that no row stores.
        Assert.Equal(memory.GetInt("k", 99), sqlite.GetInt("k", 99));
        Assert.Equal(memory.GetFloat("k", 9.5f), sqlite.GetFloat("k", 9.5f));
        Assert.Equal(memory.GetString("k", "d"), sqlite.GetString("k", "d"));
        Assert.Equal(memory.HasKey("k"), sqlite.HasKey("k"));
    }

    [Fact]
    public void A_save_point_folds_the_journal_back_so_a_busy_store_keeps_no_large_journal()
    {
        using var prefs = SqlitePreferences.Open(StorePath);
        var wal = new FileInfo(StorePath + "-wal");
        // Many writes between save points, as a long session without a win makes them.
        for (int i = 0; i < 2000; i++) prefs.SetString("jwa10", new string((char)('a' + i % 26), 3000));
        // FileInfo keeps the length it read first, so it must be refreshed before each check.
        wal.Refresh();
        // The loop writes about 6 MB of text (2000 values of 3000 letters). The bound is the size
        // limit plus the pages allowed between automatic checkpoints, at 4096 bytes a page.
        Assert.True(wal.Length <= SqlitePreferences.JournalSizeLimit + (SqlitePreferences.AutoCheckpointPages + 2) * 4096L,
            "the journal grew to " + wal.Length + " bytes between save points");

        prefs.Save();
        wal.Refresh();
        Assert.True(!wal.Exists || wal.Length == 0, "a save point left a " + wal.Length + " byte journal");
        // Without this check, a store whose writes had failed could pass with a small journal.
        Assert.Null(prefs.WriteFault);
    }

    [Fact]
    public void The_file_is_in_wal_mode_with_one_key_value_table()
    {
        using (var prefs = SqlitePreferences.Open(StorePath)) prefs.SetInt("a", 1);
        // Pooling is off so that disposing the connection really closes the file instead of
        // leaving it open in a pool.
        using var raw = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False");
        raw.Open();
        using var mode = raw.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", mode.ExecuteScalar());
        using var row = raw.CreateCommand();
        row.CommandText = "SELECT kind, value FROM prefs WHERE key = 'a'";
        using var reader = row.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal("int", reader.GetString(0));
        Assert.Equal("1", reader.GetString(1));
    }

    /// <summary>
    /// The first content comes from a formula, so it is the same on every run: byte 0 is 11 and
    /// byte 7 is 270 - 256 = 14. The last has a correct 16-byte header and 4080 bytes of filler,
    /// 4096 in all, so a look at the header alone would accept it.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "random bytes", Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "a text file", "this is not a database\n"u8.ToArray() },
        { "a header then garbage", "SQLite format 3\0"u8.ToArray().Concat(Enumerable.Repeat((byte)0xEE, 4080)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_and_a_fresh_store_starts(string what, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);
        var log = new RecordingLogSink();

        using (var prefs = SqlitePreferences.Open(StorePath, log))
        {
            Assert.Equal(StorePath + ".unreadable-1", prefs.SetAsidePath);
            Assert.False(prefs.HasKey("jwa10"));
            prefs.SetString("jwa10", "fresh");
        }

        // Compared after the new store was written and closed, to prove that the kept copy is byte
        // for byte the old file.
        Assert.Equal(content, File.ReadAllBytes(StorePath + ".unreadable-1"));
        var line = Assert.Single(log.lines);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains("unreadable-1", line.line);
        using var reopened = SqlitePreferences.Open(StorePath);
        Assert.Equal("fresh", reopened.GetString("jwa10"));
        Assert.Null(reopened.SetAsidePath);
        // The label only tells the cases apart in test names; the discard counts as a use, which
        // the xUnit analyzer asks of each theory parameter.
        _ = what;
    }

    [Fact]
    public void A_second_unreadable_file_never_replaces_the_first_one_kept()
    {
        File.WriteAllText(StorePath, "first bad file");
        // This open moves the first bad file to ".unreadable-1" and leaves a fresh store, which is
        // closed and deleted so that a second bad file can take its place.
        SqlitePreferences.Open(StorePath).Dispose();
        File.Delete(StorePath);
        File.WriteAllText(StorePath, "second bad file");

        using var prefs = SqlitePreferences.Open(StorePath);

        Assert.Equal(StorePath + ".unreadable-2", prefs.SetAsidePath);
        Assert.Equal("first bad file", File.ReadAllText(StorePath + ".unreadable-1"));
        Assert.Equal("second bad file", File.ReadAllText(StorePath + ".unreadable-2"));
    }

    [Fact]
    public void Another_programs_database_is_kept_aside_rather_than_written_into()
    {
        using (var other = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False"))
        {
            other.Open();
            using var create = other.CreateCommand();
            // A valid database whose table has the expected name but other columns, so checking
            // for a table called prefs is not enough.
            create.CommandText = "CREATE TABLE prefs (id INTEGER PRIMARY KEY, blob BLOB); INSERT INTO prefs (blob) VALUES (x'00');";
            create.ExecuteNonQuery();
        }

        using var prefs = SqlitePreferences.Open(StorePath);

        Assert.NotNull(prefs.SetAsidePath);
        prefs.SetInt("level", 4);
        Assert.Equal(4, prefs.GetInt("level"));
    }

    /// <summary>
    /// One case blocks the store's own path and the other its lock file; the second string must
    /// appear in the message.
    /// </summary>
    [Theory]
    [InlineData("prefs.db", "it is a folder")]
    [InlineData("prefs.db.lock", "a folder named prefs.db.lock")]
    public void A_folder_where_the_store_or_its_lock_goes_is_named_in_the_refusal(string folder, string reason)
    {
        Directory.CreateDirectory(temp.File(folder));
        // A file inside shows afterwards that the refused open neither emptied nor replaced the
        // folder.
        File.WriteAllText(Path.Combine(temp.File(folder), "keep.txt"), "mine");

        var refusal = Assert.Throws<StoreUnavailableException>(() => SqlitePreferences.Open(StorePath));
        Assert.Contains(reason, refusal.Message);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(temp.File(folder), "keep.txt")));
    }

    [Fact]
    public void A_store_held_open_cannot_be_opened_again_until_it_is_closed()
    {
        // Has no using, because it must be closed partway through the test.
        var first = SqlitePreferences.Open(StorePath);
        first.SetInt("level", 9);

        var e = Assert.Throws<StoreLockedException>(() => SqlitePreferences.Open(StorePath));
        Assert.Equal(StorePath, e.StorePath);
        // The refused attempt must not disturb the store that is already open.
        Assert.Equal(9, first.GetInt("level"));

        first.Dispose();
        using var second = SqlitePreferences.Open(StorePath);
        Assert.Equal(9, second.GetInt("level"));
    }

    [Fact]
    public void A_store_held_by_another_process_is_reported_locked_and_free_once_that_process_dies()
    {
        using var child = ChildProcess.Start("hold", StorePath);
        try
        {
            // The child prints "ready" only after its open succeeded. Without this wait the test
            // could open the store first and see no lock.
            Assert.Equal("ready", ReadLine(child, TimeSpan.FromSeconds(30)));
            Assert.Throws<StoreLockedException>(() => SqlitePreferences.Open(StorePath));
        }
        finally
        {
            child.Kill();
            // Kill returns before the process is gone, so without the wait the lock could still be
            // held at the next open.
            child.WaitForExit();
        }
        using var prefs = SqlitePreferences.Open(StorePath);
        Assert.Null(prefs.SetAsidePath);
    }

    /// <summary>
    /// A writer is killed outright at three different moments of its write loop. Each time the store
    /// opens as a readable store, holds one whole value, and keeps every write the writer had reported.
    /// </summary>
    [Fact]
    public void Killing_a_writer_at_any_moment_leaves_a_readable_store_with_a_complete_value()
    {
        // The number found in the store after the previous round. Each child counts from 1 again,
        // so the loop below reads past this number. If 16 was stored, the second round waits for
        // 16 + 40 = 56, and an old value can no longer pass as a new one.
        int reported = 0;
        foreach (int target in new[] { 15, 40, 90 })
        {
            using var child = ChildProcess.Start("write-loop", StorePath);
            int last = 0;
            try
            {
                while (last < reported + target)
                {
                    var line = ReadLine(child, TimeSpan.FromSeconds(60));
                    if (!int.TryParse(line, out last)) Assert.Fail("unexpected child output: " + line);
                }
            }
            finally
            {
                child.Kill();
                child.WaitForExit();
            }

            using var prefs = SqlitePreferences.Open(StorePath);
            Assert.Null(prefs.SetAsidePath);
            var text = prefs.GetString("jwa10");
            int n = NumberIn(text, "{\"n\":");
            // The payload is rebuilt from its number and compared whole, so a mix of two writes or
            // a cut text fails.
            Assert.Equal(ChildProcess.Payload(n), text);
            // The store may be ahead of the last line read, because the child goes on writing
            // until the kill takes effect.
            Assert.True(n >= last, "write " + last + " was reported done but the store holds " + n);
            int counter = prefs.GetInt("counter");
            // The child writes the text first and the counter second, so a kill between the two
            // leaves the counter one behind: text 57 with counter 56. A counter ahead of the text
            // would mean a lost write.
            Assert.True(counter == n || counter == n - 1, "counter " + counter + " does not belong with text " + n);
            reported = n;
        }
    }

    /// <summary>
    /// Reads the number between the prefix and the next comma: in {"n":16,"pad"... the prefix is 5
    /// long and the comma is at 7, so characters 5 and 6 give 16.
    /// </summary>
    private static int NumberIn(string text, string prefix)
    {
        Assert.StartsWith(prefix, text);
        int end = text.IndexOf(',', prefix.Length);
        return int.Parse(text[prefix.Length..end]);
    }

    private static string ReadLine(System.Diagnostics.Process child, TimeSpan timeout)
    {
        // Read asynchronously so that the wait can time out; a plain ReadLine would hang the test
        // run on a silent child.
        var read = child.StandardOutput.ReadLineAsync();
        if (!read.Wait(timeout)) throw new TimeoutException("the child process said nothing for " + timeout);
        // A null line means that the child closed its output, so its error text is put in the
        // exception to show why.
        return read.Result ?? throw new InvalidOperationException("the child process ended: " + child.StandardError.ReadToEnd());
    }
}
