/*
 * Checks what the social, analytics and attribution services receive when the game reports
 * something. Most tests build a GameHost through Host, which accepts scripted services and wipes
 * what start-up recorded, then report inside In so that the static managers are resolved in that
 * host's world. The results are read back from per-service event lists, or from the journal where
 * the order across services matters. The activation tests read counters on the social recorder
 * instead, and the last test checks the token table without a host.
 */
using Vellmora.Game.Analytics;
using Vellmora.Game.App;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Tests;

public class SocialBridgeTests
{
    /// <summary>
    /// Only the journal and the event lists are emptied here. The initializeRequests and
    /// activations counters keep their start-up values, so the activation tests count from the
    /// moment the host is built.
    /// </summary>
    private static GameHost Host(RecordingSocialAppEvents? social = null, ScriptedRemoteConfig? remote = null)
    {
        var host = new GameHost(content: TestLevels.Everywhere(TestLevels.OneMove), social: social, remoteConfig: remote,
            attributionTokens: ReportFixture.Tokens);
        // The clears must come after this step. Events reported by the first board's build would
        // otherwise stay in the lists and break the exact comparisons below.
        host.Advance(0.2);
        // Forget what the first board's build reported.
        host.journal.Clear();
        host.analytics.events.Clear();
        host.attribution.events.Clear();
        host.social.events.Clear();
        return host;
    }

    private static void In(GameHost host, Action report)
    {
        // The using declaration holds the world entered until the method returns, and leaves it
        // even if the report throws. Callers look up the static instance inside the lambda, so it
        // is read while this world is current.
        using var _ = host.world.Enter();
        report();
    }

    [Theory]
    [InlineData(0f, null)]
    [InlineData(-1f, null)]
    [InlineData(0.5f, 0.5f)]
    public void A_social_event_carries_its_value_only_when_it_is_above_0(float ltv, float? sent)
    {
        var host = Host();
        // Zero and negative values suppress only the number, not the event: 0 and -1 both arrive
        // as a null value under the same name, while 0.5 arrives unchanged.
        In(host, () => SocialEventManager.instance!.LogSocialEvent("play_level_4", ltv));

        Assert.Equal(new[] { ("play_level_4", sent) }, host.social.events);
    }

    [Fact]
    public void A_social_event_before_the_sdk_has_initialised_is_dropped()
    {
        var social = new RecordingSocialAppEvents { holdInitialization = true };
        var host = Host(social);
        In(host, () => SocialEventManager.instance!.LogSocialEvent("play_level_4", 1));
        Assert.Empty(social.events);

        // The second call goes out after initialisation ends, and exactly one entry is expected.
        // Had the first event been queued rather than dropped, two would be found here.
        social.CompleteInitialization(true);
        In(host, () => SocialEventManager.instance!.LogSocialEvent("play_level_4", 1));
        Assert.Equal(new[] { ("play_level_4", (float?)1f) }, social.events);
    }

    [Theory]
    [InlineData(true, 1.25f, new[] { "analytics:fs3_day_play_3 value=1.25", "analytics:fs4_day_play_3", "social:fs3_day_play_3 1.25", "social:fs4_day_play_3" })]
    [InlineData(false, 0f, new[] { "analytics:fs3_day_play_3 value=0", "analytics:fs4_day_play_3", "social:fs3_day_play_3", "social:fs4_day_play_3" })]
    public void A_milestone_pair_sends_the_total_revenue_with_the_first_name_to_analytics_then_both_to_social(bool stored, float revenue, string[] expected)
    {
        var host = Host(remote: new ScriptedRemoteConfig { dependencyStatus = RemoteDependencyStatus.UnavailableOther });
        // When nothing is stored the total reads as 0. Analytics still gets value=0, but social
        // gets the bare name, because it carries a value only above 0.
        if (stored) host.preferences.SetFloat(Reports.TotalRevenueKey, revenue);

        In(host, () => host.run.Reports!.LogMilestonePair(ML_EVENT_TYPE.fs3_day_play_3, ML_EVENT_TYPE.fs4_day_play_3));

        // Sent although the analytics gate is closed.
        Assert.False(host.Remote.isServiceInitialized);
        // The journal holds both services in one sequence, so this also fixes the order: both
        // analytics names go first, then both social names.
        Assert.Equal(expected, host.journal.entries);
        // The revenue must travel as a number. The journal text would look the same for a text
        // parameter, so the type is checked separately.
        var value = Assert.Single(host.analytics.events[0].parameters);
        Assert.False(value.IsText);
    }

    [Fact]
    public void Attribution_events_go_out_under_the_configured_token_revenue_in_us_dollars()
    {
        var host = Host();
        In(host, () =>
        {
            // A plain event carries neither amount nor currency. The revenue event adds both, and
            // each name is replaced by its token from the fixture's table.
            host.run.Reports!.TrackEvent("fs_level_win_5");
            host.run.Reports!.TrackRevenueEvent(AttributionTokens.RevenueThreshold, 0.012);
        });

        Assert.Equal(new (string, double?, string?)[]
        {
            (ReportFixture.Tokens["fs_level_win_5"], null, null),
            (ReportFixture.Tokens[AttributionTokens.RevenueThreshold], 0.012, "USD"),
        }, host.attribution.events);
    }

