/*
 * Pins down which reports the game sends to analytics, attribution and social services, with what
 * values and in what order. The tests launch a host at a chosen level through ReportFixture, clear
 * its journal so that events of the launch drop out, perform one action and compare what the
 * journal then holds. Readable gives entries with their values and Names gives them without. Times
 * matter: the seconds in a record run from the tap to start, which is why the tests advance to
 * fixed moments.
 */
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using static Vellmora.Game.Tests.ReportFixture;

namespace Vellmora.Game.Tests;

public class LevelReportTests
{
    private const string StartRecord4 = "analytics:level_status level=4 number_level_fail=0 action_type=_start";

    /// <summary>
    /// The order is part of the expectation, since the tests compare the whole sequence.
    /// </summary>
    private static readonly string[] Level4Starts =
    {
        StartRecord4, "analytics:play_level_4", "attribution:play_level_4", "social:play_level_4",
    };

    /// <summary>
    /// The spelling "fist" belongs to the event names as they are sent and is compared literally,
    /// so changing it here alone breaks the tests.
    /// </summary>
    private static readonly string[] Level4FirstLaunchStarts =
    {
        "analytics:play_level_fist_session_4", "attribution:play_level_fist_session_4", "social:play_level_fist_session_4",
    };

    /// <summary>Taps to start at 1.1 s and wins the one-move board soon after <paramref name="winAt"/> seconds.</summary>
    private static void PlayAndWin(GameHost host, double winAt)
    {
        // Play time starts at this tap. With winAt at 8.5 the stick closes about 7.7 s later, and
        // the record says time_play=7 because the fraction is dropped.
        host.AdvanceTo(1.1);
        Assert.True(host.Press("ButtonTapToStart"));
        host.AdvanceTo(winAt);
        // Clearing here, after the launch and the tap to start, leaves only what the win itself
        // sends.
        host.journal.Clear();
        host.ClickStick(0);
        host.Frames(5);
        host.ClickStick(1);
        host.Advance(HostSteps.Settle);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Building_level_4_sends_its_start_record_milestone_attribution_and_social_event_in_that_order(bool firstLaunch)
    {
        var host = Launch(4, firstSession: firstLaunch);
        host.journal.Clear();

        // NewLevel builds the level the record stands at and does not advance it, so the events
        // still name level 4.
        host.Act(gm => gm.NewLevel());

        Assert.Equal(firstLaunch ? Level4Starts.Concat(Level4FirstLaunchStarts) : Level4Starts, host.Readable());
    }

    [Fact]
    public void The_first_launch_start_events_cover_levels_1_to_15_and_every_fifth_from_30_to_55()
    {
        var sent = new List<int>();
        for (int level = 1; level <= 60; level++)
        {
            // A fresh host per level keeps one level's first-launch state from affecting the next.
            var host = Launch(level, firstSession: true);
            host.journal.Clear();
            host.Act(gm => gm.Restart());
            // The analytics event decides whether a level joins the list; the two lines below then
            // require attribution and social to agree with it, both when it is sent and when it is
            // not.
            if (host.Names().Contains("analytics:play_level_fist_session_" + level)) sent.Add(level);
            Assert.Equal(sent.Contains(level), host.Names().Contains("attribution:play_level_fist_session_" + level));
            Assert.Equal(sent.Contains(level), host.Names().Contains("social:play_level_fist_session_" + level));
        }
        Assert.Equal(Enumerable.Range(1, 15).Concat(new[] { 30, 35, 40, 45, 50, 55 }), sent);

        // The same build in a launch that is not the first must send none of these events.
        var later = Launch(4);
        later.journal.Clear();
        later.Act(gm => gm.Restart());
        Assert.DoesNotContain(later.Names(), n => n.Contains("fist_session"));
    }

    [Fact]
    public void Restarting_level_4_sends_the_start_events_again_then_the_replay_record_one_below_the_shown_level()
    {
        var host = Launch(4, firstSession: true, board: TestLevels.ClosesWithoutWinning);
        host.AdvanceTo(1.1);
        host.Press("ButtonTapToStart");
        host.Taps(2, 3);
        // One move has been counted here, yet the replay record below says turn_play=0: the
        // rebuild resets the count before that record is sent. The play time is not reset, so 8.5
        // − 1.1 = 7.4 s is reported as 7.
        Assert.Equal(1, host.Game.turnPlay);
        host.AdvanceTo(8.5);
        host.journal.Clear();

        host.Act(gm => gm.Restart());

        Assert.Equal(Level4Starts.Concat(Level4FirstLaunchStarts).Append(
            "analytics:level_status action_name=_aid level=3 button=_replay turn_play=0 time_play=7 action_type=_action"), host.Readable());
    }

    [Fact]
    public void An_extra_stick_sends_the_add_stick_record_with_the_moves_so_far_and_the_seconds_since_the_tap_to_start()
    {
        var host = Launch(4, board: TestLevels.ClosesWithoutWinning);
        host.AdvanceTo(1.1);
        host.Press("ButtonTapToStart");
        // The first pair of taps moves the blues to the empty stick and the second pair moves them
        // back, which makes two counted moves. The 8.4 s from the tap to 9.5 s are reported as 8.
        host.Taps(2, 3, 3, 2);
        host.AdvanceTo(9.5);
        host.journal.Clear();

        host.Act(gm => gm.RewardStick());

        Assert.Equal(new[] { "analytics:level_status action_name=_aid level=3 button=_add_stick turn_play=2 time_play=8 action_type=_action" },
            host.Readable());
    }

    /// <summary>
    /// The start record and the reset of the move count go together. At 899 a restart sends the
    /// record and the count returns to 0; at 900 neither happens, so the replay record still
    /// carries the one move made.
    /// </summary>
    [Theory]
    [InlineData(899, true)]
    [InlineData(900, false)]
    [InlineData(1500, false)]
    public void From_level_900_on_a_build_sends_no_start_record_and_the_move_count_keeps_running(int level, bool reported)
    {
        var host = Launch(level, board: TestLevels.ClosesWithoutWinning);
        host.Taps(0, 1);
        Assert.Equal(1, host.Game.turnPlay);
        host.journal.Clear();

        host.Act(gm => gm.Restart());

        Assert.Equal(reported ? 0 : 1, host.Game.turnPlay);
        var replay = "analytics:level_status action_name=_aid level=" + (level - 1) + " button=_replay turn_play=" + (reported ? 0 : 1);
        var expected = reported
            ? new[] { "analytics:level_status level=" + level + " number_level_fail=0 action_type=_start", replay }
            : new[] { replay };
        // The play time is cut off because this test never taps to start and is only about the
        // level and the move count.
        Assert.Equal(expected, host.Readable().Select(e => e.Split(" time_play=")[0]));
    }

    [Fact]
    public void Winning_level_5_sends_the_unlocked_level_the_end_record_then_the_win_milestone_with_its_token()
    {
        var host = Launch(5);
        PlayAndWin(host, 8.5);

        Assert.Equal(new[]
        {
            "property:unlock_level 6",
            "analytics:level_status level=5 turn_play=1 time_play=7 action_type=_end use_help=_no",
            "analytics:fs_level_win_5",
            "attribution:fs_level_win_5",
        }, host.Readable());
        Assert.Contains(host.log.lines, l => l.line == "Day :0");
    }

    /// <summary>
    /// Neighbouring rows change few inputs to show which one decides. Level 37 sends its d0 events
    /// with store day 0 but not 1, while the record day is 1 in both. Level 20 sends its d3 events
    /// at record day 3 but not 4, whatever the store day. A closed gate holds back the analytics
    /// events, while social and attribution still go out.
    /// </summary>
    public static TheoryData<int, bool, int, int, bool, string[]> Wins => new()
    {
        // won level, first launch, store day, record day, gate open: what follows the end record
        { 5, false, 3, 5, true, new[] { "analytics:fs_level_win_5", "attribution:fs_level_win_5" } },
        { 6, true, 0, 0, true, Array.Empty<string>() },
        { 10, false, 0, 0, true, new[] { "analytics:fs_level_win_10", "attribution:fs_level_win_10" } },
        { 15, false, 0, 0, true, new[] { "analytics:fs_level_win_15", "attribution:fs_level_win_15" } },
        { 25, false, 0, 0, true, new[] { "analytics:fs_level_win_25", "attribution:fs_level_win_25" } },
        { 30, false, 0, 0, true, new[] { "analytics:fs_level_win_30", "attribution:fs_level_win_30" } },
        { 24, true, 0, 0, true, new[] { "analytics:fs_level_up_24_s1", "social:fs_level_up_24_s1", "attribution:fs_level_up_24_s1" } },
        { 24, true, 0, 0, false, new[] { "social:fs_level_up_24_s1", "attribution:fs_level_up_24_s1" } },
        { 24, false, 0, 0, true, Array.Empty<string>() },
        { 37, false, 0, 1, true, new[] { "analytics:fs_level_up_37_d0", "social:fs_level_up_37_d0", "attribution:fs_level_up_37_d0" } },
        { 37, false, 1, 1, true, Array.Empty<string>() },
        { 46, true, 0, 0, false, new[] { "social:fs_level_up_46_d0", "attribution:fs_level_up_46_d0" } },
        {
            20, false, 5, 3, true, new[]
            {
                "analytics:fs_level_win_20", "attribution:fs_level_win_20",
                "analytics:fs3_level_win_20_d3", "analytics:fs4_level_win_20_d3", "social:fs3_level_win_20_d3", "social:fs4_level_win_20_d3",
            }
        },
        { 20, false, 0, 4, true, new[] { "analytics:fs_level_win_20", "attribution:fs_level_win_20" } },
        { 32, true, 0, 0, true, new[] { "analytics:fs_level_up_32_s1", "social:fs_level_up_32_s1", "attribution:fs_level_up_32_s1" } },
        { 31, true, 0, 0, true, new[] { "analytics:fs3_level_win_31_d3", "analytics:fs4_level_win_31_d3", "social:fs3_level_win_31_d3", "social:fs4_level_win_31_d3" } },
        { 31, false, 9, 4, true, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_win_sends_the_milestones_its_next_level_and_the_day_counters_call_for(int won, bool firstLaunch, int storeDay, int recordDay, bool gate, string[] after)
    {
        var host = Launch(won, firstLaunch, storeDay, recordDay, gate);
        // Makes sure the launch left both day counters as the row asks; otherwise a row that
        // expects no events could pass for the wrong reason.
        Assert.Equal((storeDay, recordDay), (host.Store.dayActive, host.Record.dayActive));

        PlayAndWin(host, 8.5);

        // A closed gate also stops the unlocked-level property and the end record, so nothing
        // precedes the milestones.
        var reports = gate ? new[] { "property:unlock_level", "analytics:level_status" } : Array.Empty<string>();
        Assert.Equal(reports.Concat(after), host.Names());
    }

    [Fact]
    public void Winning_level_999_sends_no_unlocked_level_and_no_end_record()
    {
        var host = Launch(999);
        PlayAndWin(host, 8.5);

        Assert.Empty(host.journal.entries);
        // Only the reports are left out at this level; the win itself still moves the record on.
        Assert.Equal(1000, host.Record.GetLevelShow());
    }

    /// <summary>
    /// Three things must hold together for the pair to be sent: level 30 or 42, the day 3 check
    /// passed, and a build by NewLevel. The last three rows each take one of them away.
    /// </summary>
    public static TheoryData<int, bool, bool, string[]> ActiveDayBuilds => new()
    {
        { 30, true, true, new[] { "analytics:fs3_level_30_day_play_3", "analytics:fs4_level_30_day_play_3", "social:fs3_level_30_day_play_3", "social:fs4_level_30_day_play_3" } },
        { 42, true, true, new[] { "analytics:fs3_level_42_day_play_3", "analytics:fs4_level_42_day_play_3", "social:fs3_level_42_day_play_3", "social:fs4_level_42_day_play_3" } },
        { 30, false, true, Array.Empty<string>() },
        { 30, true, false, Array.Empty<string>() },
        { 31, true, true, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(ActiveDayBuilds))]
    public void Once_the_day_3_check_has_passed_reaching_level_30_or_42_by_a_new_level_sends_its_pair(int level, bool checkPassed, bool byNewLevel, string[] pair)
    {
        var preferences = new MemoryPreferences();
        // The flag goes into the preferences before the launch, so the game starts with the check
        // already passed.
        if (checkPassed) preferences.SetInt(Database.CHECK_ACTIVE_DAY_03, 1);
        var host = Launch(level, preferences: preferences);
        // The first frame's build is not a new level either.
        Assert.DoesNotContain(host.Names(), n => n.Contains("day_play_3"));
        host.journal.Clear();

        host.Act(gm => { if (byNewLevel) gm.NewLevel(); else gm.Restart(); });

        Assert.Equal(pair, host.Names().Where(n => n.Contains("day_play_3")));
        // The pair also has to come last, after the start events of the same build.
        if (pair.Length > 0) Assert.EndsWith(pair[^1], host.Names()[^1]);
    }

    /// <summary>
    /// A skip is reported as a finished level with help used, followed by the skip record. At level
    /// 999 the first two reports are left out, but the skip record is still sent.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(999, false)]
    public void Skipping_a_level_sends_the_end_record_with_a_help_used_then_the_skip_record_with_the_seconds_played(int level, bool endReported)
    {
        var host = Launch(level, board: TestLevels.ClosesWithoutWinning);
        host.AdvanceTo(1.1);
        host.Press("ButtonTapToStart");
        host.Taps(2, 3);
        host.AdvanceTo(6.5);
        host.journal.Clear();

        host.Act(gm => gm.SkipLevel());

        // The skip record names the level left behind itself, unlike the replay and add-stick
        // records, which are one below the shown level. The 5.4 s since the tap give time_play=5.
        var skip = "analytics:level_status action_name=_aid level=" + level + " button=_skip turn_play=1 time_play=5 action_type=_action";
        var expected = endReported
            ? new[]
            {
                "property:unlock_level " + (level + 1),
                "analytics:level_status level=" + level + " turn_play=1 time_play=5 action_type=_end use_help=_yes",
                skip,
            }
            : new[] { skip };
        Assert.Equal(expected, host.Readable());
        // The help mark has to be cleared once it is reported, or the next level's win would count
        // as helped.
        Assert.False(host.Game.isUseHelp);
    }

    /// <summary>
    /// A restart keeps the help mark although it resets the move count, so the help still shows in
    /// the end record of the win that follows.
    /// </summary>
    [Fact]
    public void An_add_stick_help_before_a_restart_still_marks_the_next_win_as_helped()
    {
        var host = Launch(8);
        host.Act(gm => gm.RewardStick());
        host.Act(gm => gm.Restart());

        PlayAndWin(host, 3);

        // The space after level=8 keeps the prefix from also matching levels such as 80.
        Assert.Contains(host.Readable(), e => e.StartsWith("analytics:level_status level=8 ", StringComparison.Ordinal) && e.EndsWith("use_help=_yes"));
    }

    [Fact]
    public void A_milestone_without_a_usable_token_sends_no_attribution_event_and_is_named_once_in_the_log()
    {
        // Works on a copy, because Tokens is shared with the other tests.
        var tokens = Tokens.ToDictionary(p => p.Key, p => p.Value);
        tokens["play_level_4"] = "BAD!";
        tokens.Remove("fs_level_win_5");
        var host = new GameHost(content: TestLevels.Everywhere(TestLevels.OneMove),
            options: new GameOptions { skipSplash = true, startLevel = 4 }, attributionTokens: tokens);
        host.journal.Clear();
        host.Act(gm => gm.Restart());
        // The token is wanted in both restarts, so a single "no usable token" warning below shows
        // that the repeat is not logged again.
        host.Act(gm => gm.Restart());

        Assert.DoesNotContain(host.Names(), n => n == "attribution:play_level_4");
        Assert.Equal(2, host.Names().Count(n => n == "social:play_level_4"));
        var warnings = host.log.lines.Where(l => l.level == Engine.LogLevel.Warning).Select(l => l.line).ToArray();
        // One warning when the settings are read, one the first time the token is wanted.
        Assert.Single(warnings, w => w.Contains("token of play_level_4 is not"));
        Assert.Single(warnings, w => w.Contains("no usable token for play_level_4"));
        Assert.Contains(warnings, w => w.Contains("no token is configured for fs_level_win_5"));
        // The log may name the milestone but must not repeat the token's value.
        Assert.DoesNotContain(warnings, w => w.Contains("BAD!"));
    }
}
