using Vellmora.Engine;

namespace Vellmora.Game.Platform;

/// <summary>
/// An ad-mediation SDK a test steers: it records every call in order and raises a notification only
/// when the test says so. A unit is ready from its loaded notification until it is shown.
/// </summary>
public sealed class ScriptedAdMediation : IAdMediation
{
    public const string NetworkName = "Scripted";

    private readonly Dictionary<string, AdUnitEvents> formatOf = new(StringComparer.Ordinal);

    /// <summary>Calls in order, such as "initialize", "load_interstitial:UNIT", "show_rewarded:UNIT".</summary>
    public readonly List<string> calls = new();

    /// <summary>Units holding a loaded advert.</summary>
    public readonly HashSet<string> ready = new(StringComparer.Ordinal);

    /// <summary>The key handed in, kept so a test can check it came from the settings.</summary>
    public string? sdkKey;

    public bool initialized;
    public bool bannerShown;
    public readonly Dictionary<string, string> bannerParameters = new(StringComparer.Ordinal);
    public Color? bannerBackground;
    public float? bannerWidth;
    public BannerPosition? bannerPosition;

    public event Action? OnSdkInitializedEvent;

    public AdUnitEvents Interstitial { get; } = new();
    public AdUnitEvents Rewarded { get; } = new();
    public AdUnitEvents Banner { get; } = new();

    public bool IsInitialized => initialized;

    /// <summary>On screen from a show until the test reports it hidden or failed to display.</summary>
    public bool IsShowingFullscreenAd { get; private set; }

    public IEnumerable<string> CallsStartingWith(string prefix) => calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal));

    public void SetSdkKey(string key)
    {
        sdkKey = key;
        calls.Add("sdk_key");
    }

    public void InitializeSdk() => calls.Add("initialize");

    /// <summary>The SDK reports itself initialised.</summary>
    public void CompleteInitialization()
    {
        initialized = true;
        OnSdkInitializedEvent?.Invoke();
    }

    public void LoadInterstitial(string adUnitId) => Note("load_interstitial", adUnitId, Interstitial);
    public bool IsInterstitialReady(string adUnitId) => ready.Contains(adUnitId);
    public void ShowInterstitial(string adUnitId) => Shown("show_interstitial", adUnitId, Interstitial);

    public void LoadRewardedAd(string adUnitId) => Note("load_rewarded", adUnitId, Rewarded);
    public bool IsRewardedAdReady(string adUnitId) => ready.Contains(adUnitId);
    public void ShowRewardedAd(string adUnitId) => Shown("show_rewarded", adUnitId, Rewarded);

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        bannerPosition = position;
        Note("create_banner", adUnitId, Banner);
    }

    public void SetBannerExtraParameter(string adUnitId, string key, string value) => bannerParameters[key] = value;
    public void SetBannerBackgroundColor(string adUnitId, Color color) => bannerBackground = color;
    public void SetBannerWidth(string adUnitId, float width) => bannerWidth = width;

    public void ShowBanner(string adUnitId)
    {
        bannerShown = true;
        calls.Add("show_banner:" + adUnitId);
    }

    public void HideBanner(string adUnitId)
    {
        bannerShown = false;
        calls.Add("hide_banner:" + adUnitId);
    }

    /// <summary>The unit's format, known from the calls that named it; a unit never named is a test's mistake.</summary>
    public AdUnitEvents FormatOf(string unit) =>
        formatOf.TryGetValue(unit, out var f) ? f : throw new InvalidOperationException("No call has named the unit " + unit + " yet");

    public AdInfo Info(string unit, double revenue = 0) => new(unit, FormatName(FormatOf(unit)), NetworkName, revenue);

    public void Loaded(string unit)
    {
        var format = FormatOf(unit);
        if (format != Banner) ready.Add(unit);
        format.RaiseLoaded(unit, Info(unit));
    }

    public void LoadFailed(string unit) => FormatOf(unit).RaiseLoadFailed(unit, new AdErrorInfo(AdErrorInfo.NoFill, "No fill"));
    public void Displayed(string unit) => FormatOf(unit).RaiseDisplayed(unit, Info(unit));
    public void DisplayFailed(string unit)
    {
        IsShowingFullscreenAd = false;
        FormatOf(unit).RaiseDisplayFailed(unit, new AdErrorInfo(AdErrorInfo.NotReady, "Display failed"), Info(unit));
    }

    public void Clicked(string unit) => FormatOf(unit).RaiseClicked(unit, Info(unit));
    public void Hidden(string unit)
    {
        IsShowingFullscreenAd = false;
        FormatOf(unit).RaiseHidden(unit, Info(unit));
    }

    public void RevenuePaid(string unit, double revenue) => FormatOf(unit).RaiseRevenuePaid(unit, Info(unit, revenue));
    public void EarnReward(string unit) => Rewarded.RaiseReceivedReward(unit, new AdReward("reward", 1), Info(unit));

    private void Note(string call, string unit, AdUnitEvents format)
    {
        formatOf[unit] = format;
        calls.Add(call + ":" + unit);
    }

    private void Shown(string call, string unit, AdUnitEvents format)
    {
        Note(call, unit, format);
        ready.Remove(unit);
        IsShowingFullscreenAd = true;
    }

    private string FormatName(AdUnitEvents format) => format == Interstitial ? "INTER" : format == Rewarded ? "REWARDED" : "BANNER";
}
