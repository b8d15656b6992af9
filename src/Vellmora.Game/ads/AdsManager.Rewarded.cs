using System.Collections;
using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Ads;

public sealed partial class AdsManager
{
    public const string ADAPTIVE_BANNER = "adaptive_banner";

    /// <summary>
    /// Subscribes before the first load is scheduled, so its result finds the handlers. The delayed
    /// calls used here are created in Awake, which therefore has to come first.
    /// </summary>
    private void InitializeRewardedAds()
    {
        var e = mediation.Rewarded;
        e.OnAdLoadedEvent += RewardedOnAdLoadedEvent;
        e.OnAdLoadFailedEvent += RewardedOnAdLoadFailedEvent;
        e.OnAdDisplayedEvent += RewardedOnAdDisplayedEvent;
        e.OnAdDisplayFailedEvent += RewardedOnAdDisplayFailedEvent;
        e.OnAdClickedEvent += RewardedOnAdClickedEvent;
        e.OnAdHiddenEvent += RewardedOnAdHiddenEvent;
        e.OnAdRevenuePaidEvent += RewardedOnAdRevenuePaidEvent;
        e.OnAdReceivedRewardEvent += RewardedOnAdReceivedRewardEvent;
        Invoke(loadRewardedCall!, FirstLoadDelay);
    }

    /// <summary>Asked even without a network: the SDK decides what a load can do offline.</summary>
    public void LoadRewardedAd()
    {
        // A request made before the SDK is initialized is dropped, not queued.
        if (mediation.IsInitialized) mediation.LoadRewardedAd(RewardedAdUnitId);
    }

    /// <summary>
    /// Shows the rewarded advert if one is loaded. <paramref name="actionDone"/> is the reward: it runs
    /// at most once, only after the SDK reports the reward earned; without an advert it is dropped.
    /// </summary>
    public void ShowRewardedAd(Action? actionDone, string position)
    {
        pending.rewardAdsPosition = position;
        if (mediation.IsRewardedAdReady(RewardedAdUnitId))
        {
            pending.actionRewarded = actionDone;
            isAdsShowing = true;
            mediation.ShowRewardedAd(RewardedAdUnitId);
            return;
        }
        ShowMessage(NO_INTERNET);
        bool online = CheckInternet();
        LogAdEvent(online ? "RewardedVideoAdNotReady_InternetReady" : "RewardedVideoAdNotReady_InternetNotReady");
        LogAdStatus(Feature_AD_STATUS.ACTION_NAME._ads_reward, Feature_AD_STATUS.STATUS_RESULT._fail,
            online ? Feature_AD_STATUS.STATUS_INTERNET._yes : Feature_AD_STATUS.STATUS_INTERNET._no, pending.rewardAdsPosition);
        LogAdEvent("RewardedVideoAdNotReady");
    }

