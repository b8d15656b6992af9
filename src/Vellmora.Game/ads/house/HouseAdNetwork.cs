using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Ads.House;

/// <summary>
/// An advert network that serves the game's own adverts, drawn in the window with the game's screen
/// elements: a full-window card for interstitials, a rewarded card that pays only when its countdown
/// ends, and a strip at the bottom for the banner. Loads take a set delay and fail, like displays, at
/// set rates, so the controller's back-off and failure paths run in real play. Every notification is
/// raised on the main thread, from the advert view's frame.
/// </summary>
public sealed class HouseAdNetwork : IAdMediation
{
    public const string NetworkName = "Vellmora House";
    public const string FormatInterstitial = "INTER";
    public const string FormatRewarded = "REWARDED";
    public const string FormatBanner = "BANNER";

    /// <summary>A shown banner makes a new impression this often.</summary>
    public const float BannerRefreshSeconds = 30f;

    private readonly AdSettings settings;
    private readonly List<Unit> units = new();
    private World? world;
    private bool initializePending;

    private sealed class Unit
    {
        public Unit(string id, AdUnitEvents format, string formatName)
        {
            this.id = id;
            this.format = format;
            this.formatName = formatName;
        }

        public readonly string id;
        public readonly AdUnitEvents format;
        public readonly string formatName;
        public bool loading;
        public double loadDueAt;
        public bool ready;
    }

    public HouseAdNetwork(AdSettings settings) => this.settings = settings;

    public event Action? OnSdkInitializedEvent;

    public AdUnitEvents Interstitial { get; } = new();
    public AdUnitEvents Rewarded { get; } = new();
    public AdUnitEvents Banner { get; } = new();

    public bool IsInitialized { get; private set; }

    public bool IsShowingFullscreenAd => View is { IsShowingFullscreen: true };

    /// <summary>The screens of the adverts; made when the SDK is started.</summary>
    public HouseAdView? View { get; private set; }

    private string? bannerUnit;
    private bool bannerLoaded;
    private bool bannerWanted;
    private bool bannerFresh;
    private double bannerRefreshAt = double.PositiveInfinity;

    // The house network has no account, so the key is accepted and not kept.
    public void SetSdkKey(string sdkKey) { }

    /// <summary>The world the network shows its screens in; the scene assembly names it with the first scene.</summary>
    internal void AttachTo(World home) => attached ??= home;

    private World? attached;

    /// <summary>The game scene's controls, through which a pressed call to action takes the player on.</summary>
    internal Ui.DesktopControls? controls;

    /// <summary>Builds the advert screens in its world; the SDK reports itself ready on the next frame.</summary>
    public void InitializeSdk()
    {
        if (View is not null) return;
        world = attached ?? throw new InvalidOperationException("The house network was started before the scene assembly gave it its world");
        View = HouseAdView.Build(world, this);
        initializePending = true;
    }

    public void LoadInterstitial(string adUnitId) => StartLoad(Find(adUnitId, Interstitial, FormatInterstitial));
    public bool IsInterstitialReady(string adUnitId) => FindExisting(adUnitId, Interstitial)?.ready ?? false;
    public void ShowInterstitial(string adUnitId) => ShowFullscreen(adUnitId, Interstitial, HouseAdView.Mode.Interstitial);

