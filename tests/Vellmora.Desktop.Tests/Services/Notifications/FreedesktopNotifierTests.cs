/*
 * Tests how desktop reminders get to notify-send: the start info built for one reminder, the
 * search of PATH for the program, and the choice between making a notifier and only logging why
 * there is none. The environment is handed in as a PATH string or a dictionary lookup, and the
 * program is a stub file in a temporary folder, so the machine's own session has no say. xUnit
 * makes a new instance for each test case, so each case works in its own folder, which Dispose
 * removes.
 */
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Services.Notifications;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Services.Notifications;

public sealed class FreedesktopNotifierTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_texts_follow_a_double_dash_as_separate_arguments_with_no_shell(bool withAction)
    {
        var info = FreedesktopNotifier.StartInfo("/usr/bin/notify-send", "--title", "Fish & <chips> --urgency=critical", withAction);
        Assert.False(info.UseShellExecute);
        Assert.Equal("/usr/bin/notify-send", info.FileName);
        var args = info.ArgumentList.ToArray();
        int dashes = Array.IndexOf(args, "--");
        // The separator must be third from the end, so exactly two arguments, title and body, come
        // after it.
        Assert.Equal(args.Length - 3, dashes);
        // The title looks like an option and would be parsed as one without the separator. The
        // body is escaped as markup, so "<chips>" arrives as text and not as a tag.
        Assert.Equal(new[] { "--title", "Fish &amp; &lt;chips&gt; --urgency=critical" }, args[(dashes + 1)..]);
        Assert.Equal(withAction, args.Contains("--action=default=Play"));
        // An option's value must be joined to its name; passed as an argument of its own it would
        // not start with "--" and would fail here.
        Assert.All(args[..dashes], a => Assert.StartsWith("--", a));
    }

    [Fact]
    public void Only_an_executable_file_in_an_absolute_PATH_folder_is_found()
    {
        // Unix file modes cannot be set on Windows, so there the test ends early and counts as
        // passed.
        if (OperatingSystem.IsWindows()) return;
        var bin = Directory.CreateDirectory(temp.File("bin")).FullName;
        var plain = Directory.CreateDirectory(temp.File("plain")).FullName;
        // Written without an execute permission, so the name matches but the file must not be
        // chosen.
        File.WriteAllText(Path.Combine(plain, "notify-send"), "");
        var tool = Path.Combine(bin, "notify-send");
        File.WriteAllText(tool, "#!/bin/sh\n");
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        // The match is in the last entry: the search has to pass over a relative folder and a file
        // that cannot be run before it gets there.
        Assert.Equal(tool, FreedesktopNotifier.FindOnPath("notify-send", "relative/bin:" + plain + ":" + bin));
        Assert.Null(FreedesktopNotifier.FindOnPath("notify-send", plain + ":relative"));
        Assert.Null(FreedesktopNotifier.FindOnPath("notify-send", null));
    }

    /// <summary>
    /// The first two rows each take away one condition. The last two meet both, so only the system
    /// can be the reason for the refusal.
    /// </summary>
    public static TheoryData<DesktopOs, bool, bool, string> Fallbacks => new()
    {
        // system, session bus, notify-send on PATH, the one line logged
        { DesktopOs.Linux, false, true, "Notifications: no session message bus; reminders are kept but not shown" },
        { DesktopOs.Linux, true, false, "Notifications: notify-send is not installed; reminders are kept but not shown" },
        { DesktopOs.Windows, true, true, "Notifications: notify-send is a freedesktop tool and Windows has none; reminders are kept but not shown" },
        { DesktopOs.MacOs, true, true, "Notifications: notify-send is a freedesktop tool and macOS has none; reminders are kept but not shown" },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void Where_reminders_cannot_be_shown_they_are_only_kept_and_one_line_says_why(DesktopOs os, bool bus, bool installed, string line)
    {
        if (OperatingSystem.IsWindows()) return;
        var bin = Directory.CreateDirectory(temp.File("bin")).FullName;
        if (installed)
        {
            var tool = Path.Combine(bin, FreedesktopNotifier.Program);
            File.WriteAllText(tool, "#!/bin/sh\n");
            File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        // A null entry reads the same as a missing key through GetValueOrDefault, which is how an
        // unset variable looks to the notifier.
        var env = new Dictionary<string, string?> { ["PATH"] = bin, ["DBUS_SESSION_BUS_ADDRESS"] = bus ? "unix:path=/run/user/1000/bus" : null };
        var log = new LineLog();
        Assert.Null(FreedesktopNotifier.TryCreate(k => env.GetValueOrDefault(k), log, os));
        // Comparing the whole list also proves that no second line was logged.
        Assert.Equal(new[] { line }, log.Lines);
    }

    [Fact]
    public void On_Linux_with_a_bus_and_notify_send_the_reminders_are_shown()
    {
        if (OperatingSystem.IsWindows()) return;
        var bin = Directory.CreateDirectory(temp.File("bin")).FullName;
        var tool = Path.Combine(bin, FreedesktopNotifier.Program);
        File.WriteAllText(tool, "#!/bin/sh\n");
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var env = new Dictionary<string, string?> { ["PATH"] = bin, ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/run/user/1000/bus" };
        var log = new LineLog();
        using var notifier = FreedesktopNotifier.TryCreate(k => env.GetValueOrDefault(k), log, DesktopOs.Linux);
        Assert.NotNull(notifier);
        Assert.Empty(log.Lines);
    }
}
