/*
 * Checks AdsManager from outside: a test makes a request through AdRig, plays the SDK's part by
 * sending notifications, moves the host's clock and then compares SDK calls, analytics events and
 * the number of times the action ran. A plain rig starts with the SDK initialised and adverts
 * ready, while initialise: false and load: false stop at earlier stages. Each test builds its own
 * rig, so no state passes between them. Time moves in frames, which is why delays are checked as
 * ranges a frame or two wide.
 */
using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using static Vellmora.Game.Tests.AdRig;

namespace Vellmora.Game.Tests;

/// <summary>The advert controller's start-up and its interstitials, against a scripted SDK.</summary>
public class AdsManagerTests
{
    /// <summary>
    /// The smallest step of the clock, used as the tolerance in the timing checks.
    /// </summary>
    private const double Frame = GameHost.FrameSeconds;

    [Fact]
    public void The_sdk_gets_the_key_from_the_settings_and_never_the_log_then_each_format_is_wired_and_loaded_on_time()
    {
        var rig = new AdRig(initialise: false);
        // The exact list also fixes the order: the key must be set before initialisation.
        Assert.Equal(new[] { "sdk_key", "initialize" }, rig.Sdk.calls);
        Assert.Equal(rig.host.adSettings.sdkKey, rig.Sdk.sdkKey);

        rig.host.Advance(5);
        Assert.Equal(2, rig.Sdk.calls.Count); // nothing is loaded before the SDK says it is ready

        rig.Notify(s => s.CompleteInitialization());
        // One count per notification, for each format. A 2 would mean a handler attached twice,
        // and so every effect of that notification doubled.
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1, 1, 0 }, rig.Sdk.Interstitial.HandlerCounts());
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1, 1, 1 }, rig.Sdk.Rewarded.HandlerCounts());
        Assert.Equal(new[] { 1, 1, 0, 0, 0, 0, 1, 0 }, rig.Sdk.Banner.HandlerCounts());
        // The start-up unit is asked for at once, so it can be ready while the splash waits.
        Assert.Equal("load_interstitial:" + StartAds, rig.Sdk.calls[^1]);

        // SecondsUntilCall moves the clock until the call appears, so these checks depend on their
        // order, and each wait is measured from the end of the one before.
        Assert.InRange(rig.SecondsUntilCall("load_interstitial:" + Inter), AdsManager.FirstLoadDelay - Frame / 2, AdsManager.FirstLoadDelay + Frame);
        Assert.Contains("load_rewarded:" + Rewarded, rig.Sdk.calls);
        // The second is counted from the first interstitial load found above, not from the SDK
        // becoming ready.
        Assert.InRange(rig.SecondsUntilCall("create_banner:" + Banner), 1 - Frame / 2, 1 + Frame);
        Assert.Equal(BannerPosition.BottomCenter, rig.Sdk.bannerPosition);
        Assert.Equal("false", rig.Sdk.bannerParameters[AdsManager.ADAPTIVE_BANNER]);
        Assert.Equal(Color.Black, rig.Sdk.bannerBackground);
        Assert.Equal(rig.host.world.Screen.width, rig.Sdk.bannerWidth);
        Assert.True(rig.Sdk.bannerShown);
        Assert.DoesNotContain(rig.host.log.lines, l => l.line.Contains(rig.host.adSettings.sdkKey));
    }

    [Fact]
    public void A_second_controller_removes_itself_and_the_first_survives_scene_loads()
    {
        var rig = new AdRig();
        var first = rig.Ads;
        // Loading the game scene again brings in another AdsManager, which has to give way to the
        // one that already holds the SDK handlers.
        using (rig.host.world.Enter()) rig.host.world.Scenes.LoadScene(GameApp.GameScene);
        rig.host.Advance(0.1);
        Assert.Same(first, rig.Ads);
        Assert.Single(rig.host.world.Roots, r => r.name == "AdsManager" && !r.IsDestroyed);
        // The duplicate must go before it touches the SDK, or initialize would be listed twice.
        Assert.Single(rig.Sdk.calls, c => c == "initialize");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_interstitials_switched_off_every_request_runs_its_action_at_once_and_sends_nothing(bool startUp)
    {
        // The rig has adverts ready and the interval is ignored below, so the remote switch is the
        // only thing left that can stop the show.
        var rig = new AdRig();
        rig.host.Remote.fullads_enable = 0;
        var done = startUp ? rig.StartUp() : rig.Interstitial(ignoreInterval: true);
        Assert.Equal(1, done.Count);
        Assert.Empty(rig.Events);
        Assert.DoesNotContain(rig.Sdk.calls, c => c.StartsWith("show_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_request_shows_the_advert_and_its_action_runs_a_quarter_second_after_the_close()
    {
        // Follows one interstitial through its whole life: request, display, close, hand-over
        // delay, action, and then the reload.
        var rig = new AdRig();
        var done = rig.Interstitial(Constants.FULL_RESTART);
        Assert.Equal("show_interstitial:" + Inter, rig.Sdk.calls[^1]);
        Assert.Equal(0, done.Count);
        // The gate is already closed while the advert is up, so another ordinary request cannot
        // show one.
        Assert.False(rig.Ads.doneAdsInterval);
        Assert.True(rig.Ads.isAdsShowing);

        rig.Notify(s => s.Displayed(Inter));
        rig.Notify(s => s.Hidden(Inter));
        double closedAt = rig.host.Time;
        // Stops one frame short of the delay to prove that the action does not run early; the next
        // two frames carry it past.
        rig.host.Advance(AdsManager.CloseHandOverDelay - Frame);
        Assert.Equal(0, done.Count);
        rig.host.Advance(2 * Frame);
        Assert.InRange(Assert.Single(done.runs) - closedAt, AdsManager.CloseHandOverDelay, AdsManager.CloseHandOverDelay + Frame);

        // The fields are the kind of advert, the result, the internet state and the position; a
        // success has a dash for the internet state.
        Assert.Equal(new[] { "_force_ads,_succeed,-," + Constants.FULL_RESTART }, rig.AdStatus());
        Assert.Equal(new[] { "ad_status", "InterstitialAdClosedEvent", "InterstitialAdClosedEvent_full_restart" }, rig.Events);
        Assert.Equal(1, rig.host.Record.countFullAds);
        Assert.Equal(1, rig.LogLines("interval 45"));
        // The clock has already moved a little past the action, so the wait that remains may be up
        // to two frames short of ReloadDelay.
        Assert.InRange(rig.SecondsUntilCall("load_interstitial:" + Inter), AdsManager.ReloadDelay - 2 * Frame, AdsManager.ReloadDelay);
    }

    [Fact]
    public void Within_the_interval_a_request_runs_at_once_silently_and_after_it_in_real_time_the_next_one_shows()
    {
        var rig = new AdRig();
        CloseOne(rig);
        // The advert is made ready again, so the early request below is held back by the interval
        // and not by an empty shelf.
        rig.Notify(s => s.Loaded(Inter));
        rig.Forget();
        // Game time stands still: the interval counts real seconds.
        rig.host.world.Clock.timeScale = 0;

        // 44.9 seconds falls just inside the 45-second interval, and the 0.15 added below makes
        // 45.05, just past it.
        rig.host.Advance(44.9);
        var early = rig.Interstitial();
        Assert.Equal(1, early.Count);
        Assert.Empty(rig.Events);

        rig.host.Advance(0.15);
        var late = rig.Interstitial();
        Assert.Equal(0, late.Count);
        Assert.Equal("show_interstitial:" + Inter, rig.Sdk.calls[^1]);
    }

    [Fact]
    public void Ignoring_the_interval_shows_a_ready_advert_while_the_gate_is_closed()
    {
        var rig = new AdRig();
        CloseOne(rig);
        rig.Notify(s => s.Loaded(Inter));
        // Guards the premise: with the gate open the advert would show anyway and the test would
        // prove nothing.
        Assert.False(rig.Ads.doneAdsInterval);

        var done = rig.Interstitial(ignoreInterval: true);
        Assert.Equal(0, done.Count);
        Assert.Equal("show_interstitial:" + Inter, rig.Sdk.calls[^1]);
    }

    [Theory]
    [InlineData(true, false, "_yes")]
    [InlineData(false, false, "_no")]
    [InlineData(true, true, "_yes")]
    [InlineData(false, true, "_no")]
    public void Without_a_ready_advert_the_action_runs_first_then_the_not_ready_reports_by_reachability(bool online, bool startUp, string internet)
    {
        // No advert is ready, so both entry points have to take the path that skips the show.
        var rig = new AdRig(load: false);
        rig.host.reachability.reachable = online;
        int callsBefore = rig.Sdk.calls.Count;
        // Stays -1 if the action never runs, while 0 means that it ran before any event was sent.
        // One comparison therefore proves both the call and the order.
        int reportsBeforeAction = -1;
        var position = startUp ? "Open_Ads" : Constants.FULL_SETTING;
        void Action() => reportsBeforeAction = rig.host.analytics.events.Count;
        rig.Do(a =>
        {
            if (startUp) a.ShowAdUnit_StartAds(Action, position);
            else a.ShowInterstitialAd(Action, position, false);
        });

        Assert.Equal(0, reportsBeforeAction);
        var first = online ? "InterstitialNotReady_InternetReady" : "InterstitialNotReady_InternetNotReady";
        Assert.Equal(new[] { first, "ad_status", "InterstitialNotReady" }, rig.Events);
        Assert.Equal(new[] { "_force_ads,_fail," + internet + "," + position }, rig.AdStatus());
        // A request that finds nothing ready does not ask the SDK for a load either.
        Assert.Equal(callsBefore, rig.Sdk.calls.Count);
        // Nothing was shown, so no interval starts and the next request may show at once.
        Assert.True(rig.Ads.doneAdsInterval);
    }

    /// <summary>
    /// Each row gives a format, the SDK call its retry makes and its failure event. The banner
    /// retries by being created again, not through a load call.
    /// </summary>
    public static TheoryData<string, string, string> Formats => new()
    {
        { "interstitial", "load_interstitial:" + Inter, "InterstitialAdLoadFailedEvent" },
        { "rewarded", "load_rewarded:" + Rewarded, "RewardedVideoAdLoadFailedEvent" },
        { "banner", "create_banner:" + Banner, "BannerAdLoadFailedEvent" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Failed_loads_are_retried_after_2_4_8_16_32_64_64_seconds_and_one_success_starts_again_at_2(string format, string call, string failedEvent)
    {
        var rig = new AdRig(load: false);
        string unit = call.Split(':')[1];
        rig.host.Advance(2); // the banner is made two seconds after the start
        var waits = new List<double>();
        // Each failure is sent right after the previous retry, so every wait is measured on its
        // own. The wait doubles from 2 and is capped: the sixth failure gives 64, and the seventh
        // gives 64 again instead of 128.
        for (int i = 0; i < 7; i++)
        {
            rig.Notify(s => s.LoadFailed(unit));
            // Rounding takes away the part of a frame by which the call comes late.
            waits.Add(Math.Round(rig.SecondsUntilCall(call)));
        }
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, waits);
        Assert.Equal(7, rig.Events.Count(e => e == failedEvent));

        rig.Notify(s => s.Loaded(unit));
        // A loaded interstitial is not asked for again, so this one is taken off the shelf first.
        if (format == "interstitial") rig.Notify(s => s.ready.Remove(unit));
        // After seven failures the wait would still be 64; getting 2 shows that the success reset
        // the count.
        rig.Notify(s => s.LoadFailed(unit));
        Assert.InRange(rig.SecondsUntilCall(call), 2, 2 + Frame);
    }

    [Fact]
    public void A_failed_start_up_load_counts_in_the_same_back_off_and_asks_for_the_between_levels_unit()
    {
        var rig = new AdRig(load: false);
        // The two units share one counter, so one failure of each brings it to 2, and a load of
        // either kind clears it.
        rig.Notify(s => s.LoadFailed(Inter));
        rig.Notify(s => s.LoadFailed(StartAds));
        Assert.Equal(2, rig.Ads.interstitialRetryAttempt);
        rig.Notify(s => s.Loaded(StartAds));
        Assert.Equal(0, rig.Ads.interstitialRetryAttempt);
        Assert.Equal(1, rig.LogLines("Interstitial AdInfo : " + ScriptedAdMediation.NetworkName + " : 0"));
        // Skips the start of the list, where the start-up unit's first load stands.
        Assert.DoesNotContain(rig.Sdk.calls.Skip(3), c => c == "load_interstitial:" + StartAds);
    }

    [Fact]
    public void Offline_the_start_up_unit_is_not_asked_for_when_the_sdk_is_ready()
    {
        var rig = new AdRig(initialise: false);
        // Must come before the SDK reports ready, because the start-up unit is asked for at that
        // very moment.
        rig.host.reachability.reachable = false;
        rig.Notify(s => s.CompleteInitialization());
        // Waits past the first-load delay too, so the check covers the between-levels unit as well
        // as the start-up one.
        rig.host.Advance(AdsManager.FirstLoadDelay + 1);
        Assert.DoesNotContain(rig.Sdk.calls, c => c.StartsWith("load_interstitial", StringComparison.Ordinal));
    }

    [Fact]
    public void Loads_need_a_network_and_an_offline_retry_is_not_rescheduled()
    {
        var rig = new AdRig(load: false);
        rig.host.reachability.reachable = false;
        rig.Notify(s => s.LoadFailed(Inter));
        // Infinity means that the call never came. The limit of 200 seconds is well beyond the
        // longest back-off of 64, so a retry that was merely late would be seen.
        Assert.Equal(double.PositiveInfinity, rig.SecondsUntilCall("load_interstitial:" + Inter, limit: 200));
        // The skipped calls belong to the rig's start, when the network was still reachable.
        Assert.DoesNotContain(rig.Sdk.calls.Skip(5), c => c.StartsWith("load_interstitial", StringComparison.Ordinal));
    }

    // The unit is asked for again a second after the action runs, where there is a network to ask.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_display_failure_runs_the_action_a_quarter_second_later_records_internet_yes_and_counts_nothing(bool online)
    {
        var rig = new AdRig();
        rig.host.reachability.reachable = online;
        var done = rig.Interstitial();
        rig.Notify(s => s.DisplayFailed(Inter));
        rig.host.Advance(AdsManager.CloseHandOverDelay - Frame);
        Assert.Equal(0, done.Count);
        rig.host.Advance(Frame);
        Assert.Equal(1, done.Count);

        Assert.Equal(new[] { "InterstitialAdShowFailedEvent", "ad_status" }, rig.Events);
        // The internet field is _yes in both cases, so for a display failure it does not follow
        // reachability, unlike the report for an advert that is not ready.
        Assert.Equal(new[] { "_force_ads,_fail,_yes," + Constants.FULL_NEXT_LEVEL }, rig.AdStatus());
        Assert.Equal(0, rig.host.Record.countFullAds);
        // A failed display closes the gate and starts the 45-second wait just as a normal close
        // does, though it is not counted as an advert seen.
        Assert.False(rig.Ads.doneAdsInterval);
        Assert.Equal(1, rig.LogLines("interval 45"));
        double reload = rig.SecondsUntilCall("load_interstitial:" + Inter, limit: 10);
        if (online) Assert.InRange(reload, AdsManager.ReloadDelay - 2 * Frame, AdsManager.ReloadDelay + Frame);
        else Assert.Equal(double.PositiveInfinity, reload);
    }

    [Fact]
    public void A_close_with_nothing_pending_still_sends_both_closed_events_and_changes_nothing_else()
    {
        var rig = new AdRig();
        rig.Interstitial(Constants.FULL_SETTING);
        // This first close uses up the pending action and starts the interval; the second close
        // below finds nothing left to run.
        rig.Notify(s => s.Hidden(Inter));
        rig.host.Advance(0.5);
        rig.Forget();

        rig.Notify(s => s.Hidden(Inter));
        rig.host.Advance(0.5);
        // The position comes from the last request and outlives its close, so the second close
        // still reports full_setting.
        Assert.Equal(new[] { "InterstitialAdClosedEvent", "InterstitialAdClosedEvent_full_setting" }, rig.Events);
        Assert.Equal(1, rig.host.Record.countFullAds);
        Assert.Equal(0, rig.LogLines("interval 45"));
    }

    [Fact]
    public void A_request_while_an_advert_is_up_runs_its_own_action_and_leaves_the_shown_one_pending()
    {
        var rig = new AdRig();
        var shown = rig.Interstitial();
        // With the unit ready again and the interval ignored, the advert already on screen is the
        // only reason left for the second request not to show.
        rig.Notify(s => s.Loaded(Inter));
        var second = rig.Interstitial(ignoreInterval: true);
        Assert.Equal(1, second.Count);

        rig.Notify(s => s.Hidden(Inter));
        rig.host.Advance(0.5);
        // The close runs the first request's action. Had the second request replaced it, the shown
        // advert's caller would never go on.
        Assert.Equal(1, shown.Count);
        Assert.Equal(1, second.Count);
    }

    [Fact]
    public void Clicks_are_reported_with_the_position_of_the_advert()
    {
        var rig = new AdRig();
        rig.Interstitial(Constants.FULL_RESTART);
        // The click arrives while the advert is still up, and it is reported twice: once in
        // general and once with the position added to the name.
        rig.Notify(s => s.Clicked(Inter));
        Assert.Equal(new[] { "InterstitialAdClickEvent", "InterstitialAdClickEvent_full_restart" }, rig.Events);
    }

    [Fact]
    public void Two_interval_waits_started_ten_seconds_apart_open_the_gate_when_the_first_one_ends()
    {
        var rig = new AdRig();
        // Waits start at 0 and 10 seconds and so end at 45 and 55. The second neither cancels nor
        // extends the first, so the gate opens at 45.
        rig.Do(a => a.SetAdsInterval());
        rig.host.Advance(10);
        rig.Do(a => a.SetAdsInterval());
        rig.host.Advance(35 - 2 * Frame);
        Assert.False(rig.Ads.doneAdsInterval);
        rig.host.Advance(2 * Frame);
        Assert.True(rig.Ads.doneAdsInterval);

        // Closed by hand at 45 seconds so that the end of the second wait, at 55, can be seen.
        rig.Do(a => a.doneAdsInterval = false);
        rig.host.Advance(10);
        Assert.True(rig.Ads.doneAdsInterval); // the second wait ends on its own time
        Assert.Equal(2, rig.LogLines("interval 45"));
    }

    [Fact]
    public void Resetting_the_interval_acts_only_after_an_advert_was_put_on_screen()
    {
        var rig = new AdRig();
        // No advert has been on screen yet, so the call must leave the gate open.
        rig.Do(a => a.CheckResetAdsInterval());
        Assert.True(rig.Ads.doneAdsInterval);

        // A rewarded advert sets the showing flag too. The reset then clears the flag, closes the
        // gate and starts one wait.
        rig.Reward();
        rig.Do(a => a.CheckResetAdsInterval());
        Assert.False(rig.Ads.doneAdsInterval);
        Assert.False(rig.Ads.isAdsShowing);
        Assert.Equal(1, rig.LogLines("interval 45"));
    }

    [Fact]
    public void The_start_up_advert_ignores_the_interval_and_its_close_counts_and_reloads_the_between_levels_unit()
    {
        var rig = new AdRig();
        rig.Do(a => a.doneAdsInterval = false);
        // A unit that is still ready is not loaded again, so it is removed here for the reload to
        // become visible.
        rig.Notify(s => s.ready.Remove(Inter));
        var done = rig.StartUp();
        Assert.Equal("show_interstitial:" + StartAds, rig.Sdk.calls[^1]);
        rig.Notify(s => s.Hidden(StartAds));
        // Measured from the close, so the hand-over delay and the reload delay add up.
        Assert.InRange(rig.SecondsUntilCall("load_interstitial:" + Inter), AdsManager.CloseHandOverDelay + AdsManager.ReloadDelay,
            AdsManager.CloseHandOverDelay + AdsManager.ReloadDelay + 2 * Frame);
        Assert.Equal(1, done.Count);
        Assert.Equal(1, rig.host.Record.countFullAds);
        Assert.Contains("InterstitialAdClosedEvent_Open_Ads", rig.Events);
    }

    [Fact]
    public void A_start_up_advert_closed_in_the_splash_is_counted_once_the_game_scene_has_its_record()
    {
        var rig = new AdRig();
        var world = rig.host.world;
        // A splash that waits, as the real one does while its advert is up.
        world.Scenes.Register(GameApp.SplashScene, "Splash", _ => { });
        using (world.Enter()) world.Scenes.LoadScene(GameApp.SplashScene);
        // Without a Database there is no player record at this point, so the close cannot be
        // counted straight away.
        Assert.Null(world.GetInstance<Data.Database>());

        // The action itself loads the game scene. The record therefore appears only once the
        // action has run, and the count has to wait for it.
        rig.Do(a => a.ShowAdUnit_StartAds(() => world.Scenes.LoadScene(GameApp.GameScene), "Open_Ads"));
        rig.Notify(s => s.Displayed(StartAds));
        rig.Notify(s => s.Hidden(StartAds));
        rig.host.Advance(0.5);

        Assert.Equal(1, rig.host.Record.countFullAds);
        Assert.Equal(new[] { "_force_ads,_succeed,-,Open_Ads" }, rig.AdStatus());
        Assert.Contains("InterstitialAdClosedEvent_Open_Ads", rig.Events);
        // The volume must be back at 1 even though the scene changed during the hand-over.
        Assert.Equal(1f, rig.Volume);
    }

    [Theory]
    [InlineData("ButtonRestart", Constants.FULL_RESTART)]
    [InlineData("ButtonSetting", Constants.FULL_SETTING)]
    public void The_game_screen_waits_for_the_advert_before_it_goes_on(string button, string position)
    {
        var rig = new AdRig();
        rig.host.Press("ButtonTapToStart");
        Assert.True(rig.host.Press(button));
        Assert.Equal("show_interstitial:" + Inter, rig.Sdk.calls[^1]);
        Assert.Equal(position, AdsManagerProbe.Position(rig));
        // Read while the advert is up: neither the settings panel nor the start screen may have
        // opened behind it.
        bool settingsOpen = rig.host.Ui.uiSetting!.activeSelf, startShown = rig.host.Ui.uiStart!.activeSelf;
        Assert.False(settingsOpen);
        Assert.False(startShown);

        rig.Notify(s => s.Hidden(Inter));
        rig.host.Advance(0.5);
        if (button == "ButtonSetting") Assert.True(rig.host.Ui.uiSetting!.activeSelf);
        else Assert.True(rig.host.Ui.uiStart!.activeSelf);
    }

    [Fact]
    public void Next_level_shows_the_advert_and_the_gems_fly_only_after_it()
    {
        var rig = new AdRig(level: 5);
        // The two clicks pick up from stick 0 and drop on stick 1, which wins the level; the pause
        // after them lets the next-level button appear.
        rig.host.ClickStick(0);
        rig.host.ClickStick(1);
        rig.host.Advance(1.5);
        Assert.True(rig.host.Press("ButtonNextLevel"));
        Assert.Equal("show_interstitial:" + Inter, rig.Sdk.calls[^1]);
        // Two seconds is far longer than the hand-over delay, so a flight that did not wait for
        // the close would have started by now.
        rig.host.Advance(2);
        Assert.Equal(0, rig.host.Ui.diamondEffect!.flightsStarted);

        rig.Notify(s => s.Hidden(Inter));
        rig.host.Advance(0.3);
        Assert.Equal(1, rig.host.Ui.diamondEffect!.flightsStarted);
        Assert.Contains("InterstitialAdClosedEvent_full_next_level", rig.Events);
    }

    /// <summary>
    /// Shows and closes one interstitial and stops as its action runs. The gate is then closed, the
    /// 45 seconds have just begun and no new advert is loaded, so callers that need one send Loaded
    /// themselves.
    /// </summary>
    private static void CloseOne(AdRig rig)
    {
        rig.Interstitial();
        rig.Notify(s => s.Hidden(Inter));
        rig.host.Advance(AdsManager.CloseHandOverDelay);
    }

    private static class AdsManagerProbe
    {
        public static string? Position(AdRig rig)
        {
            // The position is read from the class and not from an instance, so the rig's world is
            // entered for the read and left again when the method returns.
            using var _ = rig.host.world.Enter();
            return AdsManager.forceAdsPosition;
        }
    }
}
