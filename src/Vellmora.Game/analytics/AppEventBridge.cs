using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Analytics;

/// <summary>
/// The reports that go past the analytics dispatcher: the paired day-3 milestones that reach both the
/// analytics and the social service, and the attribution events. None of them waits for the analytics
/// gate; each finds its service in the running world and drops the report when there is none.
/// </summary>
public static class AppEventBridge
{
    public const string TotalRevenueKey = "TotalRevenue";
    public const string RevenueCurrency = "USD";

    public static void LogMilestonePair(ML_EVENT_TYPE e3, ML_EVENT_TYPE e4)
    {
        var world = World.CurrentOrNull;
        if (world is null) return;
        float revenue = world.GetInstance<IPreferences>()?.GetFloat(TotalRevenueKey, 0f) ?? 0f;
        var analytics = world.GetInstance<IAnalytics>();
        analytics?.LogEvent(e3.ToString(), new[] { AnalyticsParameter.Number(AnalyticsNames.ValueParameter, revenue) });
        analytics?.LogEvent(e4.ToString());
        LogSocialEvent(e3.ToString(), revenue);
        LogSocialEvent(e4.ToString(), 0);
    }

    public static void LogSocialEvent(string eventName, float ltv) =>
        World.CurrentOrNull?.GetInstance<SocialEventManager>()?.LogSocialEvent(eventName, ltv);

    /// <summary>The attribution event of <paramref name="milestone"/>, under its configured token.</summary>
    public static void TrackEvent(string milestone)
    {
        var world = World.CurrentOrNull;
        if (world?.GetInstance<IAttribution>() is not { } attribution) return;
        if (Token(world, milestone) is { } token) attribution.TrackEvent(token);
    }

    /// <summary>As <see cref="TrackEvent"/>, carrying <paramref name="amount"/> US dollars.</summary>
    public static void TrackRevenueEvent(string milestone, double amount)
    {
        var world = World.CurrentOrNull;
        if (world?.GetInstance<IAttribution>() is not { } attribution) return;
        if (Token(world, milestone) is { } token) attribution.TrackRevenue(token, amount, RevenueCurrency);
    }

    private static string? Token(World world, string milestone) =>
        (world.GetInstance<AttributionTokens>() ?? AttributionTokens.Empty).Get(milestone, world.Log);
}
