/*
 * Runs the built program as a separate process with a call-back key, then judges it only by what
 * it left in the data folder. The exit code is checked first, so a failed start shows its own
 * output. The events are then read back through EventsCommand and the schedule through
 * ReminderScheduleFile.
 */
using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Services;
using Vellmora.Desktop.Services.Notifications;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>The game started as an opened reminder starts it: with --call-back and the reminder's key.</summary>
public sealed class ReminderLaunchTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [DisplayFact]
    public void A_launch_with_a_reminder_key_reports_the_opening_and_schedules_the_week()
    {
        var data = temp.File("data");
        var exe = Path.Combine(AppContext.BaseDirectory, "vellmora.dll");
        var args = new[] { "--hidden", "--screenshot", temp.File("shot.png"), "--after", "0.5", "--data-dir", data, "--call-back", "d3" };
        var (code, stdout, stderr) = Launch.Run(Launch.ForAssembly(exe), args, TimeSpan.FromSeconds(90));
        Assert.True(code == 0, "exit code " + code + "\n" + stdout + "\n" + stderr);

        var events = new StringWriter();
        EventsCommand.Run(data, null, json: false, events, events);
        // The spaces on both sides select the event's own name; in action_name=notification_enter
        // an equals sign comes before it.
        var opened = events.ToString().Split('\n').Where(l => l.Contains(" notification_enter ")).ToArray();
        Assert.Single(opened);
        // TrimEnd drops a carriage return that splitting on the newline alone can leave.
        Assert.EndsWith("action_name=notification_enter value=d3", opened[0].TrimEnd());

        var week = ReminderScheduleFile.Read(ReminderScheduleFile.PathIn(data), null);
        Assert.InRange(week.Count, 7, 9);
        Assert.Equal("d7", week[^1].callBack);
    }
}
