using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.App.Scenario;

/// <summary>
/// The calendar of a scripted run: it starts at a fixed date (or the one a set-clock step gives) and
/// moves on with the run's own clock, never with the machine's, so every date a run writes is the same
/// in every run of the script. Any thread may read it.
/// </summary>
public sealed class ScenarioCalendar : IDateTimeSource
{
    /// <summary>Where a script's calendar starts unless it sets the clock: a Monday morning.</summary>
    public static readonly DateTime DefaultStart = ManualDateTimeSource.DefaultStart;

    private readonly IClockSource clock;
    private readonly object gate = new();
    private DateTime anchor;
    private double anchorSeconds;

    public ScenarioCalendar(IClockSource clock, DateTime? start = null)
    {
        this.clock = clock;
        anchor = DateTime.SpecifyKind(start ?? DefaultStart, DateTimeKind.Unspecified);
        anchorSeconds = clock.RealSeconds;
    }

    public DateTime Now
    {
        get
        {
            lock (gate) return anchor.AddSeconds(clock.RealSeconds - anchorSeconds);
        }
    }

    /// <summary>Puts the calendar at <paramref name="now"/>; it moves on from there.</summary>
    public void Set(DateTime now)
    {
        lock (gate)
        {
            anchor = DateTime.SpecifyKind(now, DateTimeKind.Unspecified);
            anchorSeconds = clock.RealSeconds;
        }
    }
}
