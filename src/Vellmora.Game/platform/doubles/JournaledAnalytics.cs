/*
 * Forwards each call to the wrapped service first and journals events and properties only
 * afterwards, so a call that throws leaves no line.
 */
namespace Vellmora.Game.Platform;

/// <summary>Passes every call on to another analytics service and notes it in a journal.</summary>
public sealed class JournaledAnalytics : IAnalytics
{
    private readonly IAnalytics inner;
    private readonly EventJournal journal;

    public JournaledAnalytics(IAnalytics inner, EventJournal journal)
    {
        this.inner = inner;
        this.journal = journal;
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters = null)
    {
        inner.LogEvent(name, parameters);
        // Parameters are joined by their ToString: level=3 and mode=easy give "analytics:name
        // level=3 mode=easy"; null or an empty list adds no detail.
        journal.Add(EventJournal.Analytics, name, parameters is { Count: > 0 } ? string.Join(" ", parameters) : null);
    }

    public void SetUserProperty(string name, string value)
    {
        inner.SetUserProperty(name, value);
        journal.Add(EventJournal.UserProperty, name, value);
    }

    /// <summary>
    /// Passed on without a journal line.
    /// </summary>
    public void SetUserId(string id) => inner.SetUserId(id);
}
