/*
 * Checks how Tracker and its controller turn records, user properties, milestones and screen views
 * into analytics calls. Open gives a host whose remote configuration is ready, and Shut one where
 * it never becomes ready, which is the gate that decides whether records and user properties are
 * sent. Tests clear what start-up recorded where it would get in the way, report inside In, and
 * compare the recorded events. The last tests pin the milestone numbering and the install id that
 * is kept between runs.
 */
using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.App;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Tests;

public class TrackerTests
{
    /// <summary>
    /// Records are dropped until the remote configuration is ready, so the host is stepped and the
    /// gate checked here. A failure then points at the set-up and not at the record under test.
    /// </summary>
    private static GameHost Open()
    {
        var host = new GameHost();
        host.Advance(0.2);
        Assert.True(host.Remote.isServiceInitialized);
        return host;
    }

    /// <summary>
    /// The host is returned without being stepped, so the caller advances it and clears the
    /// start-up events itself.
    /// </summary>
    private static GameHost Shut() =>
        new(remoteConfig: new ScriptedRemoteConfig { dependencyStatus = RemoteDependencyStatus.UnavailableOther });

    private static void In(GameHost host, Action report)
    {
        using var _ = host.world.Enter();
        report();
    }

    /// <summary>
    /// A numeric parameter fails here before its text is compared, since its printed form alone
    /// would not reveal the wrong type.
    /// </summary>
    private static string[] Texts(IReadOnlyList<AnalyticsParameter> parameters)
    {
        Assert.All(parameters, p => Assert.True(p.IsText));
        return parameters.Select(p => p.ToString()).ToArray();
    }

