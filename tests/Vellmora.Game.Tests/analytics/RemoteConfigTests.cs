/*
 * Follows the remote configuration from launch to the values the game reads, with a scripted
 * service in place of the real one. A launch checks the dependencies, hands the service its
 * defaults and starts a fetch; a successful fetch is activated, and then the values are converted,
 * put into the fields of RemoteConfigControl and stored in the preferences. The script decides how
 * the fetch ends, and a held fetch or activation waits until the test completes it. Results are
 * applied in a frame, so a test has to advance the host before it looks. Two launches that share
 * one preferences object stand for two runs of the game by the same player.
 */
using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.App;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Tests;

public class RemoteConfigTests
{
    /// <summary>Enough frames for the check, the set-up and the fetch to have come back.</summary>
    private const double Settle = 0.2;

    /// <summary>
    /// The order counts, as it is compared with the order in which the defaults are handed to the
    /// service, and index 5 there must be vozodi_threshold. That value is written as 0.01f because
    /// the field is a float, and widening it does not give the double 0.01.
    /// </summary>
    private static readonly (string key, double value)[] StoredDefaults =
    {
        ("fullads_enable", 1), ("banner_enable", 1), ("startapp_enable", 1), ("ads_interval", 45),
        ("count_ads_enable", 5), ("vozodi_threshold", 0.01f), ("time_load_startapp", 5),
        ("time_show_button_reward_ingame", 15), ("time_hide_button_reward_ingame", 10),
    };

    /// <summary>
    /// Returns with the first 0.2 s already run, so a callback set on the result comes too late for
    /// an ordinary fetch. A test that needs one builds its GameHost directly.
    /// </summary>
    private static GameHost Launch(ScriptedRemoteConfig remote, IPreferences? preferences = null)
    {
        var host = new GameHost(preferences, remoteConfig: remote);
        host.Advance(Settle);
        return host;
    }

    /// <summary>
    /// A service whose fetch succeeds and serves just the values listed; for the other keys the
    /// values in force stay.
    /// </summary>
    private static ScriptedRemoteConfig Serving(params (string key, double value)[] values)
    {
        var remote = new ScriptedRemoteConfig { fetch = ScriptedFetch.Success };
        foreach (var (key, value) in values) remote.remoteValues[key] = value;
        return remote;
    }

    /// <summary>
    /// The cast makes double the common type of the arms. A large whole number such as int.MaxValue
    /// then comes through exactly, which a float could not hold. An unknown key throws, so a
    /// misspelt row fails.
    /// </summary>
    private static double Field(RemoteConfigControl c, string key) => key switch
    {
        "fullads_enable" => (double)c.fullads_enable,
        "banner_enable" => c.banner_enable,
        "startapp_enable" => c.startapp_enable,
        "ads_interval" => c.ads_interval,
        "count_ads_enable" => c.count_ads_enable,
        "time_load_startapp" => c.time_load_startapp,
        "vozodi_threshold" => c.vozodi_threshold,
        "time_show_button_reward_ingame" => c.time_show_button_reward_ingame,
        "time_hide_button_reward_ingame" => c.time_hide_button_reward_ingame,
        _ => throw new ArgumentException(key),
    };

    [Fact]
    public void A_fresh_install_without_network_runs_on_the_stored_defaults_with_the_gate_open_and_stores_nothing()
    {
        var host = Launch(new ScriptedRemoteConfig());
        var remote = host.Remote;

        foreach (var (key, value) in StoredDefaults) Assert.Equal(value, Field(remote, key));
        // The gate opens once the service is set up, whatever the fetch brings; isDataFetched
        // alone tells whether remote values arrived.
        Assert.True(remote.isServiceInitialized);
        Assert.False(remote.isDataFetched);
        Assert.Equal(new[] { "check", "defaults", "fetch" }, host.remoteConfig.calls);
        Assert.Equal(StoredDefaults.Select(d => d.key), host.remoteConfig.defaultsHandedIn.Single().Select(d => d.Key));
        // The service receives this one as a float and not as a double or a whole number.
        Assert.IsType<float>(host.remoteConfig.defaultsHandedIn.Single()[5].Value);
        foreach (var line in new[] { "RemoteConfig configured and ready!", "Fetching data...", "Fetch encountered an error.", "Fetch failed for unknown reason" })
            Assert.True(host.log.Contains(line), line);
        // Defaults in use are not written back, so the store still shows that nothing has been
        // fetched on this install.
        Assert.DoesNotContain(RemoteConfigControl.Keys, host.preferences.HasKey);
    }

