/*
 * Runs the house advert network under the real AdsManager, in a game scene whose clock the tests
 * move by hand. A scene test builds a Rig, which creates the network from an AdSettings, joins it
 * to recording doubles and runs the first frame; Loaded goes on until the units have filled and
 * then empties the event record. From there a test asks the controller for an advert through Do,
 * presses or clicks elements, advances time, and reads the view, the events and the callbacks. An
 * advert has to be loaded before it is asked for, and time has to pass through the Rig so that
 * clock and world move together. The settings tests at the end need no scene and call
 * AdSettings.Read directly.
 */
using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.Ads.House;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Tests;

/// <summary>The house advert network, drawn with the game's own screen elements, under the real controller.</summary>
public class HouseAdNetworkTests
{
    /// <summary>
    /// One frame of slack, added to a wait so that the frame in which a delay runs out is included.
    /// </summary>
    private const double Frame = GameHost.FrameSeconds;

    /// <summary>
    /// With the defaults nothing fails and a load takes 2 s to fill, a figure Loaded counts on. A
    /// rate of 1 makes the loads or displays fail, and a rate between 0 and 1 fails a share of
    /// them.
    /// </summary>
    private static AdSettings Settings(float fill = 2f, float loadFailures = 0f, float displayFailures = 0f) => new()
    {
        interstitialAdUnitId = "house-inter",
        startAdsAdUnitId = "house-start",
        rewardedAdUnitId = "house-reward",
        bannerAdUnitId = "house-banner",
        fillDelaySeconds = fill,
        loadFailureRate = loadFailures,
        displayFailureRate = displayFailures,
        revenuePerImpression = 0.004,
    };

    /// <summary>The game scene with the network the settings choose, on a manual clock.</summary>
    private sealed class Rig
    {
        public readonly ManualClockSource clock = new();
        public readonly World world;
        public readonly RecordingAnalytics analytics = new();
        public readonly RecordingToast toasts = new();
        public readonly RecordingLogSink log = new();
        public readonly IAdMediation network;

        public Rig(AdSettings settings)
        {
            var prefs = new MemoryPreferences();
            // The saved record has to be in the preferences before GameApp.Create builds the
            // scene, so that the game starts from a stored level 5 and not from an empty store.
            prefs.SetString(Constants.DATA_KEY, "{\"level\":5}");
            // Made from the settings and not constructed directly, so a test can pick another
            // network by name; View casts to HouseAdNetwork and therefore suits only a rig that
            // runs the house network.
            network = AdNetworks.Create(settings);
            var services = new GameServices
            {
                preferences = prefs,
                content = TestLevels.Everywhere(TestLevels.OneMove),
                analytics = analytics,
                log = log,
                toastObserver = toasts,
                adMediation = network,
                ads = settings,
            }.WithDoublesForTheRest();
            world = new World(clock, log, 7);
            // The window gets its size before the scene is built on it. ClickOn later turns
            // element positions into window positions using this same screen.
            world.Screen.Resize(1080, 1920);
            world = GameApp.Create(clock, services, new GameOptions { skipSplash = true }, world);
            // One frame and no more: the load timing test relies on the network still being
            // uninitialised here and initialised after the next frame.
            Frame();
        }

        public HouseAdView View => ((HouseAdNetwork)network).View!;

        public AdsManager Ads => world.GetInstance<AdsManager>()!;

        public Data.GameData Record => world.GetInstance<Data.Database>()!.database!;

        /// <summary>
        /// A fresh copy of the names at each read, so read it again after advancing; an array kept
        /// from earlier does not grow.
        /// </summary>
        public string[] Events => analytics.EventNames.ToArray();

        /// <summary>
        /// Moves the clock first and then gives the world the same step, so code that reads the
        /// clock and code that adds up frame times agree on how much time has passed.
        /// </summary>
        public void Frame()
        {
            clock.Advance(Frame_);
            world.Frame(Frame_);
        }

        /// <summary>
        /// Inside Rig the name Frame means the method and hides the outer constant, so the step
        /// needs a name of its own here.
        /// </summary>
        private const double Frame_ = GameHost.FrameSeconds;

        /// <summary>
        /// Time passes in whole frames, rounded to the nearest count, so a wait can end slightly
        /// before or after the seconds asked for, and less than half a frame runs nothing. That is
        /// why the tests keep a margin such as 0.1 s around a deadline.
        /// </summary>
        public void Advance(double seconds)
        {
            int frames = (int)Math.Round(seconds / Frame_);
            for (int i = 0; i < frames; i++) Frame();
        }