    public void LoadRewardedAd(string adUnitId) => StartLoad(Find(adUnitId, Rewarded, FormatRewarded));
    public bool IsRewardedAdReady(string adUnitId) => FindExisting(adUnitId, Rewarded)?.ready ?? false;
    public void ShowRewardedAd(string adUnitId) => ShowFullscreen(adUnitId, Rewarded, HouseAdView.Mode.Rewarded);

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        bannerUnit = adUnitId;
        bannerLoaded = false;
        bannerWanted = false;
        bannerRefreshAt = double.PositiveInfinity;
        View?.SetBannerPosition(position);
        View?.SetBannerVisible(false);
        var unit = Find(adUnitId, Banner, FormatBanner);
        unit.loading = false;
        StartLoad(unit);
    }

    // The house banner never adapts its height, so the parameter needs no handling.
    public void SetBannerExtraParameter(string adUnitId, string key, string value) { }

    public void SetBannerBackgroundColor(string adUnitId, Color color) => View?.SetBannerBackground(color);

    public void SetBannerWidth(string adUnitId, float width) => View?.SetBannerWidth(width);

    public void ShowBanner(string adUnitId)
    {
        if (adUnitId != bannerUnit) return;
        bannerWanted = true;
        ShowLoadedBanner();
    }

    public void HideBanner(string adUnitId)
    {
        if (adUnitId != bannerUnit) return;
        bannerWanted = false;
        bannerRefreshAt = double.PositiveInfinity;
        View?.SetBannerVisible(false);
    }

    /// <summary>Driven once a frame by the advert view.</summary>
    internal void Tick(double now)
    {
        if (initializePending)
        {
            initializePending = false;
            IsInitialized = true;
            OnSdkInitializedEvent?.Invoke();
        }
        // Handlers may add units while this runs; those wait for the next frame.
        int count = units.Count;
        for (int i = 0; i < count; i++)
        {
            var u = units[i];
            if (!u.loading || now < u.loadDueAt) continue;
            u.loading = false;
            if (Roll(settings.loadFailureRate))
            {
                u.format.RaiseLoadFailed(u.id, new AdErrorInfo(AdErrorInfo.NoFill, "No fill"));
                continue;
            }
            if (u.format == Banner) BannerLoaded(u);
            else
            {
                u.ready = true;
                u.format.RaiseLoaded(u.id, Info(u, 0));
            }
        }
        if (now >= bannerRefreshAt && bannerUnit is not null)
        {
            bannerRefreshAt = double.PositiveInfinity;
            StartLoad(Find(bannerUnit, Banner, FormatBanner));
        }
    }

    /// <summary>The player closed the card; <paramref name="unitId"/> is the advert that was on it.</summary>
    internal void Closed(string unitId, bool rewarded)
    {
        var format = rewarded ? Rewarded : Interstitial;
        var unit = FindExisting(unitId, format);
        if (unit is not null) format.RaiseHidden(unitId, Info(unit, 0));
    }

    internal void Clicked(string unitId, bool rewarded)
    {
        var format = rewarded ? Rewarded : Interstitial;
        var unit = FindExisting(unitId, format);
        if (unit is not null) format.RaiseClicked(unitId, Info(unit, 0));
    }

    internal void BannerClicked()
    {
        if (bannerUnit is null) return;
        var unit = FindExisting(bannerUnit, Banner);
        if (unit is not null) Banner.RaiseClicked(bannerUnit, Info(unit, 0));
    }

    /// <summary>The rewarded card's countdown ran out with the card still open.</summary>
    internal void RewardEarned(string unitId)
    {
        var unit = FindExisting(unitId, Rewarded);
        if (unit is not null) Rewarded.RaiseReceivedReward(unitId, new AdReward("reward", 1), Info(unit, 0));
    }

    private void ShowFullscreen(string unitId, AdUnitEvents format, HouseAdView.Mode mode)
    {
        var unit = FindExisting(unitId, format);
        string name = format == Rewarded ? FormatRewarded : FormatInterstitial;
        var info = unit is not null ? Info(unit, 0) : new AdInfo(unitId, name, NetworkName, 0);
        if (View is null || unit is null || !unit.ready)
        {
            format.RaiseDisplayFailed(unitId, new AdErrorInfo(AdErrorInfo.NotReady, "No advert is loaded"), info);
            return;
        }
        if (View.IsShowingFullscreen)
        {
            format.RaiseDisplayFailed(unitId, new AdErrorInfo(AdErrorInfo.AlreadyShowing, "Another advert is on screen"), info);
            return;
        }
        unit.ready = false;
        if (Roll(settings.displayFailureRate))
        {
            format.RaiseDisplayFailed(unitId, new AdErrorInfo(AdErrorInfo.NotReady, "The advert could not be shown"), info);
            return;
        }
        View.ShowFullscreen(mode, unitId);
        format.RaiseDisplayed(unitId, info);
        format.RaiseRevenuePaid(unitId, Info(unit, settings.revenuePerImpression));
    }

    private void BannerLoaded(Unit u)
    {
        bannerLoaded = true;
        bannerFresh = true;
        View?.NextBannerCreative();
        u.format.RaiseLoaded(u.id, Info(u, 0));
        ShowLoadedBanner();
    }

    private void ShowLoadedBanner()
    {
        if (!bannerWanted || !bannerLoaded || bannerUnit is null) return;
        var unit = FindExisting(bannerUnit, Banner);
        if (unit is null) return;
        View?.SetBannerVisible(true);
        if (bannerFresh)
        {
            // A banner makes one impression each time a fresh advert comes up on it.
            bannerFresh = false;
            Banner.RaiseRevenuePaid(bannerUnit, Info(unit, settings.revenuePerImpression));
        }
        if (double.IsPositiveInfinity(bannerRefreshAt)) bannerRefreshAt = Now + BannerRefreshSeconds;
    }

    private void StartLoad(Unit u)
    {
        if (u.loading || u.ready) return;
        u.loading = true;
        u.loadDueAt = Now + Math.Max(0f, settings.fillDelaySeconds);
    }

    private double Now => world?.Clock.unscaledTime ?? 0;

    private bool Roll(float rate)
    {
        if (rate <= 0f || world is null) return false;
        if (rate >= 1f) return true;
        return world.Random.NextDouble() < rate;
    }

    private Unit Find(string id, AdUnitEvents format, string formatName)
    {
        var u = FindExisting(id, format);
        if (u is not null) return u;
        u = new Unit(id, format, formatName);
        units.Add(u);
        return u;
    }

    private Unit? FindExisting(string id, AdUnitEvents format)
    {
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (u.format == format && u.id == id) return u;
        }
        return null;
    }

    private static AdInfo Info(Unit u, double revenue) => new(u.id, u.formatName, NetworkName, revenue);
}
