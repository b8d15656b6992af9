/*
 * Checks the reminders the game schedules at start and what it does with the one that opened it.
 * StartAt builds a host with a set clock and a recording plugin; building it clears what is shown,
 * cancels the ids stored by the previous start and schedules a new series, storing the new ids.
 * Tests read the recorded calls and the stored JSON. Handing the same preferences to a second
 * StartAt stands for launching the app again, since the stored ids are what links the two.
 */
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Startup;
using static Vellmora.Game.Startup.NotificationControl;
using Call = Vellmora.Game.Platform.RecordingNotificationPlugin.Call;

namespace Vellmora.Game.Tests;

public class NotificationTests
{
    private static readonly DateTime Day = new(2026, 3, 2);

    private static GameHost StartAt(DateTime now, IPreferences? preferences = null, RecordingNotificationPlugin? plugin = null, ulong seed = 1) =>
        new(preferences, TestLevels.Everywhere(TestLevels.OneMove), dateTime: new ManualDateTimeSource(now), notifications: plugin, seed: seed);

    private static string Stored(GameHost host) => host.preferences.GetString(NotificationData.KEY);

    /// <summary>
    /// The exact stored text, order included: ids 5 and 6 give {"notificationID":[5,6]}.
    /// </summary>
    private static string Json(IEnumerable<int> ids) => "{\"notificationID\":[" + string.Join(",", ids) + "]}";

