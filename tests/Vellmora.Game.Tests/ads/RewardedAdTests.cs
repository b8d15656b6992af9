/*
 * Checks how AdsManager turns a rewarded advert's notifications into a paid reward, and how the
 * master volume follows the advert on screen. Each test builds an AdRig, asks for an advert, feeds
 * in SDK notifications through Notify and reads the outcome, running frames where a delay matters,
 * because the reward is paid by a later frame and not by the notification itself. The object
 * returned by Reward counts how often the callback ran. Analytics events, SDK calls, the saved
 * record and toasts are compared with that count.
 */
using Vellmora.Game.Ads;
using Vellmora.Game.App;
using Vellmora.Game.Ui;
using static Vellmora.Game.Tests.AdRig;

namespace Vellmora.Game.Tests;

/// <summary>Rewarded adverts and the master volume, against a scripted SDK.</summary>
public class RewardedAdTests
{
    private const double Frame = GameHost.FrameSeconds;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reward_is_handed_over_three_tenths_of_a_real_second_after_its_notification_whichever_comes_first(bool closedFirst)
    {
        var rig = new AdRig();
        var reward = rig.Reward(Constants.RA_ROLL_BACK);
        Assert.Equal("show_rewarded:" + Rewarded, rig.Sdk.calls[^1]);
        rig.Notify(s => s.Displayed(Rewarded));
        // Game time is slowed: the hand-over counts real seconds.
        rig.host.world.Clock.timeScale = 0.1f;
        if (closedFirst) rig.Notify(s => s.Hidden(Rewarded));
        rig.Notify(s => s.EarnReward(Rewarded));
        if (!closedFirst) rig.Notify(s => s.Hidden(Rewarded));
        double earnedAt = rig.host.world.Clock.unscaledTime;

        // Fourteen frames are too few and the fifteenth pays: with a frame of about 0.02 s, 14 ×
        // 0.02 = 0.28 and 15 × 0.02 = 0.30. Were the delay counted in game time, the scale of 0.1
        // would stretch it to about 150 frames.
        rig.host.Frames(14);
        Assert.Equal(0, reward.Count);
        rig.host.Frame();
        Assert.Equal(1, reward.Count);
        Assert.InRange(rig.host.world.Clock.unscaledTime - earnedAt, 0.3 - 1e-9, 0.3 + Frame);

        // The hand-over logs this event once more on top of the one per notification, so one
        // notification gives two. The test with two notifications expects three for the same
        // reason.
        Assert.Equal(2, rig.Events.Count(e => e == "RewardedVideoAdRewardedEvent"));
        Assert.Single(rig.Events, e => e == "RewardedVideoAdRewardedEvent_ra_roll_back");
        Assert.Equal(new[] { "_ads_reward,_succeed,-,ra_roll_back" }, rig.AdStatus());
        Assert.Equal(1, rig.host.Record.countRewardAds);
        Assert.False(rig.Ads.doneAdsInterval);
        Assert.Equal(1f, rig.Volume);

        rig.host.Advance(5);
        Assert.Equal(1, reward.Count);
        // A count of 1 means the request went straight to its callback instead of waiting for an
        // advert to close.
        Assert.Equal(1, rig.Interstitial().Count); // the interval restarted with the reward
    }

    [Theory]
    [InlineData(true, "_yes")]
    [InlineData(false, "_no")]
    public void Without_a_ready_advert_the_reward_is_dropped_and_the_toast_blames_the_network_whatever_the_reason(bool online, string internet)
    {
        var rig = new AdRig(load: false);
        rig.host.reachability.reachable = online;
        var reward = rig.Reward(Constants.RA_FREE_GEM);
        // The request was dropped when it was made, so this late notification finds no callback to
        // pay.
        rig.Notify(s => s.EarnReward(Rewarded));
        rig.host.Advance(1);

        Assert.Equal(0, reward.Count);
        // Both rows expect the same toast; only the first event and the internet field of the
        // status tell online from offline.
        Assert.Equal(new[] { AdsManager.NO_INTERNET }, rig.host.toasts.messages);
        var first = online ? "RewardedVideoAdNotReady_InternetReady" : "RewardedVideoAdNotReady_InternetNotReady";
        Assert.Equal(new[] { first, "ad_status", "RewardedVideoAdNotReady" }, rig.Events.Take(3));
        Assert.Equal(new[] { "_ads_reward,_fail," + internet + ",ra_free_gem" }, rig.AdStatus());
    }