        /// <summary>
        /// The game in the background for <paramref name="seconds"/>: as the desktop keeps it (no frame
        /// while away, the real time arriving in the first frame back), or with frames running paused.
        /// </summary>
        public void Away(double seconds, bool framesWhileAway)
        {
            world.Pause(true);
            if (framesWhileAway) Advance(seconds);
            else clock.Advance(seconds);
            world.Pause(false);
            clock.Advance(Frame_);
            // The frame back carries the time the world has not yet been given. For 60 s away
            // without frames that is 60 s plus one step in a single frame; with frames running,
            // the 60 s were already handed in, so it is one step.
            world.Frame(Frame_ + (framesWhileAway ? 0 : seconds));
        }

        /// <summary>
        /// False stands for two outcomes, no button with that operation or a button that refused
        /// the press. A test that expects a refusal should therefore know that the button exists.
        /// </summary>
        public bool Press(string operation)
        {
            using var _ = world.Enter();
            return world.Ui.FindButton(operation)?.Press() ?? false;
        }

        /// <summary>
        /// Calls the controller from outside a frame, so the world is entered first and left again
        /// when the using ends, even if the call throws.
        /// </summary>
        public void Do(Action<AdsManager> call)
        {
            using var _ = world.Enter();
            call(Ads);
        }

        /// <summary>Clicks the middle of the named element as the player would, through the window.</summary>
        public object? ClickOn(string name)
        {
            var rect = Find(name).GetComponent<RectElement>()!.GetRect();
            // The rectangle is in canvas units with y counted from the bottom, while the click is
            // in pixels with y counted from the top. Hence the scaling and the flip: at a scale of
            // 1 in the 1920 high window, a centre at y 100 is clicked at 1820.
            float s = world.Screen.UiScale;
            var c = rect.Center;
            return world.Input.Click(new Vector2(c.X * s, world.Screen.height - c.Y * s));
        }

        /// <summary>
        /// Throws when nothing matches, so a renamed element fails the test by name and not as a
        /// null further on. With several objects of one name, the first in root order wins.
        /// </summary>
        public GameObject Find(string name)
        {
            foreach (var root in world.Roots)
                if (FindIn(root, name) is { } found) return found;
            throw new InvalidOperationException("No object " + name);
        }

        /// <summary>
        /// Depth first, the object itself before its children. It does not ask whether an object is
        /// active, so elements that are hidden at the moment are found too.
        /// </summary>
        private static GameObject? FindIn(GameObject go, string name)
        {
            if (go.name == name) return go;
            foreach (var child in go.transform.Children)
                if (FindIn(child.gameObject, name) is { } found) return found;
            return null;
        }
    }

    /// <summary>Started, and every unit loaded: 1 s to the first loads and the fill delay after.</summary>
    private static Rig Loaded(AdSettings? settings = null)
    {
        var rig = new Rig(settings ?? Settings());
        // The 2 is the default fill delay of Settings, and 0.1 is the margin. Settings with a
        // longer fill would come back from here with units still loading.
        rig.Advance(AdsManager.FirstLoadDelay + 2 + 0.1);
        // Drops the events of starting and loading, so what a test finds afterwards was reported
        // after this point.
        rig.analytics.events.Clear();
        return rig;
    }

    [Fact]
    public void Every_button_of_the_house_adverts_has_a_tooltip()
    {
        var rig = new Rig(Settings());
        var operations = new List<string>();
        Collect(rig.View.gameObject.transform, operations);

        // These two show that the walk did reach the advert's buttons; without them the empty list
        // expected below would also be met by finding no button at all.
        Assert.Contains(HouseAdView.CloseOperation, operations);
        Assert.Contains(HouseAdView.CallToActionOperation, operations);
        Assert.Equal(Array.Empty<string>(), operations.Where(op => !DesktopControls.Tooltips.ContainsKey(op)).ToArray());
    }

    /// <summary>
    /// Walks the whole tree below the transform and notes the operation of each button, hidden ones
    /// included, since activity is not checked.
    /// </summary>
    private static void Collect(Transform t, List<string> into)
    {
        if (t.gameObject.GetComponent<UiButton>() is { } b) into.Add(b.operation);
        foreach (var child in t.Children) Collect(child, into);
    }

