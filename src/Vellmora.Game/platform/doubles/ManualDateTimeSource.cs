namespace Vellmora.Game.Platform;

/// <summary>A calendar that shows whatever a test sets; it may be moved backwards, like a device clock.</summary>
public sealed class ManualDateTimeSource : IDateTimeSource
{
    public static readonly DateTime DefaultStart = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Unspecified);

    public ManualDateTimeSource() : this(DefaultStart) { }

    public ManualDateTimeSource(DateTime now) => Now = now;

    public DateTime Now { get; set; }

    public void Advance(TimeSpan by) => Now += by;
}
