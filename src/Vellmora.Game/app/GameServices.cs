using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.App;

/// <summary>Everything the game reaches outside itself, handed in by the desktop head or a test host.</summary>
public sealed class GameServices
{
    public required IPreferences preferences;
    public IVibrator vibrator = new RecordingVibrator();

    /// <summary>Events, user properties and the user id; the desktop keeps them in a local event store.</summary>
    public IAnalytics analytics = new RecordingAnalytics();

    /// <summary>The remote switches and timings; by default a service that is never reachable.</summary>
    public IRemoteConfigService remoteConfig = new ScriptedRemoteConfig();

    /// <summary>Attribution events by token; the desktop keeps them in the local event store.</summary>
    public IAttribution attribution = new RecordingAttribution();

    /// <summary>The social SDK's app events; the desktop keeps them in the local event store.</summary>
    public ISocialAppEvents social = new RecordingSocialAppEvents();

    /// <summary>The local calendar that days are counted by; the desktop passes the system's.</summary>
    public IDateTimeSource dateTime = new ManualDateTimeSource();

    /// <summary>Whether the device reports a network.</summary>
    public INetworkReachability reachability = new FixedReachability();

    /// <summary>The ad-mediation SDK; by default one that does only what a test tells it.</summary>
    public IAdMediation adMediation = new ScriptedAdMediation();

    /// <summary>The advert account's key and unit identifiers and the house network's tuning.</summary>
    public Ads.AdSettings ads = new();

    /// <summary>
    /// Milestone name to attribution token (six lower-case letters or digits), from the build's
    /// settings; tokens never live in code.
    /// </summary>
    public IReadOnlyDictionary<string, string> attributionTokens = new Dictionary<string, string>();

    /// <summary>The app's page in the store, opened by a five-star rating; the desktop opens the configured one.</summary>
    public IStorePage storePage = new RecordingStorePage();

    /// <summary>The reminder plugin and the launch intent that carries an opened reminder's key.</summary>
    public INotificationPlugin notifications = new RecordingNotificationPlugin();

    /// <summary>Where level files and other text content come from.</summary>
    public ITextAssetSource? content;

    /// <summary>Receives every line of the debug log.</summary>
    public ILogSink? log;

    /// <summary>Also told about every toast (the in-window toast always shows it).</summary>
    public IToast? toastObserver;

    public string version = "0.1.0";

    public ulong seed = 1;
}

/// <summary>Start-up choices from the command line.</summary>
public sealed class GameOptions
{
    /// <summary>Start at this display level (testing aid); null keeps the saved progress.</summary>
    public int? startLevel;

    /// <summary>Skip the splash and open the game scene straight away.</summary>
    public bool skipSplash;
}
