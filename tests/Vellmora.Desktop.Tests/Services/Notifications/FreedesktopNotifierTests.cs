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
        Assert.Equal(args.Length - 3, dashes);
        Assert.Equal(new[] { "--title", "Fish &amp; &lt;chips&gt; --urgency=critical" }, args[(dashes + 1)..]);
        Assert.Equal(withAction, args.Contains("--action=default=Play"));
        Assert.All(args[..dashes], a => Assert.StartsWith("--", a));
    }

    [Fact]
    public void Only_an_executable_file_in_an_absolute_PATH_folder_is_found()
    {
        if (OperatingSystem.IsWindows()) return;
        var bin = Directory.CreateDirectory(temp.File("bin")).FullName;
        var plain = Directory.CreateDirectory(temp.File("plain")).FullName;
        File.WriteAllText(Path.Combine(plain, "notify-send"), "");
        var tool = Path.Combine(bin, "notify-send");
        File.WriteAllText(tool, "#!/bin/sh\n");
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        Assert.Equal(tool, FreedesktopNotifier.FindOnPath("notify-send", "relative/bin:" + plain + ":" + bin));
        Assert.Null(FreedesktopNotifier.FindOnPath("notify-send", plain + ":relative"));
        Assert.Null(FreedesktopNotifier.FindOnPath("notify-send", null));
    }

    [Fact]
    public void Without_a_session_bus_the_reminders_are_only_kept()
    {
        var log = new LineLog();
        var env = new Dictionary<string, string?> { ["PATH"] = "/usr/bin:/bin" };
        Assert.Null(FreedesktopNotifier.TryCreate(k => env.GetValueOrDefault(k), log));
        if (OperatingSystem.IsLinux()) Assert.Contains("Notifications: no session message bus; reminders are kept but not shown", log.Lines);
    }
}
