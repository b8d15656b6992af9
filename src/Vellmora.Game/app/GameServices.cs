using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.App;

/// <summary>
/// Everything the game reaches outside itself, handed in by the desktop head or a test host. No
/// service has a default: a world built with one missing fails at start (<see cref="GameApp.Create"/>)
/// instead of quietly running on a recording double.
/// </summary>
public sealed class GameServices
{
    public required IPreferences preferences;

    /// <summary>A short buzz on a move.</summary>
    public IVibrator vibrator = null!;

    /// <summary>Events, user properties and the user id; the desktop keeps them in a local event store.</summary>
    public IAnalytics analytics = null!;

    /// <summary>The remote switches and timings.</summary>
    public IRemoteConfigService remoteConfig = null!;

    /// <summary>Attribution events by token; the desktop keeps them in the local event store.</summary>
    public IAttribution attribution = null!;

    /// <summary>The social SDK's app events; the desktop keeps them in the local event store.</summary>
    public ISocialAppEvents social = null!;

    /// <summary>The local calendar that days are counted by; the desktop passes the system's.</summary>
    public IDateTimeSource dateTime = null!;

    /// <summary>Whether the device reports a network.</summary>
    public INetworkReachability reachability = null!;

    /// <summary>The ad-mediation SDK (the house network, or none).</summary>
    public IAdMediation adMediation = null!;

    /// <summary>The advert account's key and unit identifiers and the house network's tuning.</summary>
    public Ads.AdSettings ads = new();

    /// <summary>
    /// Milestone name to attribution token (six lower-case letters or digits), from the build's
    /// settings; tokens never live in code.
    /// </summary>
    public IReadOnlyDictionary<string, string> attributionTokens = new Dictionary<string, string>();

    /// <summary>The app's page in the store, opened by a five-star rating; the desktop opens the configured one.</summary>
    public IStorePage storePage = null!;

    /// <summary>The reminder plugin and the launch intent that carries an opened reminder's key.</summary>
    public INotificationPlugin notifications = null!;

    /// <summary>Where the copy button of a free-play board puts its code.</summary>
    public IClipboard clipboard = null!;

    /// <summary>Where level files and other text content come from.</summary>
    public ITextAssetSource? content;

    /// <summary>Receives every line of the debug log.</summary>
    public ILogSink? log;

    /// <summary>
    /// The name a store file found unreadable at start was moved aside under (the desktop's
    /// "prefs.db.unreadable-1"); the window tells the player once, so lost progress is never silent.
    /// Null when nothing was set aside.
    /// </summary>
    public string? keptAside;

    /// <summary>Also told about every toast (the in-window toast always shows it).</summary>
    public IToast? toastObserver;

    /// <summary>
    /// Where the answers of work done on worker threads wait for the frame they land in; null lets each
    /// in as soon as it comes. A scripted run fixes the frame.
    /// </summary>
    public IAnswerGate? answers;

    /// <summary>Gems a hint costs (the "hintGemCost" setting).</summary>
    public int hintCost = Ui.HintService.DefaultCost;

    public string version = "0.1.0";

    public ulong seed = 1;

    /// <summary>The names of the services left unset, in declaration order; empty when all are there.</summary>
    public List<string> Missing()
    {
        var missing = new List<string>();
        void Check(object? service, string name)
        {
            if (service is null) missing.Add(name);
        }
        Check(preferences, nameof(preferences));
        Check(vibrator, nameof(vibrator));
        Check(analytics, nameof(analytics));
        Check(remoteConfig, nameof(remoteConfig));
        Check(attribution, nameof(attribution));
        Check(social, nameof(social));
        Check(dateTime, nameof(dateTime));
        Check(reachability, nameof(reachability));
        Check(adMediation, nameof(adMediation));
        Check(ads, nameof(ads));
        Check(attributionTokens, nameof(attributionTokens));
        Check(storePage, nameof(storePage));
        Check(notifications, nameof(notifications));
        Check(clipboard, nameof(clipboard));
        return missing;
    }

    /// <summary>Throws, naming every missing service, unless all are there.</summary>
    public void RequireComplete()
    {
        var missing = Missing();
        if (missing.Count > 0)
            throw new InvalidOperationException("The game was started without these services: " + string.Join(", ", missing) + ".");
    }
}

/// <summary>Start-up choices from the command line.</summary>
public sealed class GameOptions
{
    /// <summary>Start at this display level (testing aid); null keeps the saved progress.</summary>
    public int? startLevel;

    /// <summary>Skip the splash and open the game scene straight away.</summary>
    public bool skipSplash;

    /// <summary>
    /// Testing aid: play a board on which no move can be made from the start (a layout or key test
    /// stands sticks that nothing may move between). The game itself refuses such a file.
    /// </summary>
    public bool playStuckBoards;
}
