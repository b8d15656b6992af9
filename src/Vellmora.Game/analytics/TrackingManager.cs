using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Analytics;

/// <summary>
/// Plain analytics operations with fixed layouts, straight to the service with no gate. No flow of the
/// game calls them; the records the game sends go through <see cref="Tracker"/> and spell their values
/// differently.
/// </summary>
public sealed class TrackingManager : Component
{
    /// <summary>
    /// The registered component, for callers outside the game (tests, tools); the game's own parts are
    /// handed theirs by the scene assembly.
    /// </summary>
#pragma warning disable RS0030 // the one ambient read, kept for outside callers
    public static TrackingManager? instance => World.Current.GetInstance<TrackingManager>();
#pragma warning restore RS0030

    /// <summary>Injected by the scene assembly.</summary>
    public IAnalytics? analytics;
    public INetworkReachability? reachability;

    protected override void Awake() => world.RegisterFirst(this);

    protected override void OnDestroy()
    {
        world.Unregister(this);
    }

    private IAnalytics? Analytics => analytics;

    public void SendUserProperty(string name, string property) => Analytics?.SetUserProperty(name, property);

    public void LogAnalyticsEvent(string eventName) => Analytics?.LogEvent(eventName);

    public void LogAnalyticsEvent(string eventName, KeyValuePair<string, string>[] params1)
    {
        var parameters = new AnalyticsParameter[params1.Length];
        for (int i = 0; i < params1.Length; i++) parameters[i] = AnalyticsParameter.Text(params1[i].Key, params1[i].Value);
        Analytics?.LogEvent(eventName, parameters);
    }

    public void LogAdsStatus(bool isRewarded, string adPosition, bool adStatus)
    {
        // A device that cannot say counts as connected, as it would have no reason to report otherwise.
        bool reachable = reachability?.IsReachable ?? true;
        Analytics?.LogEvent("ad_status", new[]
        {
            AnalyticsParameter.Text("action_name", isRewarded ? "ads_reward" : "force_ads"),
            AnalyticsParameter.Text("status_Ad_position", adPosition),
            AnalyticsParameter.Text("status_result", adStatus ? "True" : "False"),
            AnalyticsParameter.Text("status_internet", reachable ? "yes" : "no"),
        });
    }

    public void LogLevelStatus(bool isStart, int level, bool isHelp)
    {
        var text = level.ToString(CultureInfo.InvariantCulture);
        SendUserProperty("unlock_level", text);
        Analytics?.LogEvent("level_status", new[]
        {
            AnalyticsParameter.Text("action_name", isStart ? "start" : "finish"),
            AnalyticsParameter.Text("use_help", isHelp ? "yes" : "no"),
            AnalyticsParameter.Text("level", text),
        });
    }
}
