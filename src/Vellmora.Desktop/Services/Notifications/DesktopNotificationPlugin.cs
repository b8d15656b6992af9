using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Services.Notifications;

/// <summary>
/// The reminder plugin of the desktop. It keeps the schedule in the data folder and, as there is no
/// process of the game outside its own run, shows a reminder only when it falls due while the game is
/// running: a check every <see cref="CheckInterval"/> hands it to the desktop's notification service.
/// One that fell due while the game was closed is marked missed and never shown late, since the
/// player is opening the game at that moment anyway. A reminder the player opens puts its key under
/// "call_back" in the launch intent, which the game reads when it next comes to the foreground; a
/// launch with --call-back KEY puts it there from the start.
/// </summary>
public sealed class DesktopNotificationPlugin : INotificationPlugin, IDisposable
{
    public static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(20);

    private readonly string path;
    private readonly IReminderNotifier? notifier;
    private readonly ILogSink log;
    private readonly TimeProvider time;
    private readonly LaunchIntent intent = new();
    private readonly List<ScheduledReminder> reminders;
    private readonly object gate = new();
    private readonly ITimer? timer;

    /// <param name="notifier">The desktop's notification service; null where there is none.</param>
    /// <param name="checkEvery">How often due reminders are looked for; null for never (tests call <see cref="DeliverDue"/>).</param>
    public DesktopNotificationPlugin(string dataFolder, IReminderNotifier? notifier, ILogSink log, TimeProvider? time = null, TimeSpan? checkEvery = null)
    {
        path = ReminderScheduleFile.PathIn(dataFolder);
        this.notifier = notifier;
        this.log = log;
        this.time = time ?? TimeProvider.System;
        reminders = ReminderScheduleFile.Read(path, log, keepAside: true);
        var now = this.time.GetUtcNow();
        int missed = 0;
        foreach (var r in reminders)
        {
            if (r.state != ScheduledReminder.Scheduled || r.dueAt > now) continue;
            r.state = ScheduledReminder.Missed;
            missed++;
        }
        if (missed > 0)
        {
            log.Write(LogLevel.Info, "Notifications: " + missed.ToString(CultureInfo.InvariantCulture) + " reminders fell due while the game was closed");
            Save();
        }
        if (checkEvery is { } every) timer = this.time.CreateTimer(_ => DeliverDue(), null, every, every);
    }

    public string SchedulePath => path;

    /// <summary>A copy of the schedule as it stands.</summary>
    public IReadOnlyList<ScheduledReminder> Reminders
    {
        get
        {
            lock (gate) return reminders.Select(Copy).ToArray();
        }
    }

    public void Start(string hostActivity, int id, string title, string message, int delaySeconds, string callBack) =>
        Add(NotificationPluginOperations.Start, hostActivity, id, title, message, delaySeconds, callBack);

    public void StartSpecial(string hostActivity, int id, string title, string message, int delaySeconds, string callBack) =>
        Add(NotificationPluginOperations.StartSpecial, hostActivity, id, title, message, delaySeconds, callBack);

    /// <summary>Forgets the reminders already shown; the bubbles themselves belong to the notification service.</summary>
    public void ClearAllNotification()
    {
        lock (gate)
        {
            if (reminders.RemoveAll(r => r.state == ScheduledReminder.Shown) > 0) Save();
        }
        notifier?.ForgetShown();
    }

    public void CancelScheduledNotification(int id)
    {
        lock (gate)
        {
            if (reminders.RemoveAll(r => r.id == id) > 0) Save();
        }
    }

    public LaunchIntent GetIntent() => intent;

    /// <summary>Shows every reminder that is due now and was not shown or missed; the number shown.</summary>
    public int DeliverDue()
    {
        var now = time.GetUtcNow();
        List<ScheduledReminder> due;
        lock (gate)
        {
            due = reminders.Where(r => r.state == ScheduledReminder.Scheduled && r.dueAt <= now).OrderBy(r => r.dueAt).ToList();
            if (due.Count == 0) return 0;
            foreach (var r in due) r.state = ScheduledReminder.Shown;
            Save();
        }
        foreach (var r in due)
        {
            var key = r.callBack;
            log.Write(LogLevel.Info, "Notifications: reminder " + key + " is due");
            notifier?.Show(r.title, r.message, () => Opened(key));
        }
        return due.Count;
    }

    private void Opened(string key)
    {
        intent.PutExtra(NotificationPluginOperations.CallBackExtra, key);
        log.Write(LogLevel.Info, "Notifications: reminder " + key + " opened");
    }

    private void Add(string kind, string hostActivity, int id, string title, string message, int delaySeconds, string callBack)
    {
        var now = time.GetUtcNow();
        var reminder = new ScheduledReminder
        {
            id = id,
            kind = kind,
            title = title,
            message = message,
            callBack = callBack,
            hostActivity = hostActivity,
            scheduledAt = now,
            // A negative delay is due at once, as it would be on a phone.
            dueAt = now.AddSeconds(delaySeconds),
        };
        lock (gate)
        {
            // A reused id replaces the reminder it named, as the system scheduler does.
            reminders.RemoveAll(r => r.id == id);
            reminders.Add(reminder);
            Save();
        }
    }

    private void Save() => ReminderScheduleFile.Write(path, reminders, log);

    private static ScheduledReminder Copy(ScheduledReminder r) => new()
    {
        id = r.id, kind = r.kind, title = r.title, message = r.message, callBack = r.callBack,
        hostActivity = r.hostActivity, scheduledAt = r.scheduledAt, dueAt = r.dueAt, state = r.state,
    };

    public void Dispose()
    {
        timer?.Dispose();
        notifier?.Dispose();
    }
}
