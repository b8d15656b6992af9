using Vellmora.Engine;

namespace Vellmora.Game.Platform;

/// <summary>
/// The ad-mediation SDK: one SDK key, interstitial, rewarded and banner units by identifier, and the
/// notifications of each format. Initialisation ends later, with <see cref="OnSdkInitializedEvent"/>
/// on the main thread; every notification arrives on the main thread.
/// </summary>
public interface IAdMediation
{
    event Action? OnSdkInitializedEvent;

    AdUnitEvents Interstitial { get; }

    AdUnitEvents Rewarded { get; }

    AdUnitEvents Banner { get; }

    bool IsInitialized { get; }

    /// <summary>
    /// Whether a full-window advert (interstitial or rewarded) is on screen now, as the network's own
    /// view has it: true from the show until the advert is closed or fails to display.
    /// </summary>
    bool IsShowingFullscreenAd { get; }

    void SetSdkKey(string sdkKey);

    /// <summary>Starts the SDK with no list of units; units are loaded by name later.</summary>
    void InitializeSdk();

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId);

    /// <summary>Creates the banner (again, from scratch, if it exists) and starts loading it.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);

    void SetBannerExtraParameter(string adUnitId, string key, string value);

    void SetBannerBackgroundColor(string adUnitId, Color color);

    /// <summary>The banner's width in window pixels.</summary>
    void SetBannerWidth(string adUnitId, float width);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);
}
