namespace Vellmora.Desktop.Services.Notifications;

/// <summary>The desktop's notification service, as far as the reminders need it.</summary>
public interface IReminderNotifier : IDisposable
{
    /// <summary>Shows one reminder; <paramref name="opened"/> runs, on any thread, if the player opens it.</summary>
    void Show(string title, string message, Action opened);

    /// <summary>Stops following the reminders shown so far.</summary>
    void ForgetShown();
}
