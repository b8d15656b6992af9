namespace Vellmora.Game.Analytics;

/// <summary>
/// An analytics record: its properties in declaration order, the first being the event name. A value
/// is an enumeration member (sent as its name), a text, or null for a text that was never set.
/// </summary>
public interface ITrackerRecord
{
    TrackerProperty[] Properties();
}
