using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Ads;

/// <summary>
/// The substitute for an advert network: it starts, takes every request and never has an advert
/// ready, so every interstitial's action runs at once and no reward is ever earned.
/// </summary>
public sealed class NoAdNetwork : IAdMediation
{
    public event Action? OnSdkInitializedEvent;

    public AdUnitEvents Interstitial { get; } = new();
    public AdUnitEvents Rewarded { get; } = new();
    public AdUnitEvents Banner { get; } = new();

    public bool IsInitialized { get; private set; }

    public bool IsShowingFullscreenAd => false;

    public void SetSdkKey(string sdkKey) { }

    public void InitializeSdk()
    {
        IsInitialized = true;
        OnSdkInitializedEvent?.Invoke();
    }

    public void LoadInterstitial(string adUnitId) { }
    public bool IsInterstitialReady(string adUnitId) => false;
    public void ShowInterstitial(string adUnitId) { }
    public void LoadRewardedAd(string adUnitId) { }
    public bool IsRewardedAdReady(string adUnitId) => false;
    public void ShowRewardedAd(string adUnitId) { }
    public void CreateBanner(string adUnitId, BannerPosition position) { }
    public void SetBannerExtraParameter(string adUnitId, string key, string value) { }
    public void SetBannerBackgroundColor(string adUnitId, Color color) { }
    public void SetBannerWidth(string adUnitId, float width) { }
    public void ShowBanner(string adUnitId) { }
    public void HideBanner(string adUnitId) { }
}
