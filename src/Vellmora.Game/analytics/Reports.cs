using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Analytics;

/// <summary>
/// Where every report of one run goes, handed by the scene assembly to each part that reports:
/// records, user properties, milestones and screen views through the run's dispatcher (which holds
/// them until the remote configuration opens the gate), bare named events straight to the analytics
/// service, the paired day-3 milestones to both the analytics and the social service, and the
/// attribution events under their configured tokens.
/// </summary>
public sealed class Reports
{
    public const string TotalRevenueKey = "TotalRevenue";
    public const string RevenueCurrency = "USD";

    private readonly IAnalytics analytics;
    private readonly IAttribution attribution;
    private readonly IPreferences preferences;
    private readonly Logger log;

    public Reports(IAnalytics analytics, IAttribution attribution, IPreferences preferences, Logger log)
    {
        this.analytics = analytics;
        this.attribution = attribution;
        this.preferences = preferences;
        this.log = log;
    }

    /// <summary>The attribution tokens, read once the first scene is built; none until then.</summary>
    public AttributionTokens? tokens { get; internal set; }

    /// <summary>The run's dispatcher: the first one made; later scenes' copies remove themselves.</summary>
    public TrackerController? tracker { get; internal set; }

    /// <summary>The remote configuration, whose initialisation opens the dispatcher's gate.</summary>
    public RemoteConfigControl? remote { get; internal set; }

    /// <summary>The social bridge of the game scene in play; the splash has none.</summary>
    public SocialEventManager? social { get; internal set; }

    /// <summary>Whether records and user properties are sent yet.</summary>
    public bool GateOpen => remote is { isServiceInitialized: true };

    public void LogEvent(object record) => Dispatcher(record)?.LogEvent(record);

    public void SetUserProperties(object record) => Dispatcher(record)?.SetUserProperties(record);

    public void LogEventML(ML_EVENT_TYPE milestone) => Dispatcher(milestone)?.LogEventML(milestone.ToString());

    public void LogScreenView(string name) => Dispatcher(name)?.LogScreenView(name);

    /// <summary>A named event, handed straight to the analytics service with no gate.</summary>
    public void Log(string name, IReadOnlyList<AnalyticsParameter>? parameters = null) => analytics.LogEvent(name, parameters);

    /// <summary>The day-3 pair: the first carries the stored revenue to both services, the second goes bare.</summary>
    public void LogMilestonePair(ML_EVENT_TYPE e3, ML_EVENT_TYPE e4)
    {
        float revenue = preferences.GetFloat(TotalRevenueKey, 0f);
        analytics.LogEvent(e3.ToString(), new[] { AnalyticsParameter.Number(AnalyticsNames.ValueParameter, revenue) });
        analytics.LogEvent(e4.ToString());
        LogSocialEvent(e3.ToString(), revenue);
        LogSocialEvent(e4.ToString(), 0);
    }

    /// <summary>A social app event; dropped where no game scene carries the bridge (the splash).</summary>
    public void LogSocialEvent(string eventName, float ltv)
    {
        if (social is { IsDestroyed: false } bridge) bridge.LogSocialEvent(eventName, ltv);
    }

    /// <summary>The attribution event of <paramref name="milestone"/>, under its configured token.</summary>
    public void TrackEvent(string milestone)
    {
        if (Token(milestone) is { } token) attribution.TrackEvent(token);
    }

    /// <summary>As <see cref="TrackEvent"/>, carrying <paramref name="amount"/> US dollars.</summary>
    public void TrackRevenueEvent(string milestone, double amount)
    {
        if (Token(milestone) is { } token) attribution.TrackRevenue(token, amount, RevenueCurrency);
    }

    private string? Token(string milestone) => (tokens ?? AttributionTokens.Empty).Get(milestone, log);

    private TrackerController? Dispatcher(object report)
    {
        if (tracker is { IsDestroyed: false } live) return live;
        // Only a host that took the dispatcher away meets this; the report cannot be sent.
        log.Warning("Tracker: no controller in the scene; " + report + " dropped");
        return null;
    }
}
