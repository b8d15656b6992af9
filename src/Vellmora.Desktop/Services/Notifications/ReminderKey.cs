namespace Vellmora.Desktop.Services.Notifications;

/// <summary>
/// What a reminder's key ("d1", "d1-1") may be, wherever one comes from: the command line's
/// --call-back or the schedule file. Anything else would be carried into the log and the game as it
/// stands, so it is refused at the door.
/// </summary>
public static class ReminderKey
{
    public const int MaxLength = 32;

    public static bool IsValid(string? key) =>
        key is { Length: > 0 and <= MaxLength } && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
