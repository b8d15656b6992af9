using Vellmora.Engine;

namespace Vellmora.Game.Ads;

/// <summary>
/// The advert controller's entry points. With no advert network wired, an interstitial's completion
/// runs at once (as it does whenever no advert is ready) and a rewarded advert is never earned.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? Instance
    {
        get => World.Current.GetInstance<AdsManager>();
        set => World.Current.SetInstance(value);
    }

    protected override void Awake()
    {
        if (Instance is null)
        {
            Instance = this;
            world.DontDestroyOnLoad(gameObject);
        }
        else world.Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ShowInterstitialAd(Action? completion, string position, bool ignore_ads_interval = false)
    {
        world.Log.Info("Interstitial " + position + ": none ready");
        completion?.Invoke();
    }

    public void ShowRewardedAd(Action? onReward, string position)
    {
        world.Log.Info("Rewarded " + position + ": none ready");
    }
}
