using System.Collections;
using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Ads;

/// <summary>
/// The advert controller. It starts the ad-mediation SDK, keeps the units loaded with back-off,
/// decides whether an interstitial may show, and hands control back through completion actions:
/// an interstitial's action runs exactly once, a rewarded action only once the reward is earned.
/// One controller lives for the whole run; a later one removes itself.
/// </summary>
public sealed partial class AdsManager : Component
{
    public const string NO_INTERNET = "No internet connection!";
    public const int MaxBackoffExponent = 6;
    public const float ReloadDelay = 1f;
    public const float CloseHandOverDelay = 0.25f;
    public const float FirstLoadDelay = 1f;
    public const float BannerCreateDelay = 2f;
    public const float RewardHandOverSeconds = 0.3f;

    /// <summary>Used only while no remote configuration holder exists.</summary>
    private const int FallbackAdsInterval = 60;

    /// <summary>
    /// The registered controller, for callers outside the game (tests, tools); the game's own parts
    /// are handed theirs by the scene assembly.
    /// </summary>
#pragma warning disable RS0030 // the one ambient read, kept for outside callers
    public static AdsManager? Instance => World.Current.GetInstance<AdsManager>();
#pragma warning restore RS0030

    /// <summary>Injected by the scene assembly.</summary>
    public IAdMediation mediation = null!;
    public AdSettings settings = new();
    public INetworkReachability reachability = null!;
    public IPreferences preferences = null!;

    /// <summary>Where this part's reports go; handed in by the scene assembly.</summary>
    public Reports reports = null!;

    /// <summary>The remote configuration of the run; handed in with the controller.</summary>
    public RemoteConfigControl? remote;

    // The game scene in play, handed in each time one is built; the splash has none. The controller
    // outlives the scene, so a part of one that has gone counts as absent.
    public Database? database;
    public GameManager? game;
    public SoundManager? sound;
    public DataManager? sessions;

    private Database? Store => database is { IsDestroyed: false } ? database : null;
    private GameManager? Game => game is { IsDestroyed: false } ? game : null;
    private SoundManager? Sound => sound is { IsDestroyed: false } ? sound : null;
    private DataManager? Sessions => sessions is { IsDestroyed: false, Recording: true } ? sessions : null;

    public string MediationSdkKey => settings.sdkKey;
    public string InterstitialAdUnitId => settings.interstitialAdUnitId;
    public string InterstitialAdUnitId_StartAds => settings.startAdsAdUnitId;
    public string RewardedAdUnitId => settings.rewardedAdUnitId;
    public string BannerAdUnitId => settings.bannerAdUnitId;

    public bool doneAdsInterval = true;
    public WaitForSecondsRealtime? waitRewarded;
    public bool isAdsShowing;
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public int bannerRetryAttempt;

    // Calls made through the delayed-call engine, made once so scheduling allocates nothing.
    private Action? loadFullAdsCall, loadInterstitialCall, loadRewardedCall, delayInitBannerCall, actionFullAdsCall, actionFullAdsFailCall;

    /// <summary>The single pending slots of the run's controller.</summary>
    private sealed class Slots
    {
        public Action? actionRewarded;
        public Action? actionFullAds;
        public string? forceAdsPosition;
        public string? rewardAdsPosition;
    }

    private readonly Slots pending = new();

    /// <summary>An interstitial is on screen with its completion still to run.</summary>
    public bool InterstitialPending => pending.actionFullAds is not null;

    /// <summary>The position tag of the latest interstitial request, for callers outside the game.</summary>
#pragma warning disable RS0030 // one outside face reads through the other
    public static string? forceAdsPosition => Instance?.pending.forceAdsPosition;
#pragma warning restore RS0030

    protected override void Awake()
    {
        Injected.Require(this, mediation, nameof(mediation));
        Injected.Require(this, reachability, nameof(reachability));
        Injected.Require(this, preferences, nameof(preferences));
        Injected.Require(this, reports, nameof(reports));
        if (!world.RegisterFirst(this)) world.Destroy(gameObject);
        world.DontDestroyOnLoad(gameObject);
        loadFullAdsCall = LoadFullAds;
        loadInterstitialCall = LoadInterstitial;
        loadRewardedCall = LoadRewardedAd;
        delayInitBannerCall = DelayInitBanner;
        actionFullAdsCall = ActionFullAds;
        actionFullAdsFailCall = ActionFullAdsFail;
    }

    protected override void OnDestroy()
    {
        world.Unregister(this);
    }

    protected override void Start()
    {
        waitRewarded = new WaitForSecondsRealtime(RewardHandOverSeconds);
        mediation.OnSdkInitializedEvent += OnSdkInitialized;
        mediation.SetSdkKey(MediationSdkKey);
        mediation.InitializeSdk();
    }

