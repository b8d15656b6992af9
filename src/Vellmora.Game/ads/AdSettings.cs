using System.Globalization;

namespace Vellmora.Game.Ads;

/// <summary>
/// The advert account's build configuration and the house network's tuning. The SDK key and the unit
/// identifiers belong to the advert account: they come from the settings file or the environment,
/// never from code, and are never written to the log. Nothing here prints them.
/// </summary>
public sealed class AdSettings
{
    public const string House = "house";
    public const string None = "none";

    // Settings keys, as the desktop settings file and its environment overrides name them.
    public const string NetworkKey = "adNetwork";
    public const string SdkKeyKey = "adSdkKey";
    public const string InterstitialUnitKey = "adInterstitialUnitId";
    public const string StartAdsUnitKey = "adStartAdsUnitId";
    public const string RewardedUnitKey = "adRewardedUnitId";
    public const string BannerUnitKey = "adBannerUnitId";
    public const string FillDelayKey = "houseAdFillDelaySeconds";
    public const string LoadFailureRateKey = "houseAdLoadFailureRate";
    public const string DisplayFailureRateKey = "houseAdDisplayFailureRate";
    public const string RevenuePerImpressionKey = "houseAdRevenuePerImpression";

    /// <summary>The keys read by <see cref="Read"/>, for the desktop's documentation and checks.</summary>
    public static readonly IReadOnlyList<string> Keys = new[]
    {
        NetworkKey, SdkKeyKey, InterstitialUnitKey, StartAdsUnitKey, RewardedUnitKey, BannerUnitKey,
        FillDelayKey, LoadFailureRateKey, DisplayFailureRateKey, RevenuePerImpressionKey,
    };

    public const float MaxFillDelaySeconds = 600f;
    public const double MaxRevenuePerImpression = 10.0;

    /// <summary><see cref="House"/> (adverts drawn by the game itself) or <see cref="None"/> (never ready).</summary>
    public string network = House;

    // Each format has a unit of its own even when the settings name none: with one shared unit the
    // start-up advert would take the interstitial loaded for between levels, and the other way round.
    public const string DefaultInterstitialUnit = "house-interstitial";
    public const string DefaultStartAdsUnit = "house-start-ads";
    public const string DefaultRewardedUnit = "house-rewarded";
    public const string DefaultBannerUnit = "house-banner";

    public string sdkKey = "";
    public string interstitialAdUnitId = DefaultInterstitialUnit;
    public string startAdsAdUnitId = DefaultStartAdsUnit;
    public string rewardedAdUnitId = DefaultRewardedUnit;
    public string bannerAdUnitId = DefaultBannerUnit;

    /// <summary>Real seconds a house advert takes to "load".</summary>
    public float fillDelaySeconds = 2f;

    /// <summary>Share of loads that fail, 0 to 1: lets the back-off run on purpose.</summary>
    public float loadFailureRate;

    /// <summary>Share of shows that fail to display, 0 to 1.</summary>
    public float displayFailureRate;

    /// <summary>US dollars paid per house impression, so the revenue threshold is reached in play.</summary>
    public double revenuePerImpression = 0.002;

    /// <summary>
    /// Reads every key through <paramref name="get"/> (null or blank: keep the default). A value that
    /// cannot be used is reported through <paramref name="warn"/> by key name only, and the default kept.
    /// </summary>
    public static AdSettings Read(Func<string, string?> get, Action<string>? warn = null)
    {
        var s = new AdSettings();
        var network = Text(get, NetworkKey);
        if (network is not null)
        {
            if (string.Equals(network, House, StringComparison.OrdinalIgnoreCase)) s.network = House;
            else if (string.Equals(network, None, StringComparison.OrdinalIgnoreCase)) s.network = None;
            else warn?.Invoke("Settings: " + NetworkKey + " is neither \"house\" nor \"none\"; using \"house\"");
        }
        s.sdkKey = Text(get, SdkKeyKey) ?? "";
        s.interstitialAdUnitId = Text(get, InterstitialUnitKey) ?? s.interstitialAdUnitId;
        s.startAdsAdUnitId = Text(get, StartAdsUnitKey) ?? s.startAdsAdUnitId;
        s.rewardedAdUnitId = Text(get, RewardedUnitKey) ?? s.rewardedAdUnitId;
        s.bannerAdUnitId = Text(get, BannerUnitKey) ?? s.bannerAdUnitId;
        s.fillDelaySeconds = (float)Number(get, FillDelayKey, s.fillDelaySeconds, 0, MaxFillDelaySeconds, warn);
        s.loadFailureRate = (float)Number(get, LoadFailureRateKey, s.loadFailureRate, 0, 1, warn);
        s.displayFailureRate = (float)Number(get, DisplayFailureRateKey, s.displayFailureRate, 0, 1, warn);
        s.revenuePerImpression = Number(get, RevenuePerImpressionKey, s.revenuePerImpression, 0, MaxRevenuePerImpression, warn);
        return s;
    }

    private static string? Text(Func<string, string?> get, string key)
    {
        var v = get(key);
        return string.IsNullOrWhiteSpace(v) ? null : v.Trim();
    }

    private static double Number(Func<string, string?> get, string key, double fallback, double min, double max, Action<string>? warn)
    {
        var text = Text(get, key);
        if (text is null) return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= min && v <= max)
            return v;
        warn?.Invoke("Settings: " + key + " must be a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " +
                     max.ToString(CultureInfo.InvariantCulture) + "; using " + fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }
}
