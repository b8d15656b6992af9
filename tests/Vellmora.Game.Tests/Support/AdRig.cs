using Vellmora.Game.Ads;
using Vellmora.Game.App;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Tests;

/// <summary>
/// A running game whose advert SDK the test drives: started, with its units loaded unless asked
/// otherwise, and the reports cleared so a test sees only what its own steps send.
/// </summary>
internal sealed class AdRig
{
    public const string Inter = GameHost.HostInterstitialUnit;
    public const string StartAds = GameHost.HostStartAdsUnit;
    public const string Rewarded = GameHost.HostRewardedUnit;
    public const string Banner = GameHost.HostBannerUnit;

    public readonly GameHost host;

    public AdRig(int level = 5, IPreferences? preferences = null, bool initialise = true, bool load = true,
        IReadOnlyDictionary<string, string>? attributionTokens = null)
    {
        preferences ??= new MemoryPreferences();
        if (!preferences.HasKey(Constants.DATA_KEY)) preferences.SetString(Constants.DATA_KEY, "{\"level\":" + level + "}");
        host = new GameHost(preferences, TestLevels.Everywhere(TestLevels.OneMove), attributionTokens: attributionTokens);
        // The remote configuration opens once its dependency check has come back.
        host.Advance(0.1);
        Assert.True(host.Remote.isServiceInitialized);
        if (initialise)
        {
            Notify(s => s.CompleteInitialization());
            host.Advance(AdsManager.FirstLoadDelay);
        }
        if (initialise && load)
        {
            Notify(s => s.Loaded(Inter));
            Notify(s => s.Loaded(StartAds));
            Notify(s => s.Loaded(Rewarded));
        }
        Forget();
    }

    public ScriptedAdMediation Sdk => host.ads;

    public AdsManager Ads => host.world.GetInstance<AdsManager>()!;

    public float Volume => host.world.Audio.masterVolume;

    /// <summary>Drops what was reported so far.</summary>
    public void Forget()
    {
        host.analytics.events.Clear();
        host.journal.Clear();
        host.toasts.messages.Clear();
        host.log.lines.Clear();
    }

    /// <summary>The SDK raises a notification, as it would between two frames.</summary>
    public void Notify(Action<ScriptedAdMediation> raise)
    {
        using var _ = host.world.Enter();
        raise(Sdk);
    }

    public void Do(Action<AdsManager> call)
    {
        using var _ = host.world.Enter();
        call(Ads);
    }

    public Counter Interstitial(string position = Constants.FULL_NEXT_LEVEL, bool ignoreInterval = false)
    {
        var c = new Counter(host);
        Do(a => a.ShowInterstitialAd(c.Run, position, ignoreInterval));
        return c;
    }

    public Counter StartUp(string position = "Open_Ads")
    {
        var c = new Counter(host);
        Do(a => a.ShowAdUnit_StartAds(c.Run, position));
        return c;
    }

    public Counter Reward(string position = Constants.RA_ADD_STICK)
    {
        var c = new Counter(host);
        Do(a => a.ShowRewardedAd(c.Run, position));
        return c;
    }

    public string[] Events => host.analytics.EventNames.ToArray();

    /// <summary>The advert status records, each as its four fields joined by commas (a field left out reads "-").</summary>
    public string[] AdStatus() => host.analytics.events.Where(e => e.name == "ad_status").Select(e =>
    {
        string Get(string n) => e.parameters.FirstOrDefault(p => p.name == n).text ?? "-";
        return string.Join(",", Get("action_name"), Get("status_result"), Get("status_internet"), Get("status_Ad_position"));
    }).ToArray();

    public int LogLines(string text) => host.log.lines.Count(l => l.line == text);

    /// <summary>Runs frames until the SDK is next called with <paramref name="call"/>; the seconds that took.</summary>
    public double SecondsUntilCall(string call, double limit = 100)
    {
        int before = Sdk.calls.Count(c => c == call);
        double start = host.Time;
        while (host.Time - start < limit)
        {
            host.Frame();
            if (Sdk.calls.Count(c => c == call) > before) return host.Time - start;
        }
        return double.PositiveInfinity;
    }

    /// <summary>Counts the runs of one completion action, with the game time of each.</summary>
    public sealed class Counter
    {
        private readonly GameHost host;
        public readonly List<double> runs = new();

        public Counter(GameHost host) => this.host = host;

        public int Count => runs.Count;

        public void Run() => runs.Add(host.Time);
    }
}
