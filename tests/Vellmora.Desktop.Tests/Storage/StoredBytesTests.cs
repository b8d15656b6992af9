/*
 * Plants chosen bytes in the preferences store through a plain SQLite connection, lets the game's
 * own code work on them, and reads the rows back the same way. PutRaw and GetRaw convert between
 * blob and text inside SQL, so no .NET string decoding can alter the bytes that are compared. The
 * batch test uses the same side connection to make a write fail and later succeed while the store
 * stays open.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Vellmora.Desktop.Storage;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Storage;

/// <summary>
/// The store holds what another program or a damaged disk put there, byte for byte: what the game
/// keeps aside is exactly those bytes, and what belongs together is written together.
/// </summary>
public sealed class StoredBytesTests : IDisposable
{
    private readonly TempFolder temp = new();

    private string StorePath => temp.File("prefs.db");

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Without pooling, disposing the connection really closes the file, so no handle lingers when
    /// the store opens it or the temporary folder is deleted.
    /// </summary>
    private SqliteConnection Raw()
    {
        var connection = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False");
        connection.Open();
        return connection;
    }

    private void PutRaw(string key, byte[] value)
    {
        // Opening the store once creates the prefs table that the insert below needs.
        using (SqlitePreferences.Open(StorePath)) { }
        using var connection = Raw();
        using var put = connection.CreateCommand();
        // SQLite's cast from blob to text relabels the bytes without checking or converting them,
        // so even invalid UTF-8 is stored as given.
        put.CommandText = "INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ($key, 'string', CAST($value AS TEXT))";
        put.Parameters.AddWithValue("$key", key);
        put.Parameters.AddWithValue("$value", value);
        put.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns null when the key has no row, which the batch test uses to show that nothing was
    /// written.
    /// </summary>
    private byte[]? GetRaw(string key)
    {
        using var connection = Raw();
        using var get = connection.CreateCommand();
        get.CommandText = "SELECT CAST(value AS BLOB) FROM prefs WHERE key = $key";
        get.Parameters.AddWithValue("$key", key);
        return get.ExecuteScalar() as byte[];
    }

    /// <summary>
    /// Drops the closing brace, adds a note of pad letters and closes the object again, so the
    /// record stays valid JSON of a chosen minimum length.
    /// </summary>
    private static byte[] Record(int pad) => Encoding.UTF8.GetBytes(JsonRecords.Serialize(new GameData { level = 30, diamond = 77 })[..^1]
                                                                   + ",\"note\":\"" + new string('x', pad) + "\"}");

    private static byte[] With(byte[] text, int at, params byte[] inserted) => [.. text[..at], .. inserted, .. text[at..]];

    public static TheoryData<string, byte[]> Unreadable
    {
        get
        {
            // A pad of 700 makes sure that offset 600 exists. Offset 2 lies just after the opening
            // brace and quote. The last case cuts off the note's end and adds the first two bytes
            // of a three-byte letter.
            var record = Record(700);
            return new()
            {
                { "a NUL past the first 500 bytes", With(record, 600, 0) },
                { "a NUL in a key's name", With(record, 2, 0) },
                { "a byte that is no UTF-8 between two fields", With(record, 12, 0xFF) },
                { "text cut in the middle of a letter", [.. record[..^4], 0xE2, 0x82] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_record_is_kept_aside_as_the_exact_bytes_stored(string what, byte[] stored)
    {
        PutRaw(Constants.DATA_KEY, stored);

        using (var prefs = SqlitePreferences.Open(StorePath))
        {
            var host = new GameHost(prefs);
            // The planted record has level 30, so level 0 shows that the game started a new one.
            Assert.True(host.Record.level == 0, what + " was read as a record");
            host.Quit();
        }

        Assert.Equal(stored, GetRaw(Database.UnreadableKey(1)));
        // The new record took the old one's place, and reads as text again.
        var fresh = JsonRecords.TryDeserialize<GameData>(Encoding.UTF8.GetString(GetRaw(Constants.DATA_KEY)!), out _);
        Assert.Equal(1, fresh!.GetLevelShow());
    }

    [Fact]
    public void A_record_read_with_a_field_defaulted_keeps_its_exact_bytes_aside_too()
    {
        // A number stands where a boolean belongs, so sound falls back to true while level and
        // diamond are kept. The note adds characters of two and four UTF-8 bytes, which a careless
        // re-encoding would change.
        var stored = Encoding.UTF8.GetBytes(JsonRecords.Serialize(new GameData { level = 30, diamond = 77 }).Replace("\"sound\":true", "\"sound\":1")[..^1]
                                            + ",\"note\":\"caf\u00E9 \uD83C\uDFB2\"}");
        PutRaw(Constants.DATA_KEY, stored);

        using (var prefs = SqlitePreferences.Open(StorePath))
        {
            var host = new GameHost(prefs);
            Assert.Equal((30, 77, true), (host.Record.level, host.Record.diamond, host.Record.sound));
            host.Quit();
        }

        Assert.Equal(stored, GetRaw(Database.OriginalKey(1)));
    }

    /// <summary>A store whose second write of a batch fails keeps none of the batch, and writes it whole once it can.</summary>
    [Fact]
    public void A_batch_reaches_the_file_whole_or_not_at_all_and_is_written_whole_on_the_next_try()
    {
        using (SqlitePreferences.Open(StorePath)) { }
        using (var connection = Raw())
        using (var trigger = connection.CreateCommand())
        {
            // Stands for a disk that fails in the middle of the batch.
            trigger.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON prefs WHEN NEW.key = 'stats' BEGIN SELECT RAISE(ABORT, 'refused'); END";
            trigger.ExecuteNonQuery();
        }
        using var prefs = SqlitePreferences.Open(StorePath);

        prefs.Batch(() =>
        {
            prefs.SetString("record", "won level 5");
            prefs.SetString("stats", "5 levels won");
        });

        // The insert of "record" had succeeded before "stats" was refused, so its absence shows
        // the rollback. The value is still served from memory.
        Assert.Null(GetRaw("record"));
        Assert.NotNull(prefs.WriteFault);
        Assert.Equal("won level 5", prefs.GetString("record"));

        using (var connection = Raw())
        using (var drop = connection.CreateCommand())
        {
            drop.CommandText = "DROP TRIGGER refuse";
            drop.ExecuteNonQuery();
        }
        // No value is set again; Save alone must write both from what the store still holds.
        prefs.Save();

        Assert.Null(prefs.WriteFault);
        Assert.Equal("won level 5", Encoding.UTF8.GetString(GetRaw("record")!));
        Assert.Equal("5 levels won", Encoding.UTF8.GetString(GetRaw("stats")!));
    }
}
