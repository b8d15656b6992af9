namespace Vellmora.Game.Analytics;

/// <summary>A declared record kind that no flow sends; sent, it is an event without parameters.</summary>
public struct Feature_APP_REMOVE : ITrackerRecord
{
    public enum EVENT_NAME { app_remove }

    public EVENT_NAME eventName;

    public readonly TrackerProperty[] Properties() => new TrackerProperty[] { new(nameof(eventName), eventName) };
}
