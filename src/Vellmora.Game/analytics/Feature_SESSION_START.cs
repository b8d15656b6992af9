namespace Vellmora.Game.Analytics;

/// <summary>A declared record kind that no flow sends; sent, it is an event without parameters.</summary>
public struct Feature_SESSION_START : ITrackerRecord
{
    public enum EVENT_NAME { session_start }

    public EVENT_NAME eventName;

    public readonly TrackerProperty[] Properties() => new TrackerProperty[] { new(nameof(eventName), eventName) };
}
