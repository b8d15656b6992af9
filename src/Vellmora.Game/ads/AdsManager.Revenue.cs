/*
 * Turns paid impressions, closed interstitials and granted rewards into analytics reports. The
 * revenue handlers of the interstitial, rewarded and banner formats pass each impression to
 * ImpressionSuccessEvent, which keeps a running sum in the preferences. Closes and rewards take
 * another path: the hand-over code raises a pending counter and calls ApplyPendingCounts, which
 * moves it into the save record and fires the milestones for the new total. Update calls it too,
 * so a count raised while no store exists is applied on a later frame.
 */
using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Ads;

public sealed partial class AdsManager
{
    /// <summary>
    /// A preferences key, unlike the two event names below it; renaming it would abandon the sum
    /// already stored on a player's device.
    /// </summary>
    public const string VOZODI_TROAS_CACHE = "VozodiTroasCache";
    public const string AD_REVENUE_WITH_THRESHOLD = "ad_revenue_with_threshold";
    public const string PAID_AD_IMPRESSION = "paid_ad_impression";

    /// <summary>Used only while no remote configuration holder exists.</summary>
    private const float FallbackThreshold = 0.01f;

    // Closed interstitials and granted rewards not yet counted in the save record. The start-up advert
    // closes in the splash, before the game scene's store exists; its close is counted once it does.
    private int pendingFullAds;
    private int pendingRewardAds;

    /// <summary>
    /// Reports one paid impression and adds its revenue to the stored sum; once the sum reaches the
    /// remote threshold it is reported whole and starts again from zero.
    /// </summary>
    public void ImpressionSuccessEvent(AdInfo? impressionData)
    {
        if (impressionData is null) return;
        // The sum is narrowed to float to fit the preference, while the impression event further
        // down sends the revenue as it came.
        float acc = preferences.GetFloat(VOZODI_TROAS_CACHE, 0f) + (float)impressionData.Revenue;
        float threshold = remote?.vozodi_threshold ?? FallbackThreshold;
        // Nothing above the threshold is carried over: with 0.008 stored, a threshold of 0.01 and
        // an impression of 0.004, 0.012 is reported and the next sum starts from 0.
        if (acc >= threshold)
        {
            reports.Log(AD_REVENUE_WITH_THRESHOLD, new[]
            {
                AnalyticsParameter.Text("currency", "usd"),
                AnalyticsParameter.Number("value", acc),
            });
            preferences.SetFloat(VOZODI_TROAS_CACHE, 0f);
            reports.TrackRevenueEvent(AttributionTokens.RevenueThreshold, acc);
        }
        else
        {
            preferences.SetFloat(VOZODI_TROAS_CACHE, acc);
        }
        // Sent for every non-null impression, whether or not the threshold was reached, so the
        // same revenue also appears inside a later threshold total.
        reports.Log(PAID_AD_IMPRESSION, new[]
        {
            AnalyticsParameter.Text("ad_unit", impressionData.AdUnitIdentifier),
            AnalyticsParameter.Text("ad_format", impressionData.AdFormat),
            AnalyticsParameter.Text("ad_network", impressionData.NetworkName),
            AnalyticsParameter.Text("currency", "usd"),
            AnalyticsParameter.Number("value", impressionData.Revenue),
        });
    }

    private void ApplyPendingCounts()
    {
        if (pendingFullAds == 0 && pendingRewardAds == 0) return;
        var store = Store;
        var record = store?.database;
        // The counters are left untouched here, so nothing is lost while the store or its record
        // is absent.
        if (store is null || record is null) return;
        // Counted one at a time so that no milestone is skipped: a record at 2 with two pending
        // fires those of 3 and then those of 4.
        for (; pendingFullAds > 0; pendingFullAds--)
        {
            record.countFullAds = RecordRepair.Add(record.countFullAds, 1);
            FireFullAdsMilestones(record.countFullAds, store.dayActive, record.countSession);
        }
        for (; pendingRewardAds > 0; pendingRewardAds--)
        {
            record.countRewardAds = RecordRepair.Add(record.countRewardAds, 1);
            FireRewardMilestones(record.countRewardAds, store.dayActive, store.isFirstSession);
        }
    }

    /// <summary>The milestones of the <paramref name="n"/>th closed interstitial.</summary>
    public void FireFullAdsMilestones(int n, int dayActive, int countSession)
    {
        if (n == 8)
        {
            if (countSession == 1) reports.LogEventML(ML_EVENT_TYPE.fs3_force_ad_success_8_s1);
            reports.LogEventML(ML_EVENT_TYPE.fs3_force_ad_success_8);
        }
        // These come in addition to the switch below: a fifth close on day 0 sends fullads_5_d0,
        // then fullads_5 and fs_force_ad_5.
        if (dayActive == 0)
        {
            if (n == 4) reports.LogEventML(ML_EVENT_TYPE.fullads_4_d0);
            if (n == 5) reports.LogEventML(ML_EVENT_TYPE.fullads_5_d0);
            if (n == 6) reports.LogEventML(ML_EVENT_TYPE.fullads_6_d0);
        }
        switch (n)
        {
            case 3:
                reports.LogEventML(ML_EVENT_TYPE.fullads_3);
                reports.LogEventML(ML_EVENT_TYPE.fs_force_ad_3);
                break;
            case 5:
                reports.LogEventML(ML_EVENT_TYPE.fullads_5);
                reports.LogEventML(ML_EVENT_TYPE.fs_force_ad_5);
                break;
            case 6:
                reports.LogEventML(ML_EVENT_TYPE.fs_force_ad_6);
                break;
            case 7:
                reports.LogEventML(ML_EVENT_TYPE.fullads_7);
                break;
            case 9:
                reports.LogEventML(ML_EVENT_TYPE.fullads_9);
                break;
            case 10:
                reports.LogEventML(ML_EVENT_TYPE.fs_force_ad_10);
                break;
            case 11:
                reports.LogEventML(ML_EVENT_TYPE.fullads_11);
                break;
        }
    }

    /// <summary>The milestones of the <paramref name="n"/>th granted reward.</summary>
    public void FireRewardMilestones(int n, int dayActive, bool isFirstSession)
    {
        // These names are built from the numbers, so a second reward on day 1 gives
        // day1_rewardads_2. The session and day events are independent and both may be sent; they
        // go through LogAdEvent and so pass the session recorder when there is one, while the
        // milestones below go straight to the reports.
        if (n <= 10)
        {
            string count = n.ToString(CultureInfo.InvariantCulture);
            if (isFirstSession) LogAdEvent("session1_rewardads_" + count);
            if (dayActive is 1 or 2) LogAdEvent("day" + dayActive.ToString(CultureInfo.InvariantCulture) + "_rewardads_" + count);
        }
        switch (n)
        {
            case 1:
                reports.LogEventML(ML_EVENT_TYPE.rewardads_1);
                if (dayActive == 0) reports.LogEventML(ML_EVENT_TYPE.rewardads_1_d0);
                reports.LogEventML(ML_EVENT_TYPE.fs_reward_ad_1);
                break;
            case 2:
                if (dayActive == 0)
                {
                    reports.LogEventML(ML_EVENT_TYPE.fs_reward_ad_2);
                    reports.LogEventML(ML_EVENT_TYPE.rewardads_2_d0);
                }
                break;
            case 3:
                reports.LogEventML(ML_EVENT_TYPE.rewardads_3);
                reports.LogEventML(ML_EVENT_TYPE.fs_reward_ad_3);
                break;
        }
    }
}