    [Fact]
    public void Closing_before_the_reward_grants_nothing_and_the_next_shown_advert_replaces_the_pending_reward()
    {
        var rig = new AdRig();
        var early = rig.Reward(Constants.RA_ADD_STICK);
        rig.Notify(s => s.Displayed(Rewarded));
        rig.Notify(s => s.Hidden(Rewarded));
        rig.host.Advance(2);
        Assert.Equal(0, early.Count);
        Assert.Equal(0, rig.host.Record.countRewardAds);
        Assert.Contains("RewardedVideoAdDismissedEvent", rig.Events);

        rig.Notify(s => s.Loaded(Rewarded));
        // Closing does not clear the callback, since a reward notified after Hidden is still paid.
        // It is this second request that takes its place, so the notification below pays next and
        // leaves early at zero.
        var next = rig.Reward(Constants.RA_SKIP_LEVEL);
        rig.Notify(s => s.EarnReward(Rewarded));
        rig.host.Advance(0.5);
        Assert.Equal(0, early.Count);
        Assert.Equal(1, next.Count);
    }

    [Fact]
    public void A_display_failure_keeps_the_reward_pending_records_internet_yes_and_reloads()
    {
        var rig = new AdRig();
        rig.host.reachability.reachable = false;
        var reward = rig.Reward(Constants.RA_FREE_GEM_X2);
        rig.Notify(s => s.DisplayFailed(Rewarded));
        // The status reads _yes although the device was set offline, so on this path the field
        // does not follow reachability.
        Assert.Equal(new[] { "_ads_reward,_fail,_yes,ra_free_gem_x2" }, rig.AdStatus());
        Assert.Contains("RewardedVideoAdShowFailedEvent", rig.Events);
        Assert.InRange(rig.SecondsUntilCall("load_rewarded:" + Rewarded), AdsManager.ReloadDelay - Frame / 2, AdsManager.ReloadDelay + Frame);
        Assert.Equal(0, reward.Count);

        // The failure left the callback in place, so a reward notified afterwards is still paid.
        rig.Notify(s => s.EarnReward(Rewarded));
        rig.host.Advance(0.5);
        Assert.Equal(1, reward.Count);
    }

    [Fact]
    public void Two_reward_notifications_within_the_hand_over_grant_once()
    {
        var rig = new AdRig();
        var reward = rig.Reward();
        rig.Notify(s => s.EarnReward(Rewarded));
        // 0.1 s falls inside the 0.3 s hand-over, so the second notification arrives while the
        // first is still waiting to be paid.
        rig.host.Advance(0.1);
        rig.Notify(s => s.EarnReward(Rewarded));
        rig.host.Advance(1);
        Assert.Equal(1, reward.Count);
        Assert.Equal(1, rig.host.Record.countRewardAds);
        Assert.Equal(3, rig.Events.Count(e => e == "RewardedVideoAdRewardedEvent"));
    }

    [Fact]
    public void The_rewarded_unit_is_reloaded_a_second_after_it_is_displayed_even_offline()
    {
        var rig = new AdRig();
        rig.host.reachability.reachable = false;
        rig.Reward();
        rig.Notify(s => s.Displayed(Rewarded));
        Assert.InRange(rig.SecondsUntilCall("load_rewarded:" + Rewarded), AdsManager.ReloadDelay - Frame / 2, AdsManager.ReloadDelay + Frame);
        Assert.Equal(new[] { "RewardedVideoAdDisplayedEvent" }, rig.Events);
    }

    /// <summary>
    /// These strings select both the advert format, by prefix, and the notification that ends it. A
    /// new ending needs its own case in the switch, or it falls into the default and is treated as
    /// a reward.
    /// </summary>
    public static TheoryData<string> Endings => new()
    {
        "interstitial closed", "interstitial failed", "rewarded closed", "rewarded failed", "reward handed over",
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_output_is_silent_while_an_advert_is_up_and_full_again_when_it_ends(string ending)
    {
        var rig = new AdRig();
        var sound = rig.host.world.GetInstance<SoundManager>()!;
        // The prefix "rew" also matches "reward handed over", so three of the five endings use the
        // rewarded unit.
        bool rewarded = ending.StartsWith("rew", StringComparison.Ordinal);
        string unit = rewarded ? Rewarded : Inter;
        if (rewarded) rig.Reward();
        else rig.Interstitial();
        rig.Notify(s => s.Displayed(unit));
        Assert.Equal(0f, rig.Volume);
        Assert.True(sound.AdvertOnScreen);
        // The sound switch leaves the output alone while the advert holds it silent.
        using (rig.host.world.Enter()) sound.SoundOnOff(true);
        Assert.Equal(0f, rig.Volume);

        switch (ending)
        {
            case "interstitial closed":
            case "rewarded closed":
                rig.Notify(s => s.Hidden(unit));
                break;
            case "interstitial failed":
            case "rewarded failed":
                rig.Notify(s => s.DisplayFailed(unit));
                break;
            default:
                rig.Notify(s => s.EarnReward(unit));
                // No Hidden is sent here: the hand-over alone has to bring the volume back. The
                // extra frame carries the clock past the delay.
                rig.host.Advance(AdsManager.RewardHandOverSeconds + Frame);
                break;
        }
        Assert.Equal(1f, rig.Volume);
        Assert.False(sound.AdvertOnScreen);
    }
}
