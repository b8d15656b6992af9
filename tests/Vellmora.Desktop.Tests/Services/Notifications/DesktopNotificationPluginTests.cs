/*
 * Runs the notification plugin against a temporary folder, a hand-moved clock and a notifier that
 * only records its calls, so a test decides when a reminder falls due and when it is opened.
 * Plugin() builds an instance over the same folder, notifier, log and clock; disposing one and
 * building another stands for closing and restarting the game, with the schedule file carrying the
 * reminders across. The later tests put the real game and the notifications command on that same
 * file. xUnit creates the class anew for each test case, so no reminder, log line or clock change
 * leaks from one to the next.
 */
using System.Text.Json;
using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Services.Notifications;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Startup;

namespace Vellmora.Desktop.Tests.Services.Notifications;

public sealed class DesktopNotificationPluginTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly LineLog log = new();
    private readonly ManualTime time = new();
    private readonly FakeNotifier notifier = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Keeps the opened callback instead of calling it, so a test can play the player's click at a
    /// moment of its choosing.
    /// </summary>
    private sealed class FakeNotifier : IReminderNotifier
    {
        public readonly List<(string title, string message, Action opened)> shown = new();
        public int forgotten;

        public void Show(string title, string message, Action opened) => shown.Add((title, message, opened));

        public void ForgetShown() => forgotten++;

        /// <summary>
        /// Does nothing, so the recorded calls stay readable and the next plugin of the same test
        /// can go on using this notifier.
        /// </summary>
        public void Dispose() { }
    }

    private DesktopNotificationPlugin Plugin() => new(temp.Path, notifier, log, time);

    private string SchedulePath => ReminderScheduleFile.PathIn(temp.Path);

    [Fact]
    public void The_schedule_is_kept_in_the_data_folder_and_read_back_by_the_next_launch()
    {
        // The plugin is disposed before the file is read, so the test sees what the next launch
        // would find.
        using (var plugin = Plugin())
        {
            plugin.StartSpecial("vellmora", 17, "Vellmora", "Morning", 3600, "d1");
            plugin.Start("vellmora", 42, "Vellmora", "Evening", 7200, "d1-1");
        }
        using var json = JsonDocument.Parse(File.ReadAllText(SchedulePath));
        Assert.Equal(2, json.RootElement.GetProperty("reminders").GetArrayLength());

        // One minute is far below the shorter delay of 3600 seconds, so neither reminder is due at
        // the second launch and both must still be Scheduled.
        time.Advance(TimeSpan.FromMinutes(1));
        using var next = Plugin();
        var kept = next.Reminders;
        Assert.Equal(new[] { 17, 42 }, kept.Select(r => r.id));
        Assert.Equal(new[] { "startSpecial", "start" }, kept.Select(r => r.kind));
        Assert.Equal(new[] { "d1", "d1-1" }, kept.Select(r => r.callBack));
        Assert.Equal(new[] { TimeSpan.FromHours(1), TimeSpan.FromHours(2) }, kept.Select(r => r.dueAt - r.scheduledAt));
        Assert.All(kept, r => Assert.Equal(ScheduledReminder.Scheduled, r.state));
    }

    [Fact]
    public void A_due_reminder_is_shown_once_while_the_game_runs_and_its_opening_becomes_the_launch_extra()
    {
        using var plugin = Plugin();
        plugin.StartSpecial("vellmora", 1, "Vellmora", "Morning", 60, "d2");
        plugin.StartSpecial("vellmora", 2, "Vellmora", "Later", 600, "d3");
        Assert.Equal(0, plugin.DeliverDue());

        // 61 seconds pass the first delay of 60 but not the second of 600. The repeated DeliverDue
        // returns 0 because the first reminder is already marked Shown.
        time.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(1, plugin.DeliverDue());
        Assert.Equal(0, plugin.DeliverDue());
        var (title, message, opened) = Assert.Single(notifier.shown);
        Assert.Equal(("Vellmora", "Morning"), (title, message));
        Assert.Equal(new[] { ScheduledReminder.Shown, ScheduledReminder.Scheduled }, plugin.Reminders.Select(r => r.state));

        // Showing a reminder is not enough to set the extra; only the opened callback puts its
        // key, here "d2", into the intent.
        Assert.False(plugin.GetIntent().HasExtra(NotificationPluginOperations.CallBackExtra));
        opened();
        Assert.Equal("d2", plugin.GetIntent().GetStringExtra(NotificationPluginOperations.CallBackExtra));
    }

    [Fact]
    public void A_negative_delay_is_due_at_once()
    {
        using var plugin = Plugin();
        // The clock is not moved before DeliverDue, so a delay below zero must neither be refused
        // nor wait for a later tick.
        plugin.StartSpecial("vellmora", 5, "Vellmora", "Test", -3571, "d1");
        Assert.Equal(1, plugin.DeliverDue());
    }

    [Fact]
    public void Reminders_that_fell_due_while_the_game_was_closed_are_marked_missed_and_never_shown()
    {
        using (var first = Plugin())
        {
            first.StartSpecial("vellmora", 1, "Vellmora", "Soon", 60, "d1");
            first.StartSpecial("vellmora", 2, "Vellmora", "Tomorrow", 86400, "d2");
        }
        // Two hours pass the 60-second reminder but not the one of 86400 seconds. The new plugin
        // reports the first as Missed before DeliverDue is ever called on it.
        time.Advance(TimeSpan.FromHours(2));
        using var next = Plugin();
        Assert.Equal(new[] { ScheduledReminder.Missed, ScheduledReminder.Scheduled }, next.Reminders.Select(r => r.state));

        // Now 26 hours after scheduling, the 24-hour reminder is due. A count of 1 proves that the
        // missed one is not delivered along with it.
        time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(1, next.DeliverDue());
        Assert.Equal("Tomorrow", Assert.Single(notifier.shown).message);
    }

    [Fact]
    public void Cancelling_drops_one_reminder_and_clearing_forgets_only_the_shown_ones()
    {
        using var plugin = Plugin();
        plugin.StartSpecial("vellmora", 1, "Vellmora", "A", 10, "d1");
        plugin.StartSpecial("vellmora", 2, "Vellmora", "B", 1000, "d2");
        plugin.StartSpecial("vellmora", 3, "Vellmora", "C", 2000, "d3");
        // Only id 1, with its delay of 10 seconds, is due after 11, so the list holds one shown
        // and two waiting reminders before anything is cancelled.
        time.Advance(TimeSpan.FromSeconds(11));
        plugin.DeliverDue();

        plugin.CancelScheduledNotification(2);
        // Id 99 was never scheduled; cancelling it must leave the list alone and not throw.
        plugin.CancelScheduledNotification(99);
        Assert.Equal(new[] { 1, 3 }, plugin.Reminders.Select(r => r.id));
        plugin.ClearAllNotification();
        Assert.Equal(new[] { 3 }, plugin.Reminders.Select(r => r.id));
        Assert.Equal(1, notifier.forgotten);
        // The plugin is still open here, so the cancelling and clearing must have reached the file
        // already, not wait for Dispose.
        Assert.Equal(new[] { 3 }, ReminderScheduleFile.Read(SchedulePath, log).Select(r => r.id));
    }

    [Fact]
    public void An_id_scheduled_again_replaces_its_reminder()
    {
        using var plugin = Plugin();
        plugin.StartSpecial("vellmora", 7, "Vellmora", "Old", 10, "d1");
        plugin.StartSpecial("vellmora", 7, "Vellmora", "New", 20, "d2");
        Assert.Equal("New", Assert.Single(plugin.Reminders).message);
    }

    /// <summary>
    /// Three depths of damage: text that is no JSON, JSON whose root is an array, and the right
    /// outer shape with a null entry and an id that is not a number.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"reminders\":[null,{\"id\":\"seven\"}]}")]
    public void A_damaged_schedule_file_is_reported_and_replaced_by_a_good_one(string text)
    {
        File.WriteAllText(SchedulePath, text);
        using var plugin = Plugin();
        Assert.Empty(plugin.Reminders);
        Assert.Contains(log.Warnings, w => w.StartsWith("Notifications: " + SchedulePath, StringComparison.Ordinal));

        // The damage must not block later scheduling: the new reminder goes to the same path and
        // reads back as the single entry.
        plugin.StartSpecial("vellmora", 1, "Vellmora", "A", 10, "d1");
        Assert.Single(ReminderScheduleFile.Read(SchedulePath, null));
    }

    /// <summary>The real game on the desktop plugin: a launch at 07:00 leaves its nine reminders in the file, a second only its own.</summary>
    [Fact]
    public void Two_launches_of_the_game_leave_only_the_second_launch_s_week_in_the_file()
    {
        // Shared by both launches, as saved preferences would be; the ids the game keeps here are
        // compared with the file at the end.
        var prefs = new MemoryPreferences();
        // The hour sets only the game's own date source. The plugin's clock stands still between
        // the launches, so no reminder of the first becomes due or missed, and their absence later
        // has to come from the second launch itself. A single frame is enough for the game to
        // schedule its reminders.
        void LaunchAt(int hour, ulong seed)
        {
            using var plugin = Plugin();
            var services = new GameServices
            {
                preferences = prefs,
                notifications = plugin,
                dateTime = new ManualDateTimeSource(new DateTime(2026, 3, 2, hour, 0, 0)),
                seed = seed,
            }.WithDoublesForTheRest();
            var world = GameApp.Create(new ManualClockSource(), services, new GameOptions { skipSplash = false });
            world.Frame(0.02);
        }

        LaunchAt(7, 1);
        var first = ReminderScheduleFile.Read(SchedulePath, log);
        Assert.Equal(new[] { "d1", "d1-1", "d1", "d1-1", "d1-2", "d2", "d3", "d5", "d7" }, first.Select(r => r.callBack));
        // 18028 seconds are 5 h 0 min 28 s, which counted from 07:00:00 gives 12:00:28.
        Assert.Equal(18028, (first[0].dueAt - first[0].scheduledAt).TotalSeconds);

        LaunchAt(16, 2);
        var second = ReminderScheduleFile.Read(SchedulePath, log);
        Assert.Equal(7, second.Count);
        // No id in common means that all nine earlier reminders are gone, not just that the count
        // came down to seven.
        Assert.Empty(second.Select(r => r.id).Intersect(first.Select(r => r.id)));
        Assert.Equal(NotificationData.GetInstance(prefs).notificationID, second.Select(r => r.id));
    }

    [Fact]
    public void The_notifications_command_lists_the_schedule_soonest_first_in_local_time()
    {
        using (var plugin = Plugin())
        {
            // The later reminder is scheduled first and has the higher id, so the order of the
            // listing has to come from the due time.
            plugin.StartSpecial("vellmora", 2, "Vellmora", "Tomorrow \"morning\"", 86400, "d1");
            // 35970 seconds are 9 h 59 min 30 s; the listing drops the odd seconds and says "in 9
            // h 59 min" instead of rounding up to 10 hours.
            plugin.StartSpecial("vellmora", 1, "Vellmora", "Tonight", 3600 * 9 + 59 * 60 + 30, "d1-1");
        }
        var output = new StringWriter();
        Assert.Equal(ExitCodes.Ok, NotificationsCommand.Run(temp.Path, json: false, output, TextWriter.Null, time));
        var lines = output.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();

        Assert.Equal(3, lines.Length);
        Assert.Contains(SchedulePath, lines[0]);
        // The expected time is converted with the zone the command gets from the same clock, so
        // the test holds in whichever zone the machine is set to.
        var tonight = TimeZoneInfo.ConvertTime(time.Now.AddSeconds(3600 * 9 + 59 * 60 + 30), time.LocalTimeZone);
        Assert.StartsWith(tonight.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + "  in 9 h 59 min", lines[1]);
        Assert.Contains("scheduled  d1-1", lines[1]);
        Assert.Contains("\"Tonight\"  (id 1, startSpecial)", lines[1]);
        Assert.Contains("in 1 d 0 h", lines[2]);

        var json = new StringWriter();
        NotificationsCommand.Run(temp.Path, json: true, json, TextWriter.Null, time);
        // The JSON form is one object per line, not an array, so each line is parsed on its own.
        var objects = json.ToString().TrimEnd().Split('\n').Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "d1-1", "d1" }, objects.Select(o => o.GetProperty("key").GetString()));
        Assert.Equal("Tomorrow \"morning\"", objects[1].GetProperty("message").GetString());
    }

    [Fact]
    public void The_notifications_command_says_so_when_nothing_is_scheduled_or_the_file_is_damaged()
    {
        var output = new StringWriter();
        // No plugin has run, so there is no schedule file yet; that counts as an empty schedule
        // and still exits with Ok.
        Assert.Equal(ExitCodes.Ok, NotificationsCommand.Run(temp.Path, json: false, output, TextWriter.Null, time));
        Assert.Equal("No reminders scheduled in " + temp.Path + ".", output.ToString().Trim());

        File.WriteAllText(SchedulePath, "{ damaged");
        var listed = new StringWriter();
        var damaged = new StringWriter();
        NotificationsCommand.Run(temp.Path, json: false, listed, damaged, time);
        // The complaint goes to the error writer and stays out of the listing, so a reader of the
        // normal output does not take it for a reminder.
        Assert.StartsWith("vellmora notifications: Notifications: " + SchedulePath + " is not a readable schedule", damaged.ToString());
        Assert.DoesNotContain("readable", listed.ToString());
    }
}
