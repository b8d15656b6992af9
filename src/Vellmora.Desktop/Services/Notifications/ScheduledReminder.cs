namespace Vellmora.Desktop.Services.Notifications;

/// <summary>One reminder the game asked for, as the schedule file keeps it. Times are instants (UTC).</summary>
public sealed class ScheduledReminder
{
    public const string Scheduled = "scheduled";
    public const string Shown = "shown";

    /// <summary>Fell due while the game was closed; it is never shown late.</summary>
    public const string Missed = "missed";

    public int id { get; set; }

    /// <summary>"start" or "startSpecial", the operation that scheduled it.</summary>
    public string kind { get; set; } = "";

    public string title { get; set; } = "";
    public string message { get; set; } = "";
    public string callBack { get; set; } = "";
    public string hostActivity { get; set; } = "";
    public DateTimeOffset scheduledAt { get; set; }
    public DateTimeOffset dueAt { get; set; }
    public string state { get; set; } = Scheduled;
}