    [Fact]
    public void Units_load_after_the_fill_delay_once_the_network_has_started()
    {
        var rig = new Rig(Settings(fill: 3));
        Assert.False(rig.network.IsInitialized);
        rig.Frame();
        Assert.True(rig.network.IsInitialized);
        // Stops 0.1 s short of the moment the delayed units fill, which is the first load delay
        // plus the 3 s fill. The step of 0.2 s further down then ends 0.1 s past it, so the two
        // checks enclose the deadline.
        rig.Advance(AdsManager.FirstLoadDelay + 3 - 0.1);
        Assert.False(rig.network.IsInterstitialReady("house-inter"));
        Assert.True(rig.network.IsInterstitialReady("house-start")); // asked for as soon as the network started
        rig.Advance(0.2);
        Assert.True(rig.network.IsInterstitialReady("house-inter"));
        Assert.True(rig.network.IsRewardedAdReady("house-reward"));
        Assert.Contains("InterstitialAdLoadedEvent", rig.Events);
        Assert.Contains("RewardedVideoAdLoadSuccessEvent", rig.Events);
    }

    [Fact]
    public void An_interstitial_covers_the_window_can_be_closed_only_after_its_countdown_and_then_hands_back()
    {
        var rig = Loaded();
        int done = 0;
        rig.Do(a => a.ShowInterstitialAd(() => done++, Constants.FULL_NEXT_LEVEL, false));
        Assert.True(rig.View.IsShowingFullscreen);
        // The game is silent while the advert is up, and the volume is back at 1 as soon as it
        // closes, before the callback has run.
        Assert.Equal(0f, rig.world.Audio.masterVolume);
        Assert.Contains(rig.analytics.events, e => e.name == "paid_ad_impression" &&
                                                   e.parameters.Any(p => p.name == "ad_network" && p.text == HouseAdNetwork.NetworkName) &&
                                                   e.parameters.Any(p => p.name == "value" && p.number == 0.004));
        // The card is on top: a click where the board is reaches no stick.
        Assert.IsNotType<BoxCollider>(rig.ClickOn("Card"));

        // The press is refused while the countdown runs. The waits that follow come to 0.1 s
        // before its end and then 0.1 s after it.
        Assert.False(rig.Press(HouseAdView.CloseOperation));
        rig.Advance(HouseAdView.InterstitialSeconds - 0.1);
        Assert.False(rig.View.CanClose);
        rig.Advance(0.2);
        Assert.True(rig.View.CanClose);
        Assert.IsType<UiButton>(rig.ClickOn(HouseAdView.CloseOperation));
        Assert.False(rig.View.IsShowingFullscreen);
        Assert.Equal(1f, rig.world.Audio.masterVolume);
        // Closing does not call back at once. The controller waits CloseHandOverDelay first, so
        // the count is still 0 here and becomes 1 after that delay and one frame.
        Assert.Equal(0, done);
        rig.Advance(AdsManager.CloseHandOverDelay + Frame);
        Assert.Equal(1, done);
        Assert.Equal(1, rig.Record.countFullAds);
    }

    /// <summary>The seconds count down in the very place of the close control, never beside it; the ✕ shows once they run out.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_countdown_stands_where_the_close_control_is(bool rewarded)
    {
        var rig = Loaded();
        if (rewarded) rig.Do(a => a.ShowRewardedAd(() => { }, Constants.RA_ADD_STICK));
        else rig.Do(a => a.ShowInterstitialAd(null, Constants.FULL_NEXT_LEVEL, false));
        var pill = rig.Find("Countdown");
        var close = rig.Find(HouseAdView.CloseOperation);
        // The ✕ is the first child of the close control and is switched separately. The control
        // can thus be active and take clicks while its mark is hidden, which is why the checks
        // look at both objects.
        var icon = close.transform.GetChild(0).gameObject;
        rig.Advance(1);
        Assert.True(pill.activeInHierarchy);
        Assert.False(icon.activeInHierarchy && close.activeInHierarchy);
        var a = pill.GetComponent<RectElement>()!.GetRect();
        var b = close.GetComponent<RectElement>()!.GetRect();
        // Compares centres and not sizes, in canvas units; the message gives the distance so that
        // a layout change can be judged from the failure alone.
        Assert.True(Vector2.Distance(a.Center, b.Center) < 1f, "the countdown stands " + Vector2.Distance(a.Center, b.Center) + " units from the close control");
        // A rewarded advert can be closed early: the click on the seconds reaches the control.
        if (rewarded)
        {
            Assert.IsType<UiButton>(rig.ClickOn("Countdown"));
            Assert.False(rig.View.IsShowingFullscreen);
            return;
        }
        // One second has already run, so a further full InterstitialSeconds ends well past the
        // countdown.
        rig.Advance(HouseAdView.InterstitialSeconds);
        Assert.False(pill.activeInHierarchy);
        Assert.True(close.activeInHierarchy && icon.activeInHierarchy);
    }