    private void RewardedOnAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        // The pending slots and singletons are looked up through World.Current, so a handler
        // called by the network enters this controller's world first and leaves it when the method
        // ends.
        using var _ = world.Enter();
        rewardedRetryAttempt = 0;
        LogAdEvent("RewardedVideoAdLoadSuccessEvent");
    }

    private void RewardedOnAdLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        using var _ = world.Enter();
        // Raised before it is used, so the first failure waits 2 seconds and the third 8.
        rewardedRetryAttempt++;
        Invoke(loadRewardedCall!, BackoffSeconds(rewardedRetryAttempt));
        LogAdEvent("RewardedVideoAdLoadFailedEvent");
    }

    private void RewardedOnAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        using var _ = world.Enter();
        SetMasterVolume(0f);
        Invoke(loadRewardedCall!, ReloadDelay);
        LogAdEvent("RewardedVideoAdDisplayedEvent");
    }

    private void RewardedOnAdDisplayFailedEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        using var _ = world.Enter();
        Invoke(loadRewardedCall!, ReloadDelay);
        SetMasterVolume(1f);
        LogAdStatus(Feature_AD_STATUS.ACTION_NAME._ads_reward, Feature_AD_STATUS.STATUS_RESULT._fail,
            Feature_AD_STATUS.STATUS_INTERNET._yes, pending.rewardAdsPosition);
        LogAdEvent("RewardedVideoAdShowFailedEvent");
    }

    private void RewardedOnAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
    }

    private void RewardedOnAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        using var _ = world.Enter();
        // The pending action is left alone here, because WaitRewarded may still be about to hand
        // it over after the close.
        Invoke(loadRewardedCall!, ReloadDelay);
        SetMasterVolume(1f);
        LogAdEvent("RewardedVideoAdDismissedEvent");
    }

    private void RewardedOnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        using var _ = world.Enter();
        ImpressionSuccessEvent(adInfo);
    }

    private void RewardedOnAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        using var _ = world.Enter();
        rewardDue = true;
        StartCoroutine(WaitRewarded());
        LogAdEvent("RewardedVideoAdRewardedEvent");
        LogAdEvent("RewardedVideoAdRewardedEvent_" + pending.rewardAdsPosition);
    }

    /// <summary>
    /// Hands the reward over a moment after the notification, whichever of the reward and the close
    /// came first. Of two overlapping hand-overs only the first finds the action.
    /// </summary>
    public IEnumerator WaitRewarded()
    {
        yield return waitRewarded;
        rewardDue = false;
        var action = pending.actionRewarded;
        if (action is not null)
        {
            // Cleared before it runs, so a reward that asks for another advert keeps that one's slot.
            pending.actionRewarded = null;
            action();
            SetAdsInterval();
            LogAdStatus(Feature_AD_STATUS.ACTION_NAME._ads_reward, Feature_AD_STATUS.STATUS_RESULT._succeed,
                Feature_AD_STATUS.STATUS_INTERNET.NONE, pending.rewardAdsPosition);
            pendingRewardAds++;
            ApplyPendingCounts();
            LogAdEvent("RewardedVideoAdRewardedEvent");
        }
        SetMasterVolume(1f);
    }

    private void InitializeBannerAds()
    {
        var e = mediation.Banner;
        e.OnAdLoadedEvent += BannerOnAdLoadedEvent;
        e.OnAdLoadFailedEvent += BannerOnAdLoadFailedEvent;
        e.OnAdRevenuePaidEvent += BannerOnAdRevenuePaidEvent;
        Invoke(delayInitBannerCall!, BannerCreateDelay);
    }

    /// <summary>
    /// Serves as both the first creation and the retry after a failed banner load, so a retry
    /// repeats the whole setup.
    /// </summary>
    private void DelayInitBanner()
    {
        mediation.CreateBanner(BannerAdUnitId, BannerPosition.BottomCenter);
        bannerCreated = true;
        mediation.SetBannerExtraParameter(BannerAdUnitId, ADAPTIVE_BANNER, "false");
        mediation.SetBannerBackgroundColor(BannerAdUnitId, Color.Black);
        mediation.SetBannerWidth(BannerAdUnitId, world.Screen.width);
        ShowBanner();
    }

    // An earned reward waits a moment before it is handed over.
    private bool rewardDue;

    /// <summary>An advert is on screen, or an action of one (an interstitial's next step, an earned reward) is still to run.</summary>
    public bool AdvertPending => mediation.IsShowingFullscreenAd || pending.actionFullAds is not null || rewardDue;

    public void ShowBanner()
    {
        // The wish is recorded even while the banner is held, which is what lets HoldBanner bring
        // it back on release.
        bannerWanted = true;
        if (!bannerHeld) mediation.ShowBanner(BannerAdUnitId);
    }

    public void HideBanner()
    {
        bannerWanted = false;
        mediation.HideBanner(BannerAdUnitId);
    }

    /// <summary>
    /// Held and wanted are independent: after HoldBanner(true), ShowBanner only sets bannerWanted,
    /// and HoldBanner(false) then makes the network call. HideBanner during a hold clears the wish,
    /// so the release shows nothing.
    /// </summary>
    private bool bannerHeld, bannerWanted, bannerCreated;

    /// <summary>
    /// Practice shows no advert: while held the banner is off screen, and a banner made or shown in
    /// the meantime waits; let go, it comes back if it was meant to be on.
    /// </summary>
    public void HoldBanner(bool held)
    {
        if (held == bannerHeld) return;
        bannerHeld = held;
        // Before creation there is nothing to hide, but the hold is already remembered, and the
        // ShowBanner call that ends DelayInitBanner respects it.
        if (!bannerCreated) return;
        if (held) mediation.HideBanner(BannerAdUnitId);
        else if (bannerWanted) mediation.ShowBanner(BannerAdUnitId);
    }

    private void BannerOnAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        using var _ = world.Enter();
        bannerRetryAttempt = 0;
        LogAdEvent("BannerAdLoadedEvent");
    }

    private void BannerOnAdLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        using var _ = world.Enter();
        bannerRetryAttempt++;
        // Retries by creating the banner again, not by a separate load call as the rewarded advert
        // does.
        Invoke(delayInitBannerCall!, BackoffSeconds(bannerRetryAttempt));
        LogAdEvent("BannerAdLoadFailedEvent");
    }

    private void BannerOnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        using var _ = world.Enter();
        ImpressionSuccessEvent(adInfo);
    }
}
