/*
 * Drives a launch that opens on the splash scene and follows it, frame by frame, until the game
 * scene takes over. Launch writes the stored preferences and builds a GameHost from them,
 * TimeOfGameScene runs frames and returns the game time of the change, and SplashLines and
 * AdStatus boil the log and the analytics down to short strings that can be compared whole. The
 * tests differ in what is stored, whether the remote service is ready and whether an advert has
 * loaded. Each builds its own host, and calls into the advert SDK or the static manager instances
 * are made inside world.Enter().
 */
using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.Analytics;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Startup;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Tests;

public class SplashTests
{
    /// <summary>
    /// SplashLines matches these two lines whole. The other splash lines end in a number, such as
    /// "show start ads5", so they are matched by their prefix there.
    /// </summary>
    private static readonly string[] StepLines = { "load remote config success", "startapp_enable true" };

    /// <summary>A launch that opens on the splash, with the remote values a previous run stored.</summary>
    private static GameHost Launch(bool firstLaunch = false, int startApp = 1, int timeLoad = 5, int fullAds = 1, bool serviceReady = true)
    {
        var prefs = new MemoryPreferences();
        // A launch counts as a later one because this key is present. It is left out altogether
        // for a first launch, not set to 0, since the first-launch test checks HasKey.
        if (!firstLaunch) prefs.SetInt(Splash.FIRSTOPEN, 1);
        prefs.SetInt(RemoteConfigControl.STARTAPP_ENABLE, startApp);
        prefs.SetInt(RemoteConfigControl.TIME_LOAD_STARTAPP, timeLoad);
        prefs.SetInt(RemoteConfigControl.FULLADS_ENABLE, fullAds);
        var remote = new ScriptedRemoteConfig
        {
            dependencyStatus = serviceReady ? RemoteDependencyStatus.Available : RemoteDependencyStatus.UnavailableMissing,
        };
        return new GameHost(prefs, TestLevels.Everywhere(TestLevels.OneMove), new GameOptions { skipSplash = false }, remoteConfig: remote);
    }

    private static bool OnSplash(GameHost host) => host.world.Scenes.ActiveIndex == GameApp.SplashScene;

    /// <summary>Runs frames until the game scene has replaced the splash; the game time it happened at.</summary>
    private static double TimeOfGameScene(GameHost host, double limit = 60)
    {
        while (OnSplash(host) && host.Time < limit) host.Frame();
        // The loop also stops at the limit, in game seconds. This check turns such a timeout into
        // a failure, so a returned time is always that of a real scene change.
        Assert.Equal(GameApp.GameScene, host.world.Scenes.ActiveIndex);
        return host.Time;
    }

    /// <summary>
    /// The log order is kept, so comparing the result with an expected array checks the order of
    /// the steps as well as their presence.
    /// </summary>
    private static string[] SplashLines(GameHost host) => host.log.lines.Select(l => l.line)
        .Where(l => StepLines.Contains(l) || l.StartsWith("time_load_startapp_", StringComparison.Ordinal) || l.StartsWith("show start ads", StringComparison.Ordinal))
        .ToArray();

    private static string[] AdStatus(GameHost host) => host.analytics.events.Where(e => e.name == "ad_status").Select(e =>
    {
        // A parameter the event lacks comes out as "-", so each status has three places:
        // "_force_ads,_fail,Open_Ads" is action, result, advert position.
        string Get(string n) => e.parameters.FirstOrDefault(p => p.name == n).text ?? "-";
        return string.Join(",", Get("action_name"), Get("status_result"), Get("status_Ad_position"));
    }).ToArray();

    /// <summary>
    /// First throws when no root holds a Splash, so this can be called only while the splash scene
    /// is up.
    /// </summary>
    private static Splash FindSplash(GameHost host) =>
        host.world.Roots.Select(r => r.GetComponentInChildren<Splash>()).First(s => s is not null)!;

    [Fact]
    public void The_first_launch_shows_the_version_for_two_seconds_stores_FIRSTOPEN_and_opens_the_game_without_an_advert()
    {
        // With these remote values a later launch would log four lines and ask for the advert, so
        // the empty lists below show that the first launch skips those steps.
        var host = Launch(firstLaunch: true, startApp: 1, timeLoad: 0);
        host.Advance(1);
        Assert.True(OnSplash(host));
        Assert.Equal("VERSION - 0.1.0", FindSplash(host).textVersion!.text);
        // The key is still missing halfway through the wait and is there once the game scene is
        // up.
        Assert.False(host.preferences.HasKey(Splash.FIRSTOPEN));

        Assert.InRange(TimeOfGameScene(host), 2.0, 2.1);
        Assert.Equal(1, host.preferences.GetInt(Splash.FIRSTOPEN));
        Assert.Empty(SplashLines(host));
        Assert.Empty(AdStatus(host));
        Assert.Empty(host.ads.CallsStartingWith("show_interstitial"));
    }