    /// <summary>
    /// The first value chooses a rewarded advert over an interstitial, the second whether frames
    /// keep running while the game is away. All four combinations are covered.
    /// </summary>
    public static TheoryData<bool, bool> AwayCases => new()
    {
        { true, false },
        { true, true },
        { false, false },
        { false, true },
    };

    /// <summary>
    /// An advert counts its seconds only while it can be seen: minimised or unfocused, the game pauses,
    /// and a rewarded advert neither pays nor an interstitial opens its close control unseen.
    /// </summary>
    [Theory]
    [MemberData(nameof(AwayCases))]
    public void An_advert_counts_down_only_while_the_game_is_in_front(bool rewarded, bool framesWhileAway)
    {
        var rig = Loaded();
        int rewards = 0;
        if (rewarded) rig.Do(a => a.ShowRewardedAd(() => rewards++, Constants.RA_ADD_STICK));
        else rig.Do(a => a.ShowInterstitialAd(null, Constants.FULL_NEXT_LEVEL, false));
        float duration = rewarded ? HouseAdView.RewardedSeconds : HouseAdView.InterstitialSeconds;
        var seconds = rig.Find("Seconds").GetComponent<UiText>()!;
        rig.Advance(2);
        // Kept as the text on screen and not as a number, so the comparison after the absence
        // covers what the player would see.
        string before = seconds.text;

        // Sixty seconds is far more than the advert has left in view. Counting them, whether from
        // paused frames or from the one long frame on return, would change the text.
        rig.Away(60, framesWhileAway);
        Assert.Equal(before, seconds.text);
        // With the 2 s from before the pause, the advert has now been in view for about half a
        // second less than its duration, so it must still be running. The next second takes it
        // half a second past the end.
        rig.Advance(duration - 2 - 0.5);
        Assert.True(rig.View.IsShowingFullscreen);
        Assert.DoesNotContain("RewardedVideoAdRewardedEvent", rig.Events);
        if (!rewarded) Assert.False(rig.View.CanClose);

        rig.Advance(1);
        if (rewarded)
        {
            Assert.Contains("RewardedVideoAdRewardedEvent", rig.Events);
            // The network reports the reward when the timer runs out, but the controller runs the
            // caller's callback later, after RewardHandOverSeconds.
            rig.Advance(AdsManager.RewardHandOverSeconds);
            Assert.Equal(1, rewards);
        }
        else Assert.True(rig.View.CanClose);
    }

    [Fact]
    public void The_call_to_action_is_reported_as_a_click_and_escape_closes_once_allowed()
    {
        var rig = Loaded();
        rig.Do(a => a.ShowInterstitialAd(null, Constants.FULL_RESTART, false));
        Assert.True(rig.Press(HouseAdView.CallToActionOperation));
        Assert.Contains("InterstitialAdClickEvent_full_restart", rig.Events);

        // A queued key is handled in the next frame, hence the Frame call after it. This first
        // Escape comes during the countdown and must leave the advert open.
        rig.world.Input.QueueKey(KeyCode.Escape);
        rig.Frame();
        Assert.True(rig.View.IsShowingFullscreen);
        rig.Advance(HouseAdView.InterstitialSeconds);
        rig.world.Input.QueueKey(KeyCode.Escape);
        rig.Frame();
        Assert.False(rig.View.IsShowingFullscreen);
    }

