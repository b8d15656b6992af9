using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Hosting;

/// <summary>
/// The time the desktop services stamp their records and log lines with, taken from a scripted run's
/// calendar instead of the machine's clock. That calendar has no time zone: its reading is given as
/// UTC, and local time is the same. Timers never fire: what a timer would do at a wall-clock moment
/// (showing a reminder that fell due) has no fixed place in a script.
/// </summary>
public sealed class CalendarTimeProvider : TimeProvider
{
    private readonly IDateTimeSource calendar;

    public CalendarTimeProvider(IDateTimeSource calendar) => this.calendar = calendar;

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(calendar.Now, DateTimeKind.Unspecified), TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) => new InertTimer();

    private sealed class InertTimer : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period) => true;

        public void Dispose() { }

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
