namespace Vellmora.Game.Platform;

/// <summary>
/// The local-notification plugin of the app's native side. Its four operations are known to the
/// native side by the names in <see cref="NotificationPluginOperations"/>; the application context and
/// the running activity they take on a phone are the implementation's own business here.
/// </summary>
public interface INotificationPlugin
{
    /// <summary>"start": show a reminder <paramref name="delaySeconds"/> from now (a negative delay means at once).</summary>
    void Start(string hostActivity, int id, string title, string message, int delaySeconds, string callBack);

    /// <summary>"startSpecial": the same for the reminders the game sends as special.</summary>
    void StartSpecial(string hostActivity, int id, string title, string message, int delaySeconds, string callBack);

    /// <summary>"clearAllNotification": remove the app's reminders that are already shown.</summary>
    void ClearAllNotification();

    /// <summary>"CancelScheduledNotification": drop the reminder with this id if it is still to come.</summary>
    void CancelScheduledNotification(int id);

    /// <summary>The running app's launch intent, with the key of the reminder that opened it.</summary>
    LaunchIntent GetIntent();
}
