using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;

namespace Vellmora.Game.App;

/// <summary>
/// Runs the real game without a window on a manual clock: tests and headless runs step it frame by
/// frame and act as a player would (click a stick, press a button).
/// </summary>
public sealed class GameHost
{
    public const double FrameSeconds = 1.0 / GameManager.FramesPerSecond;

    public readonly ManualClockSource clock = new();
    public readonly World world;
    public readonly IPreferences preferences;
    public readonly RecordingToast toasts = new();
    public readonly RecordingVibrator vibrator = new();
    public readonly RecordingLogSink log = new();
    public readonly RecordingAnalytics analytics = new();
    public readonly ScriptedRemoteConfig remoteConfig;

    /// <summary>Analytics, user-property, attribution and social calls in the order they were made.</summary>
    public readonly EventJournal journal = new();
    public readonly RecordingAttribution attribution;
    public readonly RecordingSocialAppEvents social;
    public readonly ManualDateTimeSource dateTime;
    public readonly FixedReachability reachability = new();

    /// <summary>The store page a five-star rating opens; it counts the openings.</summary>
    public readonly RecordingStorePage storePage = new();

    /// <summary>What the copy button of a free-play board copied.</summary>
    public readonly RecordingClipboard clipboard = new();

    /// <summary>The reminder plugin: it records every call, and a test opens the app from a reminder through it.</summary>
    public readonly RecordingNotificationPlugin notifications;

    /// <summary>The advert network: it raises a notification only when the test says so.</summary>
    public readonly ScriptedAdMediation ads = new();

    public readonly Ads.AdSettings adSettings = new()
    {
        sdkKey = "host-sdk-key",
        interstitialAdUnitId = HostInterstitialUnit,
        startAdsAdUnitId = HostStartAdsUnit,
        rewardedAdUnitId = HostRewardedUnit,
        bannerAdUnitId = HostBannerUnit,
    };

    public const string HostInterstitialUnit = "host-interstitial";
    public const string HostStartAdsUnit = "host-start-ads";
    public const string HostRewardedUnit = "host-rewarded";
    public const string HostBannerUnit = "host-banner";

    public GameHost(IPreferences? preferences = null, ITextAssetSource? content = null, GameOptions? options = null,
        int width = 1080, int height = 1920, ulong seed = 1, ScriptedRemoteConfig? remoteConfig = null,
        ManualDateTimeSource? dateTime = null, IReadOnlyDictionary<string, string>? attributionTokens = null,
        RecordingSocialAppEvents? social = null, RecordingNotificationPlugin? notifications = null, IAnswerGate? answers = null)
    {
        this.notifications = notifications ?? new RecordingNotificationPlugin();
        this.preferences = preferences ?? new MemoryPreferences();
        this.remoteConfig = remoteConfig ?? new ScriptedRemoteConfig();
        this.dateTime = dateTime ?? new ManualDateTimeSource();
        attribution = new RecordingAttribution(journal);
        this.social = social ?? new RecordingSocialAppEvents(journal);
        var services = new GameServices
        {
            preferences = this.preferences,
            vibrator = vibrator,
            content = content,
            log = log,
            toastObserver = toasts,
            analytics = new JournaledAnalytics(analytics, journal),
            remoteConfig = this.remoteConfig,
            attribution = attribution,
            social = this.social,
            dateTime = this.dateTime,
            reachability = reachability,
            adMediation = ads,
            ads = adSettings,
            attributionTokens = attributionTokens ?? new Dictionary<string, string>(),
            storePage = this.storePage,
            notifications = this.notifications,
            answers = answers,
            clipboard = clipboard,
            seed = seed,
        };
        options ??= new GameOptions { skipSplash = true };
        world = new World(clock, log, seed);
        world.Screen.Resize(width, height);
        run = GameApp.Start(clock, services, options, world);
        world = run.World;
        step = new FrameStep(world);
        Frame();
    }

    /// <summary>The run the host started: the scene in play and the parts that live for the run.</summary>
    public readonly GameRun run;

    public GameManager Game => Live(run.Game) ?? throw new InvalidOperationException("No game scene");
    public UIManager Ui => Live(run.Ui) ?? throw new InvalidOperationException("No game screen");
    public Database Store => Live(run.Store) ?? throw new InvalidOperationException("No store");
    public GameData Record => Store.database!;
    public Analytics.RemoteConfigControl Remote => Live(run.Remote) ?? throw new InvalidOperationException("No remote configuration");

    /// <summary>A part of a scene that has been unloaded counts as absent.</summary>
    private static T? Live<T>(T? part) where T : Component => part is { IsDestroyed: false } ? part : null;
    public double Time => world.Clock.time;

    private readonly FrameStep step;

    public void Frame() => step.Run(clock, FrameSeconds);

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of time has passed.</summary>
    public void Advance(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Clicks the window where the stick stands, so the click goes through the real routing.</summary>
    public object? ClickStick(int index)
    {
        var stick = Game.sticks[index];
        var collider = stick.GetComponent<BoxCollider>()!;
        var pixel = world.Render.mainCamera!.WorldToScreenPoint(collider.WorldCenter, world.Screen);
        return world.Input.ClickQueued(pixel);
    }

    /// <summary>Presses the shown button wired to <paramref name="operation"/>; false when there is none to press.</summary>
    public bool Press(string operation)
    {
        using var _ = world.Enter();
        var b = world.Ui.FindButton(operation);
        return b is not null && b.Press();
    }

    public void Pause(bool paused) => world.Pause(paused);

    public void Quit() => world.Quit();
}
