namespace Vellmora.Game.Platform;

/// <summary>
/// A plugin that only records what it was asked, in order, and whose launch intent a test fills as a
/// reminder the player opened would.
/// </summary>
public sealed class RecordingNotificationPlugin : INotificationPlugin
{
    /// <summary>One plugin call: the operation's native name and, for the scheduling ones, what was asked.</summary>
    public sealed record Call(string operation, int id = 0, string title = "", string message = "", int delaySeconds = 0,
        string callBack = "", string hostActivity = "");

    public readonly List<Call> calls = new();
    public readonly LaunchIntent intent = new();

    /// <summary>Runs inside each call, before it is recorded: lets a test see the state the call met.</summary>
    public Action<Call>? onCall;

    public IEnumerable<Call> Scheduled => calls.Where(c => c.operation is NotificationPluginOperations.Start or NotificationPluginOperations.StartSpecial);

    public void Start(string hostActivity, int id, string title, string message, int delaySeconds, string callBack) =>
        Record(new Call(NotificationPluginOperations.Start, id, title, message, delaySeconds, callBack, hostActivity));

    public void StartSpecial(string hostActivity, int id, string title, string message, int delaySeconds, string callBack) =>
        Record(new Call(NotificationPluginOperations.StartSpecial, id, title, message, delaySeconds, callBack, hostActivity));

    public void ClearAllNotification() => Record(new Call(NotificationPluginOperations.ClearAllNotification));

    public void CancelScheduledNotification(int id) => Record(new Call(NotificationPluginOperations.CancelScheduledNotification, id));

    public LaunchIntent GetIntent() => intent;

    /// <summary>The app is opened from the reminder with <paramref name="key"/>.</summary>
    public void OpenFrom(string key) => intent.PutExtra(NotificationPluginOperations.CallBackExtra, key);

    private void Record(Call call)
    {
        onCall?.Invoke(call);
        calls.Add(call);
    }
}
