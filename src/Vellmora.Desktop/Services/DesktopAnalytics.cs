using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Services;

/// <summary>
/// The analytics service of the desktop: every event, user property and the user id go to the local
/// event store, on the "analytics" channel. The store is delivered to a collector only when the
/// settings name one (see Export/EventDelivery). With analyticsOptOut set, nothing is recorded, no file
/// is made and nothing is sent.
/// </summary>
public sealed class DesktopAnalytics : IAnalytics, IDisposable
{
    public const string Channel = "analytics";

    private readonly EventStore? store;
    private readonly TimeProvider time;

    public DesktopAnalytics(EventStore? store, TimeProvider? time = null)
    {
        this.store = store;
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>The analytics of the data folder, as the settings allow.</summary>
    public static DesktopAnalytics Open(string dataFolder, DesktopSettings settings, ILogSink? log = null, TimeProvider? time = null)
    {
        if (settings.AnalyticsOptOut)
        {
            log?.Write(LogLevel.Info, "Analytics: switched off by analyticsOptOut; nothing is recorded");
            return new DesktopAnalytics(null, time);
        }
        return new DesktopAnalytics(EventStore.Open(Path.Combine(dataFolder, EventStore.FileName), log), time);
    }

    public bool IsRecording => store is not null;

    public EventStore? Store => store;

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters = null) =>
        store?.Append(Channel, EventStore.KindEvent, name, parameters, Now);

    public void SetUserProperty(string name, string value) =>
        store?.Append(Channel, EventStore.KindUserProperty, name, new[] { AnalyticsParameter.Text(AnalyticsNames.ValueParameter, value) }, Now);

    public void SetUserId(string id) =>
        store?.Append(Channel, EventStore.KindUserId, EventStore.KindUserId, new[] { AnalyticsParameter.Text(AnalyticsNames.ValueParameter, id) }, Now);

    public void Dispose() => store?.Dispose();

    private DateTime Now => time.GetUtcNow().UtcDateTime;
}
