namespace Vellmora.Game.Platform;

/// <summary>
/// The local calendar date and time, for the rules that count days. The engine clock only knows
/// seconds since start, so days come from here; a test sets the date by hand.
/// </summary>
public interface IDateTimeSource
{
    /// <summary>The local wall-clock date and time.</summary>
    DateTime Now { get; }
}

/// <summary>A calendar that shows whatever a test sets; it may be moved backwards, like a device clock.</summary>
public sealed class ManualDateTimeSource : IDateTimeSource
{
    public static readonly DateTime DefaultStart = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Unspecified);

    public ManualDateTimeSource() : this(DefaultStart) { }

    public ManualDateTimeSource(DateTime now) => Now = now;

    public DateTime Now { get; set; }

    public void Advance(TimeSpan by) => Now += by;
}
