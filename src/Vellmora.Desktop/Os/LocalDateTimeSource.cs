using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Os;

/// <summary>The system's local date and time, in the machine's time zone, for counting calendar days.</summary>
public sealed class LocalDateTimeSource : IDateTimeSource
{
    private readonly TimeProvider time;

    public LocalDateTimeSource(TimeProvider? time = null) => this.time = time ?? TimeProvider.System;

    public DateTime Now => time.GetLocalNow().DateTime;
}
