namespace Vellmora.Game.Platform;

/// <summary>The analytics service: named events with text or number parameters, and user properties.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters = null);
    void SetUserProperty(string name, string value);
}

/// <summary>Keeps every call in order, for tests and the scenario event stream.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters)> events = new();
    public readonly List<(string name, string value)> properties = new();

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters = null) => events.Add((name, parameters));

    public void SetUserProperty(string name, string value) => properties.Add((name, value));
}
