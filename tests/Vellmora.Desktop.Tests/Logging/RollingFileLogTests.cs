/*
 * Exercises RollingFileLog against real files: what a written line looks like, when a file rolls
 * over, and what happens when the disk fails. xUnit builds a new instance of the class for each
 * test and disposes it afterwards, so no test sees another's TempFolder. The tests that read a
 * file back dispose the log first, through a using block, so that the content is complete. Where
 * stamps matter, the clock is passed in as a function.
 */
using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Engine;

namespace Vellmora.Desktop.Tests.Logging;

public sealed class RollingFileLogTests : IDisposable
{
    private static readonly DateTimeOffset Noon = new(2025, 3, 4, 12, 0, 0, TimeSpan.Zero);
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Lines_carry_time_and_level_and_cannot_forge_extra_lines()
    {
        var path = temp.File("vellmora.log");
        using (var log = new RollingFileLog(path, now: () => Noon))
        {
            log.Write(LogLevel.Info, "Session: 3");
            // The text after the newline imitates a whole log line. If the newline got through,
            // ReadAllLines would return three lines; instead it becomes one space, giving "bad
            // 2025-01-01".
            log.Write(LogLevel.Error, "bad\n2025-01-01 00:00:00.000 INFO  forged");
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Equal("2025-03-04 12:00:00.000 INFO  Session: 3", lines[0]);
        Assert.StartsWith("2025-03-04 12:00:00.000 ERROR bad 2025-01-01", lines[1]);
    }

    [Fact]
    public void Control_characters_a_terminal_would_obey_are_written_as_visible_escapes()
    {
        var path = temp.File("vellmora.log");
        using (var log = new RollingFileLog(path, now: () => Noon))
            log.Write(LogLevel.Warning, "key d1\u001b]0;owned\u0007 \u009b2J \u202Eevil\tend");
        var line = Assert.Single(File.ReadAllLines(path));
        Assert.Equal("2025-03-04 12:00:00.000 WARN  key d1\\x1B]0;owned\\x07 \\x9B2J \\u202Eevil\\x09end", line);
    }

    [MountFact]
    public void A_log_whose_disk_refuses_a_write_is_dropped_with_one_notice_and_never_throws()
    {
        // The log opens on a disk that then fills up under it, and every write is refused.
        using var disk = Mount.Tmpfs(temp.File("disk"), 64);
        var path = Path.Combine(disk.Path, "vellmora.log");
        // The file must exist before the disk is filled, so that opening succeeds and the refusal
        // comes from the writes.
        File.WriteAllText(path, "");
        Mount.Fill(Path.Combine(disk.Path, "filler"));
        var notices = new List<string>();
        var log = new RollingFileLog(path, dropped: notices.Add);
        Assert.True(log.IsWriting, "the file did not open: " + log.Fault);

        for (int i = 0; i < 5; i++) log.Write(LogLevel.Error, "line " + i);
        log.Dispose();

        Assert.False(log.IsWriting);
        var notice = Assert.Single(notices);
        Assert.Equal("vellmora: the log " + path + " cannot be written (the disk is full); playing on without one.", notice);
    }

    [Fact]
    public void A_full_file_rolls_over_keeping_only_the_newest_three_old_files()
    {
        var path = temp.File("vellmora.log");
        using (var log = new RollingFileLog(path, maxBytes: 300, keep: 3, now: () => Noon))
        {
            // A line is 77 characters plus its line end: 30 of stamp and level, 47 of message. At
            // most three fit in 300 bytes, so 60 lines need 20 files or more, far beyond the four
            // that stay.
            for (int i = 0; i < 60; i++) log.Write(LogLevel.Info, "line " + i.ToString("D2") + new string('.', 40));
        }
        var files = Directory.GetFiles(temp.Path).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "vellmora.log", "vellmora.log.1", "vellmora.log.2", "vellmora.log.3" }, files);
        foreach (var f in files) Assert.True(new FileInfo(temp.File(f!)).Length <= 300, f + " is over the limit");
        Assert.Contains("line 59", File.ReadAllText(path));
        // Files are in age order: everything in .1 is newer than everything in .2, and so on.
        int Newest(string f) => File.ReadAllLines(temp.File(f)).Max(l => int.Parse(l.Substring(l.IndexOf("line ") + 5, 2)));
        // Substring takes exactly two digits, which is why the numbers are written with D2.
        int Oldest(string f) => File.ReadAllLines(temp.File(f)).Min(l => int.Parse(l.Substring(l.IndexOf("line ") + 5, 2)));
        Assert.True(Oldest("vellmora.log") > Newest("vellmora.log.1"));
        Assert.True(Oldest("vellmora.log.1") > Newest("vellmora.log.2"));
        Assert.True(Oldest("vellmora.log.2") > Newest("vellmora.log.3"));
    }

    [Fact]
    public void A_log_that_cannot_be_opened_drops_lines_instead_of_failing()
    {
        // Nothing creates missing-folder, so the open fails inside the constructor, which must not
        // throw.
        using var log = new RollingFileLog(temp.File("missing-folder/vellmora.log"));
        log.Write(LogLevel.Info, "nowhere to go");
        Assert.False(log.IsWriting);
    }
}