    /// <summary>
    /// Before 09:00 both of today's reminders are scheduled (nine in all), from 09:00 only the
    /// evening one (eight), from 15:00 neither (seven). Delays are whole seconds to a fixed clock
    /// time: from 07:00, 46800 s is 20:00 today, 90000 s is 08:00 tomorrow and 608400 s is 08:00
    /// seven days on. From 23:59:59.999, 08:00 is 28800.001 s away and becomes 28800.
    /// </summary>
    public static TheoryData<string, string[], int[]> Schedules => new()
    {
        // start time; keys in scheduling order; delays in seconds (empty: not checked)
        {
            "07:00:00", new[] { "d1", "d1-1", "d1", "d1-1", "d1-2", "d2", "d3", "d5", "d7" },
            // 12:00:28.8 and tomorrow 11:59:59.997 lose their fractions.
            new[] { 18028, 46800, 90000, 104399, 133200, 176400, 262800, 435600, 608400 }
        },
        { "08:59:59", new[] { "d1", "d1-1", "d1", "d1-1", "d1-2", "d2", "d3", "d5", "d7" }, Array.Empty<int>() },
        { "09:00:00", new[] { "d1-1", "d1", "d1-1", "d1-2", "d2", "d3", "d5", "d7" }, new[] { 39600, 82800 } },
        { "14:59:00", new[] { "d1-1", "d1", "d1-1", "d1-2", "d2", "d3", "d5", "d7" }, new[] { 18060 } },
        { "15:00:00", new[] { "d1", "d1-1", "d1-2", "d2", "d3", "d5", "d7" }, new[] { 61200 } },
        { "23:59:59.999", new[] { "d1", "d1-1", "d1-2", "d2", "d3", "d5", "d7" }, new[] { 28800 } },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void A_start_schedules_the_series_for_its_hour_at_fixed_clock_times(string time, string[] keys, int[] delays)
    {
        var host = StartAt(Day + TimeSpan.Parse(time, System.Globalization.CultureInfo.InvariantCulture));
        var scheduled = host.notifications.Scheduled.ToArray();

        Assert.Equal(keys, scheduled.Select(c => c.callBack));
        // Rows list as many delays as they want checked; an empty list compares nothing.
        Assert.Equal(delays, scheduled.Take(delays.Length).Select(c => c.delaySeconds));
        Assert.All(scheduled, c =>
        {
            Assert.Equal(NotificationPluginOperations.StartSpecial, c.operation);
            Assert.Equal(TITLE, c.title);
            Assert.Equal(MyNotification.HOST_ACTIVITY_CLASS, c.hostActivity);
            Assert.InRange(c.id, 0, int.MaxValue - 1);
        });
        Assert.Equal(Json(scheduled.Select(c => c.id)), Stored(host));
    }

    [Fact]
    public void Each_reminder_carries_the_message_of_its_row()
    {
        var morning = StartAt(Day.AddHours(7)).notifications.Scheduled.Select(c => c.message).ToArray();
        Assert.Equal(new[]
        {
            MESSAGE_MORNING, MESSAGE_SMART, MESSAGE_MORNING, MESSAGE_SMART, MESSAGE_COLORFUL,
            MESSAGE_MORNING, MESSAGE_SMART, MESSAGE_COLORFUL, MESSAGE_WAITING,
        }, morning);
        // The key alone does not decide the text: at 09:00 the first reminder is d1-1 and carries
        // the colourful message, where the start at 07:00 gave that key the smart one.
        Assert.Equal(MESSAGE_COLORFUL, StartAt(Day.AddHours(9)).notifications.Scheduled.First().message);
        Assert.Equal("Morning, Are you ready for the challenges of Vellmora !!!", MESSAGE_MORNING);
        Assert.Equal("Colorful rings and extremely difficult levels are waiting for you!", MESSAGE_WAITING);
    }

    [Fact]
    public void A_second_start_clears_what_is_shown_cancels_the_first_schedule_in_order_and_keeps_only_its_own()
    {
        var prefs = new MemoryPreferences();
        var first = StartAt(Day.AddHours(10), prefs);
        var firstIds = first.notifications.Scheduled.Select(c => c.id).ToArray();

        // The start at 10:00 stored eight ids and the one at 16:00 makes seven, so the calls are
        // one clear, eight cancels and seven schedules, in that order.
        var second = StartAt(Day.AddHours(16), prefs, seed: 2);
        var calls = second.notifications.calls;
        Assert.Equal(NotificationPluginOperations.ClearAllNotification, calls[0].operation);
        Assert.Equal(firstIds.Select(id => new Call(NotificationPluginOperations.CancelScheduledNotification, id)), calls.Skip(1).Take(firstIds.Length));
        var secondIds = calls.Skip(1 + firstIds.Length).Select(c => c.id).ToArray();
        Assert.Equal(7, secondIds.Length);
        Assert.Equal(secondIds, second.notifications.Scheduled.Select(c => c.id));
        Assert.Equal(Json(secondIds), Stored(second));
    }

    /// <summary>
    /// The next start cancels the ids it finds stored, so an id written after the plugin call could
    /// be lost and leave its reminder standing. The callback reads the preferences at the moment of
    /// each call and expects the newest id last.
    /// </summary>
    [Fact]
    public void Every_id_is_stored_before_the_plugin_is_asked_to_schedule_it()
    {
        var prefs = new MemoryPreferences();
        var seenStored = new List<bool>();
        var plugin = new RecordingNotificationPlugin();
        plugin.onCall = call =>
        {
            if (call.operation == NotificationPluginOperations.StartSpecial)
                seenStored.Add(NotificationData.GetInstance(prefs).notificationID.LastOrDefault() == call.id);
        };
        StartAt(Day.AddHours(10), prefs, plugin);
        Assert.Equal(8, seenStored.Count);
        Assert.All(seenStored, Assert.True);
    }

    [Fact]
    public void The_key_of_the_reminder_that_opened_the_app_is_read_once_and_reported()
    {
        var plugin = new RecordingNotificationPlugin();
        plugin.OpenFrom("d3");
        var host = StartAt(Day.AddHours(10), plugin: plugin);

        var opened = host.analytics.events.Where(e => e.name == EVENT_NOTIFICATION_ENTER).ToArray();
        Assert.Equal(new[] { "action_name=notification_enter,value=d3" }, opened.Select(e => string.Join(",", e.parameters)));
        // Reading the key also removes it from the intent, so a second read gives an empty string
        // and the opening is not reported twice.
        Assert.False(plugin.intent.HasExtra(NotificationPluginOperations.CallBackExtra));
        using (host.world.Enter()) Assert.Equal("", MyNotification.GetNotificationCallback());
        // The key is read before anything is cleared or scheduled.
        Assert.Equal(NotificationPluginOperations.ClearAllNotification, plugin.calls[0].operation);
    }

    [Fact]
    public void A_reminder_opened_while_the_app_is_away_is_reported_on_its_return_not_on_leaving()
    {
        var host = StartAt(Day.AddHours(10));
        host.notifications.OpenFrom("d1-2");
        host.Pause(true);
        Assert.DoesNotContain(host.analytics.events, e => e.name == EVENT_NOTIFICATION_ENTER);

        host.Pause(false);
        // A second round trip without a new opening must add no event.
        host.Pause(true);
        host.Pause(false);
        var opened = Assert.Single(host.analytics.events, e => e.name == EVENT_NOTIFICATION_ENTER);
        Assert.Equal("d1-2", opened.parameters[1].text);
    }

    [Fact]
    public void The_test_reminder_after_its_time_passes_its_negative_delay_unchanged()
    {
        var host = StartAt(Day.AddHours(13));
        host.notifications.calls.Clear();
        using (host.world.Enter()) host.world.Roots.First(r => r.name == "NotificationControl").GetComponent<NotificationControl>()!.SendNotiTest();

        var test = Assert.Single(host.notifications.calls);
        // 12:00:28.8 lies 3571.2 s before 13:00, and cutting the fraction gives -3571; the delay
        // is not raised to zero. The id is copied from the call itself, so the comparison is about
        // the other fields.
        Assert.Equal(new Call(NotificationPluginOperations.StartSpecial, test.id, TITLE, MESSAGE_MORNING, -3571, "d1", MyNotification.HOST_ACTIVITY_CLASS), test);
        Assert.EndsWith("," + test.id + "]}", Stored(host));
    }

    [Fact]
    public void GetInstance_makes_a_second_scheduler_that_schedules_again_and_then_hands_out_that_one()
    {
        var host = StartAt(Day.AddHours(10));
        var firstIds = host.notifications.Scheduled.Select(c => c.id).ToArray();
        host.notifications.calls.Clear();

        using (host.world.Enter())
        {
            // The scheduler made at start does not register itself as _instance, so the first
            // GetInstance builds another one. That one runs the start sequence again, cancelling
            // the first eight ids and scheduling eight new ones; the second GetInstance adds none.
            Assert.Null(NotificationControl._instance);
            var made = NotificationControl.GetInstance();
            Assert.Same(made, NotificationControl.GetInstance());
            Assert.Equal(firstIds, host.notifications.calls.Where(c => c.operation == NotificationPluginOperations.CancelScheduledNotification).Select(c => c.id));
            Assert.Equal(8, host.notifications.Scheduled.Count());

            host.notifications.calls.Clear();
            made.SendNoti("Title", "Text", 60, "k");
            made.CancelNoti();
        }
        Assert.Equal(NotificationPluginOperations.Start, host.notifications.calls[0].operation);
        // Eight ids from the second scheduler plus the one from SendNoti.
        Assert.Equal(9, host.notifications.calls.Count(c => c.operation == NotificationPluginOperations.CancelScheduledNotification));
        Assert.Equal(Json(Array.Empty<int>()), Stored(host));
    }

    /// <summary>
    /// Text that is not JSON, a null list and a list of the wrong type all count as no stored ids:
    /// nothing is cancelled, no error is logged and the new ids replace the record.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"notificationID\":null}")]
    [InlineData("{\"notificationID\":\"x\"}")]
    public void A_damaged_stored_record_is_read_as_empty_and_the_new_schedule_is_kept(string stored)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(NotificationData.KEY, stored);
        var host = StartAt(Day.AddHours(10), prefs);

        Assert.DoesNotContain(host.notifications.calls, c => c.operation == NotificationPluginOperations.CancelScheduledNotification);
        Assert.Equal(Json(host.notifications.Scheduled.Select(c => c.id)), Stored(host));
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// A start at 07:00 makes nine ids and one at 16:00 seven. If they came from the world's
    /// generator, its next value would depend on the hour.
    /// </summary>
    [Fact]
    public void The_hour_of_the_start_does_not_change_the_game_s_random_draws()
    {
        ulong Draw(int hour)
        {
            var host = StartAt(Day.AddHours(hour), seed: 7);
            return host.world.Random.NextULong();
        }
        Assert.Equal(Draw(7), Draw(16));
    }
}