    /// <summary>
    /// Each row is a record, the event name and the parameters expected. Unset fields are left out,
    /// and so is the exact text NONE, while an empty string and lower-case none are sent. The skin
    /// row sets one field but expects three, because action_type and position already have values
    /// on a new record.
    /// </summary>
    public static TheoryData<object, string, string[]> Records => new()
    {
        {
            new Feature_AD_STATUS
            {
                action_name = Feature_AD_STATUS.ACTION_NAME._force_ads,
                status_result = Feature_AD_STATUS.STATUS_RESULT._succeed,
                status_internet = Feature_AD_STATUS.STATUS_INTERNET._yes,
                status_Ad_position = "full_next_level",
            },
            "ad_status",
            new[] { "action_name=_force_ads", "status_result=_succeed", "status_internet=_yes", "status_Ad_position=full_next_level" }
        },
        {
            new Feature_SKIN { action_name = Feature_SKIN.ACTION_NAME._click },
            "skin",
            new[] { "action_type=_skin", "action_name=_click", "position=_main_screen" }
        },
        { new Feature_LEVEL_STATUS(), "level_status", Array.Empty<string>() },
        {
            new Feature_LEVEL_STATUS { level = "", turn_play = "NONE", time_play = "none" },
            "level_status",
            new[] { "level=", "time_play=none" }
        },
        {
            new Feature_LEVEL_STATUS
            {
                // The fields are assigned in exactly the reverse of the expected output, so the
                // row passes only if the order comes from the record type and not from the
                // assignments.
                help_name = Feature_LEVEL_STATUS.HELP_NAME._skip,
                use_help = Feature_LEVEL_STATUS.USE_HELP._yes,
                action_type = Feature_LEVEL_STATUS.ACTION_TYPE._end,
                number_level_fail = "2",
                time_play = "31",
                turn_play = "14",
                button = Feature_LEVEL_STATUS.BUTTON._skip,
                level = "7",
                action_name = Feature_LEVEL_STATUS.ACTION_NAME._aid,
            },
            "level_status",
            new[]
            {
                "action_name=_aid", "level=7", "button=_skip", "turn_play=14", "time_play=31",
                "number_level_fail=2", "action_type=_end", "use_help=_yes", "help_name=_skip",
            }
        },
        { new Feature_APP_REMOVE(), "app_remove", Array.Empty<string>() },
        { new Feature_SESSION_START(), "session_start", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_becomes_one_event_with_its_set_properties_in_declaration_order(object record, string name, string[] parameters)
    {
        var host = Open();
        // Start-up has already sent events through the open gate, and Assert.Single below needs
        // the record's event to be alone.
        host.analytics.events.Clear();
        In(host, () => Tracker.LogEvent(record));

        var (sent, sentParameters) = Assert.Single(host.analytics.events);
        Assert.Equal(name, sent);
        Assert.Equal(parameters, Texts(sentParameters));
    }

    [Fact]
    public void User_properties_send_their_name_and_value_as_given()
    {
        var host = Open();
        host.analytics.properties.Clear();
        In(host, () =>
        {
            Tracker.SetUserProperties(new USER_PROPERTIES { user_properties = USER_PROPERTIES_TYPE.unlock_level, value = "12" });
            // NONE is sent here as an ordinary value, unlike in a record's fields, where it means
            // the parameter is left out.
            Tracker.SetUserProperties(new USER_PROPERTIES { user_properties = USER_PROPERTIES_TYPE.time_play, value = "NONE" });
        });

        Assert.Equal(new[] { ("unlock_level", "12"), ("time_play", "NONE") }, host.analytics.properties);
    }

    [Fact]
    public void Before_the_remote_configuration_is_ready_records_are_dropped_but_milestones_and_screen_views_go_out()
    {
        var host = Shut();
        host.Advance(1);
        host.analytics.events.Clear();
        In(host, () =>
        {
            Tracker.LogEvent(new Feature_SKIN { action_name = Feature_SKIN.ACTION_NAME._click });
            Tracker.SetUserProperties(new USER_PROPERTIES { user_properties = USER_PROPERTIES_TYPE.unlock_level, value = "3" });
            Tracker.LogEventML(ML_EVENT_TYPE.play_level_fist_session_1);
            Tracker.LogEvent_ScreenView("shop");
        });

        // Of four reports two get through, in call order: the skin record and the user property
        // are lost, while the milestone and the screen view bypass the gate. The milestone carries
        // no parameters.
        Assert.Equal(new[] { "play_level_fist_session_1", "screen_view" }, host.analytics.EventNames);
        Assert.Empty(host.analytics.events[0].parameters);
        Assert.Equal(new[] { "screen_name=shop", "screen_class=" + TrackerController.ScreenClass }, Texts(host.analytics.events[1].parameters));
        // The properties were not cleared beforehand, so this also shows that start-up sent none
        // through the closed gate.
        Assert.Empty(host.analytics.properties);
    }

    [Fact]
    public void The_milestone_catalogue_holds_171_names_numbered_in_order()
    {
        var members = Enum.GetValues<ML_EVENT_TYPE>();
        Assert.Equal(171, members.Length);
        // The values must run from 0 to 170 without a gap or a shared number. Inserting a name
        // anywhere but at the end shifts the later ones, which the spot checks below catch.
        Assert.Equal(Enumerable.Range(0, 171), members.Select(m => (int)m));
        Assert.Equal(members.Length, members.Select(m => m.ToString()).Distinct().Count());
        Assert.Equal("session1_fullads_1", ((ML_EVENT_TYPE)0).ToString());
        Assert.Equal("play_level_fist_session_1", ((ML_EVENT_TYPE)67).ToString());
        Assert.Equal("fs_session_1", ((ML_EVENT_TYPE)125).ToString());
        Assert.Equal("fs_force_ad_10", ((ML_EVENT_TYPE)170).ToString());
    }

    [Fact]
    public void One_controller_serves_the_whole_run_under_the_install_id_kept_in_the_store()
    {
        var preferences = new MemoryPreferences();
        var host = new GameHost(preferences, options: new GameOptions());
        host.Advance(1);
        // Loading the game scene again would show up as a second user id or a second root object
        // if the controller were rebuilt with the scene.
        using (host.world.Enter()) host.world.Scenes.LoadScene(GameApp.GameScene);
        host.Advance(0.2);

        var id = Assert.Single(host.analytics.userIds);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, preferences.GetString(InstallId.Key));
        Assert.Single(host.world.Roots, r => r.name == "TrackerController" && !r.IsDestroyed);
        using (host.world.Enter()) Assert.Same(TrackerController.instance, host.run.Reports!.tracker);

        // A second host on the same store reports the same id, while a host given no store of its
        // own from this test gets a different one.
        var next = new GameHost(preferences);
        Assert.Equal(id, Assert.Single(next.analytics.userIds));
        Assert.NotEqual(id, Assert.Single(new GameHost().analytics.userIds));
    }
}
