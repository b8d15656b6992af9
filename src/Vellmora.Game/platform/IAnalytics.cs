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