    protected override void Update() => ApplyPendingCounts();

    private void OnSdkInitialized()
    {
        using var _ = world.Enter();
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
        // The start-up unit has to be loaded while the splash waits, and nothing else asks for it.
        LoadInterstitial_StartAds();
    }

    private void InitializeInterstitialAds()
    {
        var e = mediation.Interstitial;
        e.OnAdLoadedEvent += InterstitialOnAdLoadedEvent;
        e.OnAdLoadFailedEvent += InterstitialOnAdLoadFailedEvent;
        e.OnAdDisplayedEvent += InterstitialOnAdDisplayedEvent;
        e.OnAdDisplayFailedEvent += InterstitialOnAdDisplayFailedEvent;
        e.OnAdClickedEvent += InterstitialOnAdClickedEvent;
        e.OnAdHiddenEvent += InterstitialOnAdHiddenEvent;
        e.OnAdRevenuePaidEvent += InterstitialOnAdRevenuePaidEvent;
        Invoke(loadFullAdsCall!, FirstLoadDelay);
    }

    private void LoadFullAds() => LoadInterstitial();

    public void LoadInterstitial()
    {
        if (CheckInternet() && mediation.IsInitialized && !mediation.IsInterstitialReady(InterstitialAdUnitId))
            mediation.LoadInterstitial(InterstitialAdUnitId);
    }

    public void LoadInterstitial_StartAds()
    {
        if (CheckInternet() && mediation.IsInitialized) mediation.LoadInterstitial(InterstitialAdUnitId_StartAds);
    }

    /// <summary>2, 4, 8, 16, 32, then 64 seconds for every further failure in a row.</summary>
    public static float BackoffSeconds(int attempt) => (float)Math.Pow(2, Math.Min(MaxBackoffExponent, attempt));

