using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Storage;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Engine;

namespace Vellmora.Desktop.Tests.Storage;

/// <summary>
/// What may stand where the game writes a file: only a regular file is written, a symbolic link is
/// never followed (run as root, a planted link would send the log into any file of the system), and
/// nothing the game meets there makes it wait.
/// </summary>
public sealed class FileKindTests : IDisposable
{
    private static readonly TimeSpan NoHang = TimeSpan.FromSeconds(20);

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public enum Planted { LinkToAFile, DanglingLink, LinkToAFolder, LinkLoop, Fifo, Folder }

    /// <summary>Puts <paramref name="what"/> at <paramref name="path"/>; returns a file that must stay as it was.</summary>
    private string Plant(Planted what, string path)
    {
        var victim = temp.File("victim");
        File.WriteAllText(victim, "root:x:0:0\n");
        switch (what)
        {
            case Planted.LinkToAFile: File.CreateSymbolicLink(path, victim); break;
            case Planted.DanglingLink: File.CreateSymbolicLink(path, temp.File("nowhere")); break;
            case Planted.LinkToAFolder: File.CreateSymbolicLink(path, temp.Path); break;
            case Planted.LinkLoop: File.CreateSymbolicLink(path, path); break;
            case Planted.Fifo: Assert.Equal(0, Launch.Run(("mkfifo", []), [path], NoHang).exitCode); break;
            case Planted.Folder: Directory.CreateDirectory(path); break;
        }
        return victim;
    }

    public static TheoryData<Planted, string> Kinds => new()
    {
        { Planted.LinkToAFile, "symbolic link" },
        { Planted.DanglingLink, "symbolic link" },
        { Planted.LinkToAFolder, "symbolic link" },
        { Planted.LinkLoop, "symbolic link" },
        { Planted.Fifo, "FIFO" },
        { Planted.Folder, "folder" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task The_log_writes_only_a_regular_file_and_names_what_it_found_instead(Planted what, string named)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = temp.File(RollingFileLog.FileName);
        var victim = Plant(what, path);
        var notices = new List<string>();

        // A wait here would be the game hanging at its start.
        using var log = await Task.Run(() => new RollingFileLog(path, dropped: notices.Add)).WaitAsync(NoHang);
        log.Write(LogLevel.Error, "a line that must not land elsewhere");

        Assert.False(log.IsWriting);
        Assert.Contains(named, log.Fault);
        Assert.Contains(path, Assert.Single(notices));
        Assert.Equal("root:x:0:0\n", File.ReadAllText(victim));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Every_private_file_refuses_what_is_no_regular_file(Planted what, string named)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = temp.File("notifications.json.tmp");
        var victim = Plant(what, path);

        foreach (var mode in new[] { FileMode.Create, FileMode.Append, FileMode.OpenOrCreate })
        {
            var failure = await Assert.ThrowsAnyAsync<IOException>(() => Task.Run(() => PrivateFiles.Open(path, mode, FileAccess.Write, FileShare.None)).WaitAsync(NoHang));
            Assert.True(failure.Message.Contains(named, StringComparison.Ordinal), mode + ": " + failure.Message);
        }
        Assert.Equal("root:x:0:0\n", File.ReadAllText(victim));
    }

    [Fact]
    public void A_regular_file_is_appended_to_and_a_new_one_is_made_for_this_user_only()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = temp.File(RollingFileLog.FileName);
        File.WriteAllText(path, "earlier\n");
        using (var log = new RollingFileLog(path, now: () => DateTimeOffset.UnixEpoch)) log.Write(LogLevel.Info, "later");
        Assert.Equal(["earlier", "1970-01-01 00:00:00.000 INFO  later"], File.ReadAllLines(path));

        var fresh = temp.File("fresh.log");
        using (var stream = PrivateFiles.Open(fresh, FileMode.CreateNew, FileAccess.Write, FileShare.None)) stream.WriteByte(1);
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(fresh));
    }

    /// <summary>
    /// A child process started at the moment a locked file closes holds a copy of its descriptor until
    /// it runs its program; the lock must be given back at closing all the same, or the game started
    /// again at once would take itself for a second copy.
    /// </summary>
    [Fact]
    public async Task A_lock_given_up_is_free_at_once_while_other_processes_are_being_started()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = temp.File("prefs.db.lock");
        using var stop = new CancellationTokenSource();
        var starter = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
                using (var child = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!)
                    child.WaitForExit();
        });
        try
        {
            for (int i = 0; i < 400; i++)
            {
                using (PrivateFiles.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)) { }
                using (PrivateFiles.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)) { }
            }
        }
        finally
        {
            stop.Cancel();
        }
        await starter;
    }
}