    /// <summary>The call to action says where it leads, and leads there once the advert has closed and the way is clear.</summary>
    [Fact]
    public void The_call_to_action_leads_to_what_the_advert_shows_once_it_has_closed()
    {
        var rig = Loaded();
        rig.Do(a => a.ShowInterstitialAd(null, Constants.FULL_RESTART, false));
        Assert.Equal("27 RING SKINS", rig.View.Title);
        Assert.True(rig.Press(HouseAdView.CallToActionOperation));
        Assert.Contains("skin shop", rig.View.Status);
        var shop = rig.world.GetInstance<UIManager>()!.uiShop!;
        // The press is remembered but not acted on while the advert covers the game, so the shop
        // is still closed here.
        Assert.False(shop.activeInHierarchy);

        rig.Advance(HouseAdView.InterstitialSeconds);
        rig.world.Input.QueueKey(KeyCode.Escape);
        rig.Frame();
        Assert.False(rig.View.IsShowingFullscreen);
        // The shop opens some time after the close, not in the same frame; one second is enough
        // for the way to be clear.
        rig.Advance(1);
        Assert.True(shop.activeInHierarchy);
    }

    [Fact]
    public void Closing_a_rewarded_advert_early_earns_nothing()
    {
        var rig = Loaded();
        int rewarded = 0;
        rig.Do(a => a.ShowRewardedAd(() => rewarded++, Constants.RA_ADD_STICK));
        // Unlike an interstitial, a rewarded advert can be closed from the first moment, at the
        // price of the reward.
        Assert.True(rig.View.CanClose);
        rig.Advance(HouseAdView.RewardedSeconds - 0.5);
        Assert.True(rig.Press(HouseAdView.CloseOperation));
        // Runs a full duration more after the close, so a timer that went on counting unseen would
        // pay within this wait and be caught.
        rig.Advance(HouseAdView.RewardedSeconds);
        Assert.Equal(0, rewarded);
        Assert.Contains("RewardedVideoAdDismissedEvent", rig.Events);
        Assert.DoesNotContain("RewardedVideoAdRewardedEvent", rig.Events);
    }

    [Fact]
    public void A_rewarded_advert_watched_to_the_end_pays_and_the_next_one_loads()
    {
        var rig = Loaded();
        int rewarded = 0;
        rig.Do(a => a.ShowRewardedAd(() => rewarded++, Constants.RA_SKIP_LEVEL));
        // Showing an advert uses up the loaded one, so the unit is not ready again until its
        // reload has filled.
        Assert.False(rig.network.IsRewardedAdReady("house-reward"));
        rig.Advance(HouseAdView.RewardedSeconds + Frame);
        Assert.Contains("RewardedVideoAdRewardedEvent_ra_skip_level", rig.Events);
        Assert.StartsWith("Reward earned", rig.View.Status);
        rig.Advance(AdsManager.RewardHandOverSeconds);
        Assert.Equal(1, rewarded);
        // The timer ran out once: the reward is earned, and reported, once however long it stays open.
        Assert.Single(rig.Events, e => e == "RewardedVideoAdRewardedEvent_ra_skip_level");

        // Closing after the reward has been paid must not pay a second time, so the count is
        // checked again straight after.
        Assert.True(rig.Press(HouseAdView.CloseOperation));
        Assert.Equal(1, rewarded);
        Assert.True(rig.network.IsRewardedAdReady("house-reward")); // reloaded while it played
    }

    [Fact]
    public void The_banner_comes_up_across_the_bottom_pays_per_fresh_advert_and_refreshes()
    {
        var rig = new Rig(Settings(fill: 1));
        // The banner is asked for after BannerCreateDelay and fills 1 s later; the checks lie 0.1
        // s before and after that moment.
        rig.Advance(AdsManager.BannerCreateDelay + 1 - 0.1);
        Assert.False(rig.View.BannerVisible);
        rig.Advance(0.2);
        Assert.True(rig.View.BannerVisible);
        var rect = rig.Find("HouseAdBanner").GetComponent<RectElement>()!.GetRect();
        // Zero is the bottom edge, as y counts upward here; both figures are compared to three
        // decimals.
        Assert.Equal(0, rect.y, 3);
        Assert.Equal(rig.world.Screen.CanvasWidth, rect.width, 3);
        Assert.Contains("BannerAdLoadedEvent", rig.Events);
        // Reads the format by position, so it has to stay the second parameter of the impression
        // event, or the count falls to 0.
        int Impressions() => rig.analytics.events.Count(e => e.name == "paid_ad_impression" && e.parameters[1].text == HouseAdNetwork.FormatBanner);
        Assert.Equal(1, Impressions());

        // A refresh is a new load: the interval passes, then the 1 s fill, and then the fresh
        // advert is shown and counted.
        rig.Advance(HouseAdNetwork.BannerRefreshSeconds + 1 + 0.1);
        Assert.Equal(2, Impressions());

        rig.Do(a => a.HideBanner());
        Assert.False(rig.View.BannerVisible);
        // Two whole intervals while hidden bring no new impression, as a banner nobody sees must
        // not be paid for.
        rig.Advance(HouseAdNetwork.BannerRefreshSeconds * 2);
        Assert.Equal(2, Impressions());
        rig.Do(a => a.ShowBanner());
        Assert.True(rig.View.BannerVisible);
    }