    private void InterstitialOnAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        using var _ = world.Enter();
        interstitialRetryAttempt = 0;
        world.Log.Info("Interstitial AdInfo : " + adInfo.NetworkName + " : " + adInfo.Revenue.ToString(CultureInfo.InvariantCulture));
        LogAdEvent("InterstitialAdLoadedEvent");
    }

    private void InterstitialOnAdLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        using var _ = world.Enter();
        interstitialRetryAttempt++;
        Invoke(loadInterstitialCall!, BackoffSeconds(interstitialRetryAttempt));
        LogAdEvent("InterstitialAdLoadFailedEvent");
    }

    private void InterstitialOnAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        using var _ = world.Enter();
        SetMasterVolume(0f);
    }

    private void InterstitialOnAdDisplayFailedEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        using var _ = world.Enter();
        Invoke(actionFullAdsFailCall!, CloseHandOverDelay);
        SetMasterVolume(1f);
    }

    private void InterstitialOnAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        using var _ = world.Enter();
        LogAdEvent("InterstitialAdClickEvent");
        LogAdEvent("InterstitialAdClickEvent_" + pending.forceAdsPosition);
    }

    private void InterstitialOnAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        using var _ = world.Enter();
        SetMasterVolume(1f);
        Invoke(actionFullAdsCall!, CloseHandOverDelay);
    }

    private void InterstitialOnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        using var _ = world.Enter();
        ImpressionSuccessEvent(adInfo);
    }

    /// <summary>
    /// Shows the between-levels interstitial when adverts are on, the interval has passed (or is
    /// ignored) and one is loaded; <paramref name="actionDone"/> runs exactly once, now or when the
    /// advert has gone.
    /// </summary>
    public void ShowInterstitialAd(Action? actionDone, string position, bool ignore_ads_interval = false)
    {
        pending.forceAdsPosition = position;
        if (FullAdsEnable == 0 || (!doneAdsInterval && !ignore_ads_interval))
        {
            actionDone?.Invoke();
            return;
        }
        if (mediation.IsInterstitialReady(InterstitialAdUnitId))
        {
            PutOnScreen(actionDone, InterstitialAdUnitId);
            return;
        }
        InterstitialNotReady(actionDone);
    }

    /// <summary>The splash's start-up advert: as the interstitial, with its own unit and no interval.</summary>
    public void ShowAdUnit_StartAds(Action? actionDone, string position)
    {
        if (FullAdsEnable == 0)
        {
            actionDone?.Invoke();
            return;
        }
        pending.forceAdsPosition = position;
        if (mediation.IsInterstitialReady(InterstitialAdUnitId_StartAds))
        {
            PutOnScreen(actionDone, InterstitialAdUnitId_StartAds);
            return;
        }
        InterstitialNotReady(actionDone);
    }

    private void PutOnScreen(Action? actionDone, string unit)
    {
        // One slot holds the action of the advert on screen. A request that would overwrite it (the
        // interval can reopen while an advert is still up) runs its own action at once instead, so
        // neither caller's action is lost.
        if (pending.actionFullAds is not null)
        {
            actionDone?.Invoke();
            return;
        }
        doneAdsInterval = false;
        pending.actionFullAds = actionDone;
        isAdsShowing = true;
        mediation.ShowInterstitial(unit);
    }

    private void InterstitialNotReady(Action? actionDone)
    {
        actionDone?.Invoke();
        bool online = CheckInternet();
        LogAdEvent(online ? "InterstitialNotReady_InternetReady" : "InterstitialNotReady_InternetNotReady");
        LogAdStatus(Feature_AD_STATUS.ACTION_NAME._force_ads, Feature_AD_STATUS.STATUS_RESULT._fail,
            online ? Feature_AD_STATUS.STATUS_INTERNET._yes : Feature_AD_STATUS.STATUS_INTERNET._no, pending.forceAdsPosition);
        LogAdEvent("InterstitialNotReady");
    }

    private void ActionFullAds()
    {
        var action = pending.actionFullAds;
        if (action is not null)
        {
            // Cleared before it runs, so an action that asks for another advert keeps that one's slot.
            pending.actionFullAds = null;
            action();
            SetAdsInterval();
            Invoke(loadInterstitialCall!, ReloadDelay);
            LogAdStatus(Feature_AD_STATUS.ACTION_NAME._force_ads, Feature_AD_STATUS.STATUS_RESULT._succeed,
                Feature_AD_STATUS.STATUS_INTERNET.NONE, pending.forceAdsPosition);
            pendingFullAds++;
            ApplyPendingCounts();
        }
        LogAdEvent("InterstitialAdClosedEvent");
        LogAdEvent("InterstitialAdClosedEvent_" + pending.forceAdsPosition);
    }

    private void ActionFullAdsFail()
    {
        var action = pending.actionFullAds;
        if (action is not null)
        {
            pending.actionFullAds = null;
            action();
            SetAdsInterval();
        }
        Invoke(loadInterstitialCall!, ReloadDelay);
        LogAdEvent("InterstitialAdShowFailedEvent");
        LogAdStatus(Feature_AD_STATUS.ACTION_NAME._force_ads, Feature_AD_STATUS.STATUS_RESULT._fail,
            Feature_AD_STATUS.STATUS_INTERNET._yes, pending.forceAdsPosition);
    }

    public void SetAdsInterval()
    {
        doneAdsInterval = false;
        StartCoroutine(WaitEndAdsInterval());
    }

    /// <summary>Each wait runs on its own; the gate opens when the earliest running one ends.</summary>
    public IEnumerator WaitEndAdsInterval()
    {
        int interval = remote?.ads_interval ?? FallbackAdsInterval;
        world.Log.Info("interval " + interval.ToString(CultureInfo.InvariantCulture));
        yield return new WaitForSecondsRealtime(interval);
        doneAdsInterval = true;
    }

    public void CheckResetAdsInterval()
    {
        if (!isAdsShowing) return;
        isAdsShowing = false;
        SetAdsInterval();
    }

    public bool CheckInternet() => reachability.IsReachable;

    public void ShowMessage(string msg)
    {
        var game = Game;
        if (game is not null) game.ShowMessage(msg);
        else world.Log.Info("Toast: " + msg);
    }

    private int FullAdsEnable => remote?.fullads_enable ?? 1;

    /// <summary>
    /// Silent while an advert is on screen, full again when it has gone; the sound switch is told so
    /// that it leaves the output alone meanwhile.
    /// </summary>
    private void SetMasterVolume(float volume)
    {
        world.Audio.masterVolume = volume;
        var sound = Sound;
        if (sound is not null) sound.AdvertOnScreen = volume <= 0f;
    }

    /// <summary>
    /// Advert lifecycle events pass the session recorder's switch. The splash scene has no recorder,
    /// and the start-up advert's events must still be sent, so there they go straight out.
    /// </summary>
    private void LogAdEvent(string name)
    {
        var data = Sessions;
        if (data is not null) data.LogAnalyticsEvent(name);
        else reports.Log(name);
    }

    private void LogAdStatus(Feature_AD_STATUS.ACTION_NAME action, Feature_AD_STATUS.STATUS_RESULT result,
        Feature_AD_STATUS.STATUS_INTERNET internet, string? position) =>
        reports.LogEvent(new Feature_AD_STATUS
        {
            eventName = Feature_AD_STATUS.EVENT_NAME.ad_status,
            action_name = action,
            status_result = result,
            status_internet = internet,
            status_Ad_position = position,
        });
}
