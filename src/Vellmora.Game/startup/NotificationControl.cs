using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Startup;

/// <summary>
/// Replaces the week's reminders each time the app starts, and notices when the app was opened from
/// one. It lives for the whole run; the scene that opens first makes it.
/// </summary>
public sealed class NotificationControl : Component
{
    public const string TITLE = "Vellmora";
    public const string EVENT_NOTIFICATION_ENTER = "notification_enter";

    public const string MESSAGE_MORNING = "Morning, Are you ready for the challenges of Vellmora !!!";
    public const string MESSAGE_SMART = "Are you a smart person? Let's try to solve the extremely difficult puzzles!";
    public const string MESSAGE_COLORFUL = "Colorful rings and many levels of entertainment!";
    public const string MESSAGE_WAITING = "Colorful rings and extremely difficult levels are waiting for you!";

    /// <summary>Every day offset counts from 08:00 of the day the schedule is made.</summary>
    public static readonly TimeSpan BaseTime = TimeSpan.FromHours(8);

    /// <summary>One reminder of the default series: the hours it applies to, its key, offset and text.</summary>
    public readonly record struct Reminder(int fromHour, int toHour, string key, double days, string message);

    /// <summary>
    /// The default series in scheduling order. Two offsets are single-precision values widened to
    /// double (0.167 and 7/6); they are kept so, which puts those reminders at 12:00:28.800 and
    /// 11:59:59.997 rather than on the hour.
    /// </summary>
    public static readonly Reminder[] DefaultSeries =
    {
        new(0, 8, "d1", 0.16699999570846558, MESSAGE_MORNING),
        new(0, 8, "d1-1", 0.5, MESSAGE_SMART),
        new(9, 14, "d1-1", 0.5, MESSAGE_COLORFUL),
        new(0, 23, "d1", 1, MESSAGE_MORNING),
        new(0, 23, "d1-1", 1.1666666269302368, MESSAGE_SMART),
        new(0, 23, "d1-2", 1.5, MESSAGE_COLORFUL),
        new(0, 23, "d2", 2, MESSAGE_MORNING),
        new(0, 23, "d3", 3, MESSAGE_SMART),
        new(0, 23, "d5", 5, MESSAGE_COLORFUL),
        new(0, 23, "d7", 7, MESSAGE_WAITING),
    };

    /// <summary>The run's bridge to the plugin; handed in by the scene assembly.</summary>
    public MyNotification.Bridge bridge = null!;

    /// <summary>
    /// Set only by <see cref="GetInstance"/>; the component the scene makes stays out of it. Kept for
    /// callers outside the game (tests, tools), as is <see cref="GetInstance"/>.
    /// </summary>
    public static NotificationControl? _instance => MyNotification.Current?.made;

    /// <summary>The registered control, first making one on a new object (which schedules the series again).</summary>
    public static NotificationControl GetInstance()
    {
        var bridge = MyNotification.Current ?? throw new InvalidOperationException("No game runs in this world");
        if (bridge.made is { IsDestroyed: false } current) return current;
#pragma warning disable RS0030 // the outside callers' alias makes its object in the running world
        var go = World.Current.CreateObject("NotificationControl");
#pragma warning restore RS0030
        // Made asleep so that it wakes with its bridge in hand.
        go.SetActive(false);
        var made = go.AddComponent<NotificationControl>();
        made.bridge = bridge;
        bridge.made = made;
        go.SetActive(true);
        return made;
    }

    protected override void Awake()
    {
        Injected.Require(this, bridge, nameof(bridge));
        CheckCallBack();
        world.DontDestroyOnLoad(gameObject);
        bridge.CancelAllDisplayNotification();
        bridge.CancelAllScheduleNotification();
        SendDefaultNoty();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) CheckCallBack();
    }

    public void SendNoti(string title, string message, int seconds, string callBackMessage) =>
        bridge.SendPush(title, message, seconds, false, callBackMessage);

    public void SendNotiSpecial(string title, string message, int seconds, string callBackMessage) =>
        bridge.SendPush(title, message, seconds, true, callBackMessage);

    public void CancelNoti() => bridge.CancelAllScheduleNotification();

    /// <summary>The series' first reminder alone, whatever the hour; after 12:00:28 its delay is negative.</summary>
    public void SendNotiTest()
    {
        if (Now is not DateTime now) return;
        var first = DefaultSeries[0];
        SendNotiSpecial(TITLE, first.message, DelaySeconds(now, first.days), first.key);
    }

    private void SendDefaultNoty()
    {
        if (Now is not DateTime now)
        {
            world.Log.Warning("Notifications: no local calendar; no reminders scheduled");
            return;
        }
        int hour = now.Hour;
        foreach (var reminder in DefaultSeries)
        {
            if (hour < reminder.fromHour || hour > reminder.toHour) continue;
            SendNotiSpecial(TITLE, reminder.message, DelaySeconds(now, reminder.days), reminder.key);
        }
    }

    /// <summary>Whole seconds, fraction dropped, from <paramref name="now"/> to 08:00 today plus <paramref name="days"/>.</summary>
    public static int DelaySeconds(DateTime now, double days)
    {
        var target = TargetTime(now, days);
        return (int)((target - now).Ticks / TimeSpan.TicksPerSecond);
    }

    /// <summary>08:00 of <paramref name="now"/>'s day plus <paramref name="days"/>, to the nearest millisecond.</summary>
    public static DateTime TargetTime(DateTime now, double days)
    {
        long milliseconds = (long)Math.Round(days * TimeSpan.FromDays(1).TotalMilliseconds, MidpointRounding.AwayFromZero);
        return now.Date + BaseTime + TimeSpan.FromTicks(milliseconds * TimeSpan.TicksPerMillisecond);
    }

    private void CheckCallBack()
    {
        var key = bridge.GetNotificationCallback();
        if (key.Length == 0) return;
        world.Log.Info("Notification opened: " + key);
        bridge.analytics.LogEvent(EVENT_NOTIFICATION_ENTER, new[]
        {
            AnalyticsParameter.Text("action_name", EVENT_NOTIFICATION_ENTER),
            AnalyticsParameter.Text("value", key),
        });
    }

    private DateTime? Now => bridge.dateTime?.Now;
}