    [Fact]
    public void The_bridge_activates_an_initialised_sdk_at_once_and_on_every_return_from_the_background()
    {
        // With the SDK already initialised, start-up skips the request and activates straight
        // away, hence (0, 1).
        var social = new RecordingSocialAppEvents { initialized = true };
        var host = Host(social);
        Assert.Equal((0, 1), (social.initializeRequests, social.activations));

        // Going to the background must not activate anything; only the return does. One activation
        // at start plus two returns gives the 3 expected at the end.
        host.Pause(true);
        Assert.Equal(1, social.activations);
        host.Pause(false);
        host.Pause(true);
        host.Pause(false);
        Assert.Equal((0, 3), (social.initializeRequests, social.activations));
    }

    [Fact]
    public void An_sdk_that_fails_to_initialise_is_logged_once_and_retried_silently_on_each_return()
    {
        // Start-up makes one request, which fails, so nothing is activated and one line is logged.
        // Each later return makes another request without adding a line.
        var social = new RecordingSocialAppEvents { initializeSucceeds = false };
        var host = Host(social);
        Assert.Equal((1, 0), (social.initializeRequests, social.activations));
        Assert.Single(host.log.lines, l => l.line.Contains("Social SDK"));

        host.Pause(true);
        host.Pause(false);
        Assert.Equal((2, 0), (social.initializeRequests, social.activations));

        // The third request is the first to succeed, and that alone brings the activation: (3, 1).
        // The log still holds just the line from the first failure.
        social.initializeSucceeds = true;
        host.Pause(true);
        host.Pause(false);
        Assert.Equal((3, 1), (social.initializeRequests, social.activations));
        Assert.Single(host.log.lines, l => l.line.Contains("Social SDK"));
    }

    [Fact]
    public void An_initialisation_that_ends_later_activates_the_app_when_it_succeeds()
    {
        var social = new RecordingSocialAppEvents { holdInitialization = true };
        var host = Host(social);
        Assert.Equal(0, social.activations);

        // Activation follows from the completion itself; the test needs no pause, return or
        // further frame between this call and the check.
        social.CompleteInitialization(true);

        Assert.Equal(1, social.activations);
        Assert.Empty(host.Errors());
    }

    [Theory]
    [InlineData(false, true, false, "force_ads", "True", "no")]
    [InlineData(true, false, true, "ads_reward", "False", "yes")]
    public void The_fixed_advert_status_layout_spells_its_values_out(bool rewarded, bool succeeded, bool network, string action, string result, string internet)
    {
        var host = Host();
        host.reachability.reachable = network;

        // The three flags are spelled in different ways: rewarded picks ads_reward or force_ads,
        // succeeded becomes True or False, and reachability becomes yes or no.
        In(host, () => TrackingManager.instance!.LogAdsStatus(rewarded, "Open_Ads", succeeded));

        Assert.Equal(new[]
        {
            "analytics:ad_status action_name=" + action + " status_Ad_position=Open_Ads status_result=" + result + " status_internet=" + internet,
        }, host.journal.entries);
    }

    [Fact]
    public void The_fixed_layouts_go_to_the_service_in_their_own_order_without_waiting_for_the_gate()
    {
        var host = Host(remote: new ScriptedRemoteConfig { dependencyStatus = RemoteDependencyStatus.UnavailableOther });

        In(host, () =>
        {
            var tm = TrackingManager.instance!;
            // Each level status first sets the unlock_level property and then sends the event, so
            // one call leaves two journal entries. The first argument chooses start or finish.
            tm.LogLevelStatus(true, 12, false);
            tm.LogLevelStatus(false, 13, true);
            tm.SendUserProperty("favourite", "blue");
            tm.LogAnalyticsEvent("opened");
            // The pairs are given as b then a and must arrive that way, which shows that the
            // caller's order is kept and not sorted.
            tm.LogAnalyticsEvent("chose", new[] { new KeyValuePair<string, string>("b", "2"), new KeyValuePair<string, string>("a", "1") });
        });

        Assert.Equal(new[]
        {
            "property:unlock_level 12",
            "analytics:level_status action_name=start use_help=no level=12",
            "property:unlock_level 13",
            "analytics:level_status action_name=finish use_help=yes level=13",
            "property:favourite blue",
            "analytics:opened",
            "analytics:chose b=2 a=1",
        }, host.journal.entries);
    }

    [Fact]
    public void Tokens_that_are_not_six_lower_case_letters_or_digits_are_left_out()
    {
        // One well-formed token and five bad ones: upper case, five characters, seven characters,
        // a hyphen and an empty string. A bad token reads back as null, just like a missing one,
        // and differs only in the problem reported.
        var tokens = new AttributionTokens(new Dictionary<string, string>
        {
            ["play_level_4"] = "ab12cd",
            ["play_level_10"] = "AB12CD",
            ["play_level_11"] = "ab12c",
            ["play_level_14"] = "ab12cde",
            ["play_level_30"] = "ab-2cd",
            ["play_level_40"] = "",
        });

        Assert.Equal("ab12cd", tokens.Get("play_level_4"));
        Assert.All(new[] { "play_level_10", "play_level_11", "play_level_14", "play_level_30", "play_level_40" }, n => Assert.Null(tokens.Get(n)));
        Assert.Equal(5, tokens.Problems.Count(p => p.Contains("is not")));
        // The six names in the table are not reported as missing, even the five whose tokens were
        // refused. With 42 names in the list, 36 are left without a token.
        Assert.Equal(AttributionTokens.AllNames.Count - 6, tokens.Problems.Count(p => p.StartsWith("no token", StringComparison.Ordinal)));
        // The problem text must not repeat the refused token.
        Assert.DoesNotContain(tokens.Problems, p => p.Contains("AB12CD"));
        Assert.Equal(42, AttributionTokens.AllNames.Distinct().Count());
    }
}
