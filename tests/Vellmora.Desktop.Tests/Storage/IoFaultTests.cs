using Microsoft.Data.Sqlite;
using Vellmora.Desktop.Storage;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Storage;

/// <summary>SQLite's result codes as the player is told them: what happened, never the code.</summary>
public sealed class IoFaultTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(13, "the disk is full")]
    [InlineData(10, "the disk could not be read or written (an input/output error)")]
    [InlineData(8, "the file is read-only")]
    [InlineData(3, "no permission to use the file")]
    [InlineData(23, "no permission to use the file")]
    [InlineData(14, "the file cannot be opened (no permission, or its folder is gone)")]
    [InlineData(5, "the file is in use by another program")]
    [InlineData(26, "the file is damaged or not a store of this game")]
    public void A_store_fault_is_told_in_words(int code, string words)
    {
        var said = IoFault.DescribeStore(new SqliteException("SQLite Error " + code + ": 'whatever'.", code), temp.File("prefs.db"));

        Assert.Equal(words, said);
    }

    /// <summary>SQLite often meets a full disk as a plain input/output error; with no room left it is said as a full disk.</summary>
    [MountFact]
    public void An_input_output_error_on_a_full_disk_is_told_as_a_full_disk()
    {
        using var disk = Mount.Tmpfs(temp.File("disk"), 256);
        Mount.Fill(Path.Combine(disk.Path, "filler"));

        var said = IoFault.DescribeStore(new SqliteException("SQLite Error 10: 'disk I/O error'.", 10), Path.Combine(disk.Path, "prefs.db"));

        Assert.Equal("the disk is full", said);
    }
}
