namespace Vellmora.Game.Platform;

/// <summary>
/// The analytics service: named events with ordered text or number parameters, user properties and
/// the user identifier. Calls arrive on the main thread; an implementation that ships events elsewhere
/// does that work off the frame.
/// </summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters = null);

    void SetUserProperty(string name, string value);

    void SetUserId(string id);
}

/// <summary>Keeps every call in order, for tests and the scenario event stream.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string name, IReadOnlyList<AnalyticsParameter> parameters)> events = new();
    public readonly List<(string name, string value)> properties = new();
    public readonly List<string> userIds = new();

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters = null) =>
        events.Add((name, parameters ?? Array.Empty<AnalyticsParameter>()));

    public void SetUserProperty(string name, string value) => properties.Add((name, value));

    public void SetUserId(string id) => userIds.Add(id);

    public IEnumerable<string> EventNames => events.Select(e => e.name);
}
