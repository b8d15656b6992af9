/*
 * Feeds paid impressions, closed interstitials and earned rewards to the advert controller and
 * compares the analytics and attribution events that come out, order included. The revenue tests
 * mostly build their rig with Paying, send RevenuePaid through Notify and read rig.Events at once.
 * The milestone tests seed the record with a count of n - 1, let one advert finish, advance the
 * host past the hand-over delay and cut the milestones out of the event list with Between.
 */
using Vellmora.Game.Ads;
using Vellmora.Game.Analytics;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using static Vellmora.Game.Tests.AdRig;

namespace Vellmora.Game.Tests;

/// <summary>The revenue report of paid impressions and the advert-count milestones.</summary>
public class AdRevenueTests
{
    private const string Token = "yuax60";

    /// <summary>
    /// Maps the threshold event to its token. A rig built without this map still reports the
    /// threshold to analytics but attributes nothing.
    /// </summary>
    private static readonly Dictionary<string, string> Tokens = new() { [AttributionTokens.RevenueThreshold] = Token };

    /// <summary>A rig whose banner exists too, so every format can be paid for.</summary>
    private static AdRig Paying(IPreferences? preferences = null, float threshold = 0.01f)
    {
        var rig = new AdRig(preferences: preferences, attributionTokens: Tokens);
        rig.host.Advance(AdsManager.BannerCreateDelay);
        rig.host.Remote.vozodi_threshold = threshold;
        // Forget comes last so that what the start-up and the banner wait recorded stays out of
        // the exact event lists the tests compare.
        rig.Forget();
        return rig;
    }