    [Fact]
    public void A_failed_dependency_check_keeps_the_initial_values_for_the_whole_launch()
    {
        var host = Launch(new ScriptedRemoteConfig { dependencyStatus = RemoteDependencyStatus.UnavailableMissing });
        // Far longer than a normal start takes, so a later retry would show up as a second call.
        host.Advance(30);

        // 60 is the field's initial value, while the stored default is 45. Seeing 60 shows that
        // the defaults were not applied after the failed check.
        Assert.Equal(60, host.Remote.ads_interval);
        Assert.False(host.Remote.isServiceInitialized);
        Assert.Equal(RemoteDependencyStatus.UnavailableMissing, host.Remote.dependencyStatus);
        Assert.Equal(new[] { "check" }, host.remoteConfig.calls);
        Assert.Contains((LogLevel.Error, "Could not resolve all RemoteConfig dependencies: UnavailableMissing"), host.log.lines);
    }

    [Fact]
    public void A_fetched_value_is_truncated_stored_and_installed_as_the_next_launchs_default()
    {
        var preferences = new MemoryPreferences();
        var first = Launch(Serving(("ads_interval", 30.7), ("fullads_enable", 0), ("vozodi_threshold", 0.5)), preferences);

        Assert.Equal(30, first.Remote.ads_interval);
        Assert.True(first.Remote.isDataFetched);
        Assert.Equal(30, preferences.GetInt("ads_interval"));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, preferences.GetInt("fullads_enable", -1));
        Assert.Equal(0.5f, preferences.GetFloat("vozodi_threshold"));
        // This key was not served, yet it is stored with its default: a successful fetch writes
        // the values in force and not just those that arrived.
        Assert.Equal(15, preferences.GetInt("time_show_button_reward_ingame"));
        Assert.True(first.log.Contains("Fetch completed successfully!"));
        Assert.True(first.log.Contains("Remote data loaded and ready (last fetch time 2026-03-01 12:00:00 UTC)."));
        Assert.True(first.log.Contains("OnRemoteDone 0 --"));