    // A share between none and all fails some loads and fills others, so the back-off can be watched
    // ending in an advert.
    [Fact]
    public void A_load_failure_rate_between_0_and_1_fails_some_loads_and_fills_others()
    {
        var rig = new Rig(Settings(fill: 0.5f, loadFailures: 0.5f));
        rig.Advance(120);
        Assert.Contains(rig.Events, e => e.EndsWith("LoadFailedEvent", StringComparison.Ordinal));
        // The suffix matches interstitial and banner loads. A rewarded load reports a name ending
        // in LoadSuccessEvent, so it does not count towards this check.
        Assert.Contains(rig.Events, e => e.EndsWith("LoadedEvent", StringComparison.Ordinal) && !e.Contains("Failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Failing_loads_run_the_controllers_back_off_and_failing_displays_hand_back_at_once()
    {
        var failing = new Rig(Settings(fill: 0.5f, loadFailures: 1));
        // Long enough for each of the three formats to fail at least three times, with the waits
        // between the attempts included.
        failing.Advance(40);
        Assert.True(failing.Ads.interstitialRetryAttempt >= 3);
        Assert.True(failing.Ads.rewardedRetryAttempt >= 3);
        Assert.True(failing.Ads.bannerRetryAttempt >= 3);
        Assert.False(failing.View.BannerVisible);

        // Here the loads succeed and just the display fails, so there is a ready advert to ask
        // for. The caller still gets its callback, after the same delay as for an advert that was
        // closed, and play can go on.
        var rig = Loaded(Settings(displayFailures: 1));
        int done = 0;
        rig.Do(a => a.ShowInterstitialAd(() => done++, Constants.FULL_SETTING, false));
        Assert.False(rig.View.IsShowingFullscreen);
        rig.Advance(AdsManager.CloseHandOverDelay + Frame);
        Assert.Equal(1, done);
        Assert.Contains("InterstitialAdShowFailedEvent", rig.Events);
    }

    [Fact]
    public void The_none_network_is_never_ready()
    {
        var rig = new Rig(new AdSettings { network = AdSettings.None });
        rig.Advance(10);
        int done = 0, rewarded = 0;
        rig.Do(a => a.ShowInterstitialAd(() => done++, Constants.FULL_NEXT_LEVEL, false));
        rig.Do(a => a.ShowRewardedAd(() => rewarded++, Constants.RA_FREE_GEM));
        // No time passes between the request and this check: with no advert to show, the
        // interstitial's callback runs within the call. A reward has to be earned, so its callback
        // does not run and the player gets a toast.
        Assert.Equal(1, done);
        Assert.Equal(0, rewarded);
        Assert.Equal(new[] { AdsManager.NO_INTERNET }, rig.toasts.messages);
        // Goes through the canvases and not through View, which would cast the network to
        // HouseAdNetwork.
        Assert.DoesNotContain(rig.world.Ui.Canvases, c => c.gameObject.GetComponent<HouseAdView>() is not null);
    }

    /// <summary>Measured past the engaged-session mark, whose one-off report would lend the frames without an advert a budget.</summary>
    [Fact]
    public void A_frame_with_an_advert_on_screen_allocates_no_more_than_one_without()
    {
        var rig = Loaded();
        // Advances by what is left until the engaged-session mark, counted from the time already
        // run, plus half a second to be past it.
        rig.Advance(SceneAssembly.MinEngageDuration - rig.world.Clock.unscaledTime + 0.5);
        var counted = new FrameAllocations();
        long Allocated(string what, int frames) => counted.Count(what, frames, rig.Frame, () => rig.world.Clock.time);
        long without = Allocated("without", 100);
        rig.Do(a => a.ShowRewardedAd(() => { }, Constants.RA_FREE_GEM));
        // The 2 is the default fill delay again. The reload has to finish outside the measured
        // frames, or its work would be charged to the advert being on screen.
        rig.Advance(AdsManager.ReloadDelay + 2 + 0.5); // the reload started by the display is answered first
        Allocated("settling", 50); // lists reach their working size once
        long with = Allocated("with", 100);
        // Compares 100 frames with 100 frames, not with zero, so what the scene itself allocates
        // per frame is allowed for.
        Assert.True(with <= without, with + " bytes with the advert up against " + without + " without" + counted.Detail);
    }

    /// <summary>
    /// The columns are key, raw text, field to read, expected value and whether a warning is due.
    /// Names ignore case, unit ids are trimmed, and both ends of a range are allowed where tested:
    /// a fill of 0 and a load failure rate of 1 stand, while -1, 1.5 and NaN fall back. A blank
    /// unit id takes the default without a warning.
    /// </summary>
    [Theory]
    [InlineData("adNetwork", "NONE", "network", "none", false)]
    [InlineData("adNetwork", "casino", "network", "house", true)]
    [InlineData("houseAdFillDelaySeconds", "0.5", "fill", "0.5", false)]
    [InlineData("houseAdFillDelaySeconds", "-1", "fill", "2", true)]
    [InlineData("houseAdFillDelaySeconds", "0", "fill", "0", false)]
    [InlineData("houseAdFillDelaySeconds", "soon", "fill", "2", true)]
    [InlineData("houseAdLoadFailureRate", "0.25", "loadFailures", "0.25", false)]
    [InlineData("houseAdLoadFailureRate", "1.5", "loadFailures", "0", true)]
    [InlineData("houseAdLoadFailureRate", "1", "loadFailures", "1", false)]
    [InlineData("houseAdDisplayFailureRate", "NaN", "displayFailures", "0", true)]
    [InlineData("houseAdRevenuePerImpression", "0.01", "revenue", "0.01", false)]
    [InlineData("adInterstitialUnitId", " 0123456789abcdef ", "inter", "0123456789abcdef", false)]
    [InlineData("adStartAdsUnitId", "start-unit-7", "startAds", "start-unit-7", false)]
    [InlineData("adRewardedUnitId", "rewarded-unit-7", "rewarded", "rewarded-unit-7", false)]
    [InlineData("adBannerUnitId", "banner-unit-7", "banner", "banner-unit-7", false)]
    [InlineData("adBannerUnitId", "   ", "banner", AdSettings.DefaultBannerUnit, false)]
    public void Settings_are_read_by_key_and_an_unusable_value_keeps_the_default_with_a_warning_naming_only_the_key(
        string key, string value, string field, string expected, bool warned)
    {
        var warnings = new List<string>();
        // The reader answers null for the other keys, so they keep their defaults silently and a
        // warning can come from the tested key alone.
        var s = AdSettings.Read(k => k == key ? value : null, warnings.Add);
        string actual = field switch
        {
            "network" => s.network,
            "fill" => s.fillDelaySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "loadFailures" => s.loadFailureRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "displayFailures" => s.displayFailureRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "revenue" => s.revenuePerImpression.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "startAds" => s.startAdsAdUnitId,
            "rewarded" => s.rewardedAdUnitId,
            "banner" => s.bannerAdUnitId,
            _ => s.interstitialAdUnitId,
        };
        Assert.Equal(expected, actual);
        Assert.Equal(warned ? 1 : 0, warnings.Count);
        Assert.All(warnings, w => Assert.Contains(key, w));
        Assert.All(warnings, w => Assert.DoesNotContain(value.Trim(), w));
    }

    [Fact]
    public void The_sdk_key_comes_only_from_the_settings()
    {
        // Gives a value for the SDK key and null for the rest, so the unit ids checked below are
        // the defaults.
        var s = AdSettings.Read(k => k == AdSettings.SdkKeyKey ? "secret-key" : null);
        Assert.Equal("secret-key", s.sdkKey);
        Assert.Equal("", new AdSettings().sdkKey);
        Assert.Equal("", AdSettings.Read(_ => null).sdkKey);
        // Units are no secret, and each format keeps its own even when the settings name none.
        var units = new[] { s.interstitialAdUnitId, s.startAdsAdUnitId, s.rewardedAdUnitId, s.bannerAdUnitId };
        Assert.All(units, u => Assert.NotEqual("", u));
        // Two formats sharing an id would bring the distinct count below four.
        Assert.Equal(4, units.Distinct().Count());
    }
}