    /// <summary>
    /// The expected seconds are the two-second head start plus the remote wait: 5 gives 7 and 0
    /// gives 2. The stored -3 is replaced by 5, as its debug lines show, and so also gives 7. With
    /// the start-up switch at 0 only the head start is left.
    /// </summary>
    public static TheoryData<int, int, int, double, string[], bool> SecondLaunches => new()
    {
        // startapp_enable, time_load_startapp, fullads_enable, seconds until the game scene, debug lines, advert asked for
        { 1, 5, 1, 7, new[] { "load remote config success", "startapp_enable true", "time_load_startapp_5", "show start ads5" }, true },
        { 1, 0, 1, 2, new[] { "load remote config success", "startapp_enable true", "time_load_startapp_0", "show start ads0" }, true },
        { 1, -3, 1, 7, new[] { "load remote config success", "startapp_enable true", "time_load_startapp_5", "show start ads5" }, true },
        { 0, 5, 1, 2, new[] { "load remote config success" }, false },
        // The advert switch is the controller's: the splash still waits, then the game opens without a request.
        { 1, 5, 0, 7, new[] { "load remote config success", "startapp_enable true", "time_load_startapp_5", "show start ads5" }, false },
    };

    /// <summary>With no advert loaded the controller runs the splash's action at once and reports the miss at "Open_Ads".</summary>
    [Theory]
    [MemberData(nameof(SecondLaunches))]
    public void A_later_launch_waits_the_remote_time_and_asks_for_the_start_up_advert(int startApp, int timeLoad, int fullAds,
        double seconds, string[] lines, bool asked)
    {
        var host = Launch(startApp: startApp, timeLoad: timeLoad, fullAds: fullAds);
        // Stopping a tenth of a second short catches a splash that leaves too early; the range
        // below catches one that leaves too late.
        host.Advance(seconds - 0.1);
        Assert.True(OnSplash(host));
        Assert.Empty(AdStatus(host));

        Assert.InRange(TimeOfGameScene(host), seconds, seconds + 0.1);
        Assert.Equal(lines, SplashLines(host));
        // A request without a loaded advert is reported as a failure, while a switched-off advert
        // reports nothing. Neither reaches the SDK's show call.
        Assert.Equal(asked ? new[] { "_force_ads,_fail,Open_Ads" } : Array.Empty<string>(), AdStatus(host));
        Assert.Empty(host.ads.CallsStartingWith("show_interstitial"));
    }

    [Fact]
    public void Without_a_ready_remote_configuration_the_game_opens_right_after_the_head_start()
    {
        // The stored values would give a seven-second splash, yet the game opens at two: without
        // the service they are not acted on.
        var host = Launch(serviceReady: false);
        Assert.InRange(TimeOfGameScene(host), 2.0, 2.1);
        Assert.False(host.Remote.isServiceInitialized);
        Assert.Empty(SplashLines(host));
        Assert.Empty(AdStatus(host));
    }

    [Fact]
    public void A_loaded_start_up_advert_keeps_the_splash_until_it_closes()
    {
        var host = Launch(startApp: 1, timeLoad: 5);
        using (host.world.Enter())
        {
            host.ads.CompleteInitialization();
            host.ads.Loaded(GameHost.HostStartAdsUnit);
        }
        // Two seconds of head start, five of remote wait and a small margin, so the advert has
        // just been asked for.
        host.Advance(7.1);
        Assert.Equal("show_interstitial:" + GameHost.HostStartAdsUnit, host.ads.CallsStartingWith("show_interstitial").Single());
        Assert.Equal("Open_Ads", AdsManager.forceAdsPosition);

        // The wait is long over by now, so only the open advert can be holding the splash.
        host.Advance(3);
        Assert.True(OnSplash(host), "the game opened under the advert");
        using (host.world.Enter()) host.ads.Hidden(GameHost.HostStartAdsUnit);
        // Read straight after the close with no frame between, so the difference measured next is
        // the hand-over delay alone.
        double closedAt = host.Time;
        Assert.InRange(TimeOfGameScene(host) - closedAt, AdsManager.CloseHandOverDelay, AdsManager.CloseHandOverDelay + 0.1);
        Assert.Contains("_force_ads,_succeed,Open_Ads", AdStatus(host));
    }

    [Fact]
    public void The_run_wide_managers_made_with_the_splash_are_the_ones_the_game_scene_uses()
    {
        var host = Launch(startApp: 0);
        // Both references are taken while the splash is up and compared by identity after the
        // scene change, so managers made anew would fail even with equal contents.
        AdsManager splashAds;
        RemoteConfigControl splashRemote;
        using (host.world.Enter())
        {
            splashAds = AdsManager.Instance!;
            splashRemote = RemoteConfigControl.instance!;
        }
        TimeOfGameScene(host);
        host.Advance(1);

        using (host.world.Enter())
        {
            Assert.Same(splashAds, AdsManager.Instance);
            Assert.Same(splashRemote, RemoteConfigControl.instance);
            Assert.NotNull(RateGame.instance);
        }
        // Exactly one live root may carry each name. Destroyed roots are not counted, so a
        // duplicate that removes itself is accepted.
        foreach (var name in new[] { "AdsManager", "RemoteConfigControl", "TrackerController", "NotificationControl", "RateGame" })
            Assert.Single(host.world.Roots, r => r.name == name && !r.IsDestroyed);
        // The week's reminders are made once a launch, by the splash, not again by the game scene.
        Assert.Single(host.notifications.calls, c => c.operation == NotificationPluginOperations.ClearAllNotification);
        Assert.Equal(8, host.notifications.Scheduled.Count());
        Assert.NotNull(host.Game);
    }
}