        // The same preferences, with a service that brings nothing, so the 30 seen below can come
        // only from the store.
        var next = Launch(new ScriptedRemoteConfig(), preferences);
        Assert.Equal(new[] { "check", "defaults", "fetch" }, next.remoteConfig.calls);
        var defaults = next.remoteConfig.defaultsHandedIn.Single().ToDictionary(d => d.Key, d => d.Value);
        Assert.Equal(30, defaults["ads_interval"]);
        Assert.Equal(0, defaults["fullads_enable"]);
        Assert.Equal(0.5f, defaults["vozodi_threshold"]);
        Assert.Equal(30, next.Remote.ads_interval);
    }

    /// <summary>
    /// Each row holds a key, the served value and the value expected in both field and store. The
    /// limits differ by key: ads_interval lifts -5 to 0, while fullads_enable keeps -2 from -2.9.
    /// </summary>
    public static TheoryData<string, double, double> Conversions => new()
    {
        // Whole numbers toward zero.
        { "fullads_enable", 2.9, 2 },
        { "fullads_enable", -0.5, 0 },
        { "fullads_enable", -2.9, -2 },
        { "time_hide_button_reward_ingame", 7.99, 7 },
        { "vozodi_threshold", 0.25, 0.25 },
        // Beyond what the game can live with: clamped.
        { "ads_interval", -5, 0 },
        { "ads_interval", 1e12, int.MaxValue },
        { "time_show_button_reward_ingame", -1, 0 },
        { "time_load_startapp", 1e6, RemoteConfigControl.MaxStartAppWaitSeconds },
        { "fullads_enable", 1e12, int.MaxValue },
        { "count_ads_enable", -1e12, int.MinValue },
        { "vozodi_threshold", -1, 0 },
        // Past what a float holds: the largest float.
        { "vozodi_threshold", 1e300, float.MaxValue },
        // A long wait is the operator's to choose.
        { "ads_interval", 7200, 7200 },
        { "time_show_button_reward_ingame", 7200.5, 7200 },
        { "time_hide_button_reward_ingame", 86400, 86400 },
        { "vozodi_threshold", 5000, 5000 },
        { "vozodi_threshold", 1e30, 1e30f },
        // The splash has its own answer to a negative wait, so it is passed through.
        { "time_load_startapp", -3, -3 },
        // Not a number: the value in force stays.
        { "ads_interval", double.NaN, 45 },
        { "vozodi_threshold", double.PositiveInfinity, 0.01f },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Remote_values_become_field_values_and_are_stored_as_such(string key, double remote, double expected)
    {
        var host = Launch(Serving((key, remote)));

        Assert.Equal(expected, Field(host.Remote, key));
        double stored = key == "vozodi_threshold" ? host.preferences.GetFloat(key) : (double)host.preferences.GetInt(key);
        Assert.Equal(expected, stored);
        // A warning is due exactly when plain conversion would give something else. 2.9 truncates
        // to the expected 2, so there is none; -5 should become 0, so there is one. 1e300 as a
        // float is infinity and not the expected largest float, so it warns too, as does NaN,
        // which equals nothing.
        bool mended = expected != (key == "vozodi_threshold" ? (float)remote : Math.Truncate(remote));
        Assert.Equal(mended, host.log.lines.Any(l => l.level == LogLevel.Warning && l.line.StartsWith("Remote value " + key)));
    }

    /// <summary>
    /// Each outcome logs how the fetch ended and then the reason.
    /// </summary>
    public static TheoryData<ScriptedFetch, string[]> FailedFetches => new()
    {
        { ScriptedFetch.NoNetwork, new[] { "Fetch encountered an error.", "Fetch failed for unknown reason" } },
        { ScriptedFetch.Throttled, new[] { "Fetch encountered an error.", "Fetch throttled until 2026-03-01 12:05:00 UTC" } },
        { ScriptedFetch.Cancelled, new[] { "Fetch canceled.", "Fetch failed for unknown reason" } },
    };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_fetch_that_brings_nothing_says_why_and_leaves_the_loaded_values(ScriptedFetch outcome, string[] lines)
    {
        var preferences = new MemoryPreferences();
        // 20 is neither the default 45 nor the served 99, so the final check tells the stored
        // value from both.
        preferences.SetInt("ads_interval", 20);
        var remote = new ScriptedRemoteConfig { fetch = outcome };
        remote.remoteValues["ads_interval"] = 99;
        // Built directly so that OnFetchDone is set before the first advance. It must run once
        // even though the fetch brought nothing.
        var host = new GameHost(preferences, remoteConfig: remote);
        int done = 0;
        host.Remote.OnFetchDone = () => done++;
        host.Advance(Settle);

        // The line that announces the fetch also starts with "Fetch", so the log is cut just after
        // it before filtering.
        var fetchLines = host.log.lines.Select(l => l.line).SkipWhile(l => l != "Fetching data...").Skip(1).ToArray();
        Assert.Equal(lines, fetchLines.Where(l => l.StartsWith("Fetch")));
        Assert.Equal(1, done);
        Assert.Equal(20, host.Remote.ads_interval);
        Assert.False(host.Remote.isDataFetched);
        Assert.DoesNotContain(RemoteConfigControl.Keys.Where(k => k != "ads_interval"), host.preferences.HasKey);
        Assert.DoesNotContain("activate", remote.calls);
    }

    [Fact]
    public async Task A_fetch_ending_on_another_thread_is_applied_in_a_later_frame()
    {
        var remote = Serving(("ads_interval", 33));
        remote.fetch = ScriptedFetch.Held;
        var host = Launch(remote);
        host.Advance(1);
        Assert.False(host.Remote.isDataFetched);

        // Awaited, so the fetch has ended for certain before the next check. The value is still 45
        // then, because the result waits for a frame.
        await Task.Run(() => remote.CompleteFetch());
        Assert.Equal(45, host.Remote.ads_interval);
        host.Frame();
        Assert.Equal(33, host.Remote.ads_interval);
        Assert.True(host.Remote.isDataFetched);
    }

    [Fact]
    public void A_fetch_the_service_still_calls_pending_changes_nothing()
    {
        var remote = Serving(("ads_interval", 33));
        remote.fetch = ScriptedFetch.Held;
        var host = Launch(remote);
        // The fetch call returns while the service still reports it as pending, so there is no
        // result to activate or read.
        remote.CompleteFetchStillPending();
        host.Advance(Settle);

        Assert.True(host.log.Contains("Latest Fetch call still pending."));
        Assert.Equal(45, host.Remote.ads_interval);
        Assert.False(host.Remote.isDataFetched);
    }

    [Fact]
    public void Fetched_values_are_read_only_once_their_activation_has_landed()
    {
        var remote = Serving(("ads_interval", 33));
        remote.holdActivation = true;
        var host = Launch(remote);

        // This line is logged before the activation has landed, so it is no sign that the values
        // are in; isDataFetched is.
        Assert.True(host.log.Contains("Remote data loaded and ready (last fetch time 2026-03-01 12:00:00 UTC)."));
        Assert.False(host.Remote.isDataFetched);
        Assert.False(host.preferences.HasKey("ads_interval"));

        remote.CompleteActivation();
        host.Frame();
        Assert.Equal(33, host.Remote.ads_interval);
        Assert.Equal(33, host.preferences.GetInt("ads_interval"));
        Assert.True(host.Remote.isDataFetched);
    }

    [Fact]
    public void The_holder_opened_by_the_splash_is_the_one_the_game_scene_reads()
    {
        var remote = Serving(("ads_interval", 33));
        // Options without skipSplash let the splash run, so the holder exists before the game
        // scene is opened.
        var host = new GameHost(options: new GameOptions(), remoteConfig: remote);
        // A first launch: the splash opens the game scene after its head start.
        host.Advance(Vellmora.Game.Startup.Splash.HeadStartSeconds + 0.5);

        Assert.NotNull(host.Game);
        Assert.Equal(33, host.Remote.ads_interval);
        // A second holder would have run its own dependency check, so one check and one root
        // object show that the first was carried over.
        Assert.Single(remote.calls, "check");
        Assert.Single(host.world.Roots, r => r.name == "RemoteConfigControl");
    }
}