    /// <summary>
    /// Uses the text when there is one, otherwise the number in round-trip form. The invariant
    /// culture keeps the decimal point on machines that write a comma.
    /// </summary>
    private static string Describe(AnalyticsParameter p) => p.name + "=" + (p.text ?? p.number.ToString("R", System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void Three_impressions_of_every_format_reach_the_threshold_on_the_third_with_the_single_precision_sum()
    {
        var rig = Paying();
        rig.Notify(s => s.RevenuePaid(Inter, 0.004));
        rig.Notify(s => s.RevenuePaid(Rewarded, 0.004));
        // 0.004 + 0.004 is 0.008, still under the threshold of 0.01, so the sum waits in the
        // preferences as a float and nothing is attributed yet.
        Assert.Equal(0.004f + 0.004f, rig.host.preferences.GetFloat(AdsManager.VOZODI_TROAS_CACHE));
        Assert.Equal(new[] { "paid_ad_impression", "paid_ad_impression" }, rig.Events);
        Assert.Empty(rig.host.attribution.events);

        rig.Notify(s => s.RevenuePaid(Banner, 0.004));
        // Each revenue is narrowed to float before it is added, and the total is widened to double
        // only for the report. Adding doubles would give other digits, and the exact text
        // comparison below would fail.
        double sum = (double)((float)0.004 + (float)0.004 + (float)0.004);
        // Skip(2) drops the one entry each of the first two impressions. The third leaves three,
        // and their order matters: threshold to analytics, then attribution, then the impression
        // itself.
        Assert.Equal(new[]
        {
            "analytics:ad_revenue_with_threshold",
            "attribution:" + Token,
            "analytics:paid_ad_impression",
        }, rig.host.journal.entries.Skip(2).Select(e => e.Split(' ')[0]));
        // The threshold event is second from the end because paid_ad_impression is sent after it.
        var threshold = rig.host.analytics.events[^2];
        Assert.Equal(new[] { "currency=usd", "value=" + sum.ToString("R", System.Globalization.CultureInfo.InvariantCulture) },
            threshold.parameters.Select(Describe));
        Assert.InRange(threshold.parameters[1].number, 0.0119999, 0.0120001);
        // Attribution gets the currency in capitals, while analytics gets it in small letters.
        Assert.Equal((Token, (double?)sum, (string?)"USD"), Assert.Single(rig.host.attribution.events));
        Assert.Equal(0f, rig.host.preferences.GetFloat(AdsManager.VOZODI_TROAS_CACHE));
    }

    [Fact]
    public void Every_impression_is_reported_with_its_unit_format_network_and_its_own_double_revenue()
    {
        var rig = Paying();
        // 0.0013 is below the threshold, so the impression is the only event. Its value must print
        // as 0.0013; one that had passed through float would show extra digits.
        rig.Notify(s => s.RevenuePaid(Banner, 0.0013));
        var (name, parameters) = Assert.Single(rig.host.analytics.events);
        Assert.Equal("paid_ad_impression", name);
        Assert.Equal(new[]
        {
            "ad_unit=" + Banner, "ad_format=BANNER", "ad_network=" + ScriptedAdMediation.NetworkName, "currency=usd", "value=0.0013",
        }, parameters.Select(Describe));
    }

    /// <summary>
    /// A sum equal to the threshold counts as reached, which is why 0.01 against 0.01 and 0.0
    /// against 0 both fire. In the last row 0.02 + 0.02 + 0.02 passes 0.05 on the third impression,
    /// and the 0.001 after it starts again from zero.
    /// </summary>
    [Theory]
    [InlineData(0.01f, new[] { 0.02 }, new[] { true })]
    [InlineData(0.01f, new[] { 0.01 }, new[] { true })]
    [InlineData(0f, new[] { 0.0, 0.001, 0.0 }, new[] { true, true, true })]
    [InlineData(-1f, new[] { 0.001, 0.001 }, new[] { true, true })]
    [InlineData(0.05f, new[] { 0.02, 0.02, 0.02, 0.001 }, new[] { false, false, true, false })]
    public void The_threshold_event_goes_out_whenever_the_sum_reaches_the_threshold_and_nothing_is_carried_over(
        float threshold, double[] revenues, bool[] reached)
    {
        var rig = Paying(threshold: threshold);
        for (int i = 0; i < revenues.Length; i++)
        {
            rig.Forget();
            double revenue = revenues[i];
            rig.Notify(s => s.RevenuePaid(Inter, revenue));
            var expected = reached[i] ? new[] { "ad_revenue_with_threshold", "paid_ad_impression" } : new[] { "paid_ad_impression" };
            Assert.Equal(expected, rig.Events);
        }
        // Counted over the whole loop: Forget clears rig.Events between rounds but must leave the
        // attributed events, or the rows with several hits would not add up.
        Assert.Equal(reached.Count(r => r), rig.host.attribution.events.Count);
    }

    [Fact]
    public void The_sum_is_kept_across_launches_and_reported_without_the_lifecycle_switch()
    {
        var prefs = new MemoryPreferences();
        Paying(prefs).Notify(s => s.RevenuePaid(Inter, 0.006));

        // A second rig on the same preferences stands for the next launch. It finds 0.006 stored,
        // adds 0.006 and passes 0.01, with the analytics switch turned off.
        var rig = Paying(prefs);
        rig.host.world.GetInstance<DataManager>()!.analyticsIsReady = false;
        rig.Notify(s => s.RevenuePaid(Rewarded, 0.006));
        Assert.Equal(new[] { "ad_revenue_with_threshold", "paid_ad_impression" }, rig.Events);
        Assert.Equal(0f, prefs.GetFloat(AdsManager.VOZODI_TROAS_CACHE));
    }

    [Fact]
    public void An_impression_without_a_description_is_ignored()
    {
        var rig = Paying();
        rig.Do(a => a.ImpressionSuccessEvent(null));
        Assert.Empty(rig.Events);
        // The key must not even be created, so a null impression returns before the sum is
        // written.
        Assert.False(rig.host.preferences.HasKey(AdsManager.VOZODI_TROAS_CACHE));
    }

    [Fact]
    public void Without_a_configured_token_the_threshold_is_still_reported_to_analytics_but_not_attributed()
    {
        var rig = new AdRig();
        // No threshold is set here, so 0.5 has to be enough to reach the default one.
        rig.Notify(s => s.RevenuePaid(Inter, 0.5));
        Assert.Equal(new[] { "ad_revenue_with_threshold", "paid_ad_impression" }, rig.Events);
        Assert.Empty(rig.host.attribution.events);
    }

    /// <summary>
    /// Day and session add variants to the plain names: count 5 sends fullads_5_d0 on day 0 but not
    /// on day 1, and count 8 sends the _s1 name only in session 1. Count 12 sends nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 2, new[] { "fullads_3", "fs_force_ad_3" })]
    [InlineData(4, 0, 2, new[] { "fullads_4_d0" })]
    [InlineData(4, 1, 2, new string[0])]
    [InlineData(5, 0, 2, new[] { "fullads_5_d0", "fullads_5", "fs_force_ad_5" })]
    [InlineData(5, 1, 2, new[] { "fullads_5", "fs_force_ad_5" })]
    [InlineData(6, 0, 2, new[] { "fullads_6_d0", "fs_force_ad_6" })]
    [InlineData(7, 0, 2, new[] { "fullads_7" })]
    [InlineData(8, 0, 1, new[] { "fs3_force_ad_success_8_s1", "fs3_force_ad_success_8" })]
    [InlineData(8, 0, 2, new[] { "fs3_force_ad_success_8" })]
    [InlineData(9, 3, 2, new[] { "fullads_9" })]
    [InlineData(10, 0, 2, new[] { "fs_force_ad_10" })]
    [InlineData(11, 0, 1, new[] { "fullads_11" })]
    [InlineData(12, 0, 1, new string[0])]
    public void A_closed_interstitial_fires_the_milestones_of_its_new_count(int n, int dayActive, int countSession, string[] expected)
    {
        var rig = new AdRig();
        rig.host.Record.countFullAds = n - 1;
        rig.host.Record.countSession = countSession;
        rig.host.Store.dayActive = dayActive;
        rig.Interstitial();
        rig.Notify(s => s.Hidden(Inter));
        // The extra frame carries the clock past the end of the delay, when the count goes up and
        // the milestones are sent.
        rig.host.Advance(AdsManager.CloseHandOverDelay + GameHostFrame);

        Assert.Equal(n, rig.host.Record.countFullAds);
        Assert.Equal(expected, Between(rig.Events, "ad_status", "InterstitialAdClosedEvent"));
    }

    [Theory]
    [InlineData(1, 0, true, new[] { "session1_rewardads_1", "rewardads_1", "rewardads_1_d0", "fs_reward_ad_1" })]
    [InlineData(1, 1, false, new[] { "day1_rewardads_1", "rewardads_1", "fs_reward_ad_1" })]
    [InlineData(2, 0, false, new[] { "fs_reward_ad_2", "rewardads_2_d0" })]
    [InlineData(2, 1, false, new[] { "day1_rewardads_2" })]
    [InlineData(3, 2, true, new[] { "session1_rewardads_3", "day2_rewardads_3", "rewardads_3", "fs_reward_ad_3" })]
    [InlineData(10, 2, true, new[] { "session1_rewardads_10", "day2_rewardads_10" })]
    [InlineData(10, 3, false, new string[0])]
    [InlineData(11, 1, true, new string[0])]
    public void A_granted_reward_fires_the_milestones_of_its_new_count(int n, int dayActive, bool firstSession, string[] expected)
    {
        var rig = new AdRig();
        rig.host.Record.countRewardAds = n - 1;
        rig.host.Store.dayActive = dayActive;
        rig.host.Store.isFirstSession = firstSession;
        rig.Reward();
        rig.Notify(s => s.EarnReward(Rewarded));
        // Clearing after the notification shows that the milestones belong to the later hand-over,
        // and makes the first ad_status in the list the one sent there.
        rig.Forget();
        rig.host.Advance(AdsManager.RewardHandOverSeconds + GameHostFrame);

        Assert.Equal(n, rig.host.Record.countRewardAds);
        Assert.Equal(expected, Between(rig.Events, "ad_status", "RewardedVideoAdRewardedEvent"));
    }

    private const double GameHostFrame = App.GameHost.FrameSeconds;

    /// <summary>
    /// Returns what lies strictly between the first "after" and the next "before" that follows it:
    /// a, x, y, b gives x, y. Neighbours give an empty array, which the rows without milestones
    /// expect. A missing marker fails the test with the whole list in the message.
    /// </summary>
    private static string[] Between(string[] events, string after, string before)
    {
        int start = Array.IndexOf(events, after);
        Assert.True(start >= 0, after + " was not sent: " + string.Join(", ", events));
        int end = Array.IndexOf(events, before, start + 1);
        Assert.True(end > start, before + " was not sent after " + after + ": " + string.Join(", ", events));
        return events[(start + 1)..end];
    }
}
