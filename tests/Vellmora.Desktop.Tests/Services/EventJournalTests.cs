using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Services;
using Vellmora.Desktop.Services.Export;
using Vellmora.Desktop.Storage;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Services;

/// <summary>
/// The event history shares the data folder with the save: it keeps its journal small, gives way to
/// the save when the disk is nearly full, and its cap never drops an undelivered event unsaid.
/// </summary>
public sealed class EventJournalTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly LineLog log = new();

    private string StorePath => temp.File(EventStore.FileName);

    public void Dispose() => temp.Dispose();

    private static void Append(EventStore store, int count, int size = 16)
    {
        for (int i = 0; i < count; i++)
            store.Append("analytics", EventStore.KindEvent, "level_status", [AnalyticsParameter.Text("pad", new string('p', size))], DateTime.UnixEpoch);
    }

    public static TheoryData<string, long, long> Delivered => new()
    {
        // what the collector took, of 15 events kept to 10: how many of the 5 trimmed had not reached it
        { "nothing ever delivered (no delivery state)", -1, 5 },
        { "none of them delivered yet", 0, 5 },
        { "three delivered", 3, 2 },
        { "all that go and more delivered", 8, 0 },
    };

    [Theory]
    [MemberData(nameof(Delivered))]
    public void The_cap_trims_delivered_events_first_and_counts_and_tells_the_undelivered_ones_it_drops(string what, long cursor, long undelivered)
    {
        using (var store = EventStore.Open(StorePath, log, maxStored: 10))
        {
            Append(store, 10);
            if (cursor >= 0)
            {
                using var ledger = DeliveryLedger.Open(StorePath, writable: true)!;
                ledger.Delivered(cursor);
            }
            Append(store, 5);
        }

        Assert.Equal(Enumerable.Range(6, 10).Select(i => (long)i), EventStore.Read(StorePath, null).Select(e => e.id));
        Assert.Equal(5, EventStore.TrimmedCount(StorePath));
        using (var ledger = DeliveryLedger.Open(StorePath, writable: false)!)
            Assert.True(undelivered == ledger.Dropped, what + ": " + ledger.Dropped + " counted as dropped undelivered");
        var warnings = log.Warnings.Where(w => w.Contains("dropped before they were delivered", StringComparison.Ordinal)).ToList();
        Assert.Equal(undelivered > 0 ? 1 : 0, warnings.Count);

        var output = new StringWriter();
        Assert.Equal(ExitCodes.Ok, EventsExport.RunPending(temp.Path, null, false, output, new StringWriter()));
        if (undelivered > 0) Assert.Contains(undelivered + " older events were dropped undelivered", output.ToString());
        else Assert.DoesNotContain("dropped", output.ToString());
    }

    [Fact]
    public void The_journal_is_folded_back_as_it_goes_and_never_grows_to_megabytes()
    {
        long largest = 0;
        using (var store = EventStore.Open(StorePath, log))
        {
            for (int round = 0; round < 30; round++)
            {
                Append(store, 100, size: 600);
                var wal = new FileInfo(StorePath + "-wal");
                if (wal.Exists) largest = Math.Max(largest, wal.Length);
            }
        }
        Assert.Equal(3000, EventStore.Read(StorePath, null).Count);
        // The events themselves are about 2 MB; their journal stays a small part of that.
        Assert.True(largest < 640 * 1024, "the journal grew to " + largest + " bytes");
    }

    [Fact]
    public void On_a_nearly_full_disk_events_wait_in_memory_and_are_written_once_there_is_room()
    {
        bool full = false;
        using var store = EventStore.Open(StorePath, log, littleRoom: _ => full);
        Append(store, 3);

        full = true;
        Append(store, 4);
        Assert.Equal(4, store.PendingCount);
        Assert.Equal(3, EventStore.Read(StorePath, null).Count);
        Assert.Single(log.Warnings, w => w.Contains("nearly full", StringComparison.Ordinal));

        full = false;
        Append(store, 1);
        Assert.Equal(0, store.PendingCount);
        Assert.Equal(8, EventStore.Read(StorePath, null).Count);
    }

    [MountFact]
    public void On_a_disk_with_little_room_left_the_events_wait_and_the_save_still_finds_room()
    {
        using var disk = Mount.Tmpfs(temp.File("disk"), 2048);
        var data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        using var prefs = SqlitePreferences.Open(Path.Combine(data, "prefs.db"), log);
        using var store = EventStore.Open(Path.Combine(data, EventStore.FileName), log);
        Append(store, 5);
        // Leave a little less than the room kept for the save.
        using (var filler = new FileStream(Path.Combine(disk.Path, "filler"), FileMode.Create))
        {
            var block = new byte[16 * 1024];
            while (new DriveInfo(disk.Path).AvailableFreeSpace > EventStore.RoomKeptForTheSave / 2)
            {
                filler.Write(block);
                filler.Flush();
            }
        }

        Append(store, 200, size: 600);
        prefs.SetString("jwa10", new string('r', 600));

        Assert.Equal(200, store.PendingCount);
        Assert.Null(prefs.WriteFault);
        Assert.Contains(log.Warnings, w => w.Contains("nearly full", StringComparison.Ordinal));
    }

    public static TheoryData<string> Stores => new() { EventStore.FileName, "prefs.db" };

    /// <summary>A journal file left read-only by an earlier run takes the store's own mode again on opening.</summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public void The_journal_files_take_the_mode_of_their_store_on_opening(string name)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = temp.File(name);
        Open(path).Dispose();
        foreach (var side in new[] { "-wal", "-shm" })
        {
            File.WriteAllBytes(path + side, []);
            File.SetUnixFileMode(path + side, UnixFileMode.UserRead);
        }

        using (Open(path))
        {
            Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(path + "-shm"));
            if (File.Exists(path + "-wal")) Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(path + "-wal"));
        }
    }

    private IDisposable Open(string path) => Path.GetFileName(path) == EventStore.FileName
        ? EventStore.Open(path, log)
        : SqlitePreferences.Open(path, log);

    /// <summary>A save that finds the disk full asks for room once, and is written when the journal gave it.</summary>
    [MountFact]
    public void A_save_that_finds_the_disk_full_gets_the_room_given_back_before_it_gives_up()
    {
        using var disk = Mount.Tmpfs(temp.File("disk"), 1024);
        var filler = Path.Combine(disk.Path, "filler");
        using var prefs = SqlitePreferences.Open(Path.Combine(disk.Path, "prefs.db"), log);
        prefs.SetString("jwa10", "level 1");
        Mount.Fill(filler);
        int asked = 0;
        prefs.RoomNeeded += () =>
        {
            asked++;
            File.Delete(filler);
        };

        prefs.SetString("jwa10", new string('w', 20_000));

        Assert.Equal(1, asked);
        Assert.Null(prefs.WriteFault);
    }
}
