/*
 * Appends calls to three separate lists, so order is kept within events, properties or user
 * identifiers but not between them.
 */
namespace Vellmora.Game.Platform;

/// <summary>Keeps every call in order, for tests and the scenario event stream.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string name, IReadOnlyList<AnalyticsParameter> parameters)> events = new();
    public readonly List<(string name, string value)> properties = new();
    public readonly List<string> userIds = new();

    /// <summary>
    /// Null is stored as an empty list; a given list is kept by reference, so later changes to it
    /// show here.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters = null) =>
        events.Add((name, parameters ?? Array.Empty<AnalyticsParameter>()));

    public void SetUserProperty(string name, string value) => properties.Add((name, value));

    public void SetUserId(string id) => userIds.Add(id);

    public IEnumerable<string> EventNames => events.Select(e => e.name);
}
