namespace Vellmora.Game.Analytics;

/// <summary>A user property: its name, then its value as text.</summary>
public struct USER_PROPERTIES : ITrackerRecord
{
    public USER_PROPERTIES_TYPE user_properties;
    public string? value;

    public readonly TrackerProperty[] Properties() => new TrackerProperty[]
    {
        new(nameof(user_properties), user_properties),
        new(nameof(value), value),
    };
}
