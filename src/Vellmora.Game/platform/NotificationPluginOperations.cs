namespace Vellmora.Game.Platform;

/// <summary>The native side's names of the plugin operations and of the launch extra.</summary>
public static class NotificationPluginOperations
{
    public const string Start = "start";
    public const string StartSpecial = "startSpecial";
    public const string ClearAllNotification = "clearAllNotification";
    public const string CancelScheduledNotification = "CancelScheduledNotification";

    /// <summary>The extra of the launch intent that carries the opened reminder's key.</summary>
    public const string CallBackExtra = "call_back";
}
