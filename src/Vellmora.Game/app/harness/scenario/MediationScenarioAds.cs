/*
 * Turns a two-word scenario step into one event raised on the advert network's interstitial,
 * rewarded or banner channel. The first word picks the channel and the ad unit, the second picks
 * the event and its payload. Nothing checks that the steps form a sensible sequence, so a script
 * may raise "hidden" without "displayed".
 */
using Vellmora.Game.Ads;
using Vellmora.Game.Platform;

namespace Vellmora.Game.App.Scenario;

/// <summary>
/// A scenario's "ad KIND NOTIFICATION" steps, delivered as the advert network's own notifications for
/// the unit of that kind, so a reported advert sequence can be replayed exactly.
/// </summary>
public sealed class MediationScenarioAds : IScenarioAdDriver
{
    /// <summary>
    /// These two lists only feed the error texts; the switches in Notify decide what is accepted,
    /// so a new word has to go in both places.
    /// </summary>
    public static readonly string[] Kinds = { "interstitial", "startads", "rewarded", "banner" };
    public static readonly string[] Notifications = { "loaded", "failed", "displayed", "display-failed", "clicked", "hidden", "reward", "revenue" };

    private readonly IAdMediation network;
    private readonly AdSettings units;

    public MediationScenarioAds(IAdMediation network, AdSettings units)
    {
        this.network = network;
        this.units = units;
    }

    /// <summary>
    /// Returns true with an empty reason once the event is raised, or false with an explanation and
    /// no event raised.
    /// </summary>
    public bool Notify(string notification, out string reason)
    {
        // Dropping empty entries lets extra spaces between the words pass.
        var words = notification.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length != 2)
        {
            reason = "an ad step is 'ad KIND NOTIFICATION', kinds " + string.Join("/", Kinds) + ", notifications " + string.Join("/", Notifications);
            return false;
        }
        // Start adverts share the interstitial channel and differ only in their unit id, so
        // listeners must tell them apart by unit.
        var (events, unit) = words[0].ToLowerInvariant() switch
        {
            "interstitial" => (network.Interstitial, units.interstitialAdUnitId),
            "startads" => (network.Interstitial, units.startAdsAdUnitId),
            "rewarded" => (network.Rewarded, units.rewardedAdUnitId),
            "banner" => (network.Banner, units.bannerAdUnitId),
            _ => (null, ""),
        };
        if (events is null)
        {
            reason = "unknown advert kind '" + words[0] + "' (" + string.Join(", ", Kinds) + ")";
            return false;
        }
        // A "revenue" step carries the configured revenue per impression; a step such as "loaded"
        // carries 0.
        var info = new AdInfo(unit, words[0].ToUpperInvariant(), "Scenario", words[1] == "revenue" ? units.revenuePerImpression : 0);
        switch (words[1].ToLowerInvariant())
        {
            case "loaded": events.RaiseLoaded(unit, info); break;
            // A failed load passes no AdInfo, unlike a failed display, which passes both the error
            // and the info.
            case "failed": events.RaiseLoadFailed(unit, new AdErrorInfo(AdErrorInfo.NoFill, "No fill")); break;
            case "displayed": events.RaiseDisplayed(unit, info); break;
            case "display-failed": events.RaiseDisplayFailed(unit, new AdErrorInfo(AdErrorInfo.NotReady, "Display failed"), info); break;
            case "clicked": events.RaiseClicked(unit, info); break;
            case "hidden": events.RaiseHidden(unit, info); break;
            case "reward": events.RaiseReceivedReward(unit, new AdReward("reward", 1), info); break;
            case "revenue": events.RaiseRevenuePaid(unit, info); break;
            default:
                reason = "unknown advert notification '" + words[1] + "' (" + string.Join(", ", Notifications) + ")";
                return false;
        }
        reason = "";
        return true;
    }
}
