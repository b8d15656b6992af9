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

    /// <summary>The longest reminder key taken from outside the game (a command line, a script).</summary>
    public const int MaxCallBackLength = 32;

    /// <summary>
    /// Whether <paramref name="key"/> may stand for a reminder key: a short word of letters, digits,
    /// '-' and '_' (the game's own are d1, d1-1, ...). Anything else from outside is refused, not passed on.
    /// </summary>
    public static bool IsCallBackKey(string key)
    {
        if (key.Length is 0 or > MaxCallBackLength) return false;
        foreach (var c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_') return false;
        return true;
    }
}
