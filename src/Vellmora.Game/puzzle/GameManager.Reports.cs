/*
 * Turns level starts, wins, skips, replays and extra sticks into analytics records and picks the
 * milestone events that go with some display numbers. EndGameLogic advances and saves the record
 * first, then calls LevelEndReport and WinMilestones, so both read the number of the level after
 * the one just won. The methods share turnPlay, the move count sent with end and action records,
 * and timeLevel, which TapToStart sets to a start second and LevelEndReport overwrites with a
 * duration. SkipReport therefore has to run after EndGameLogic. Practice boards and quiet rebuilds
 * send no level start.
 */
using System.Globalization;
using Vellmora.Game.Analytics;

namespace Vellmora.Game.Puzzle;

public sealed partial class GameManager
{
    // Display numbers from 900 on are past the reported range: no start record, and the move count is
    // left running across those levels. The end record stops one level later, before 1000.
    public const int LastReportedStart = 899;
    public const int FirstUnreportedEnd = 1000;

    /// <summary>
    /// The invariant culture keeps the digits and sign the same whatever the device's language.
    /// </summary>
    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void LevelStartReport()
    {
        // A practice board is no level of the progression: it sends no level report.
        if (InPractice || quietStart) return;
        int n = Record.GetLevelShow();
        if (n <= LastReportedStart)
        {
            // Cleared only for a start that is reported, so a win of level 905 sends the moves
            // gathered since level 899 began.
            turnPlay = 0;
            reports.LogEvent(new Feature_LEVEL_STATUS
            {
                level = Text(n),
                number_level_fail = "0",
                action_type = Feature_LEVEL_STATUS.ACTION_TYPE._start,
            });
            if (LevelStartMilestone(n) is ML_EVENT_TYPE milestone)
            {
                reports.LogEventML(milestone);
                // The enum member's own name is the event name sent, so renaming a member renames
                // its event.
                reports.TrackEvent(milestone.ToString());
                reports.LogSocialEvent(milestone.ToString(), 0);
            }
        }
        // Stands outside the 899 limit, but IsFirstSessionStart accepts nothing above 55.
        if (data is { isFirstSession: true } && IsFirstSessionStart(n))
        {
            var name = AttributionTokens.FirstSessionStart(n);
            reports.Log(name);
            reports.TrackEvent(name);
            reports.LogSocialEvent(name, 0);
        }
    }

    public static ML_EVENT_TYPE? LevelStartMilestone(int n) => n switch
    {
        4 => ML_EVENT_TYPE.play_level_4,
        10 => ML_EVENT_TYPE.play_level_10,
        11 => ML_EVENT_TYPE.play_level_11,
        14 => ML_EVENT_TYPE.play_level_14,
        30 => ML_EVENT_TYPE.play_level_30,
        40 => ML_EVENT_TYPE.play_level_40,
        50 => ML_EVENT_TYPE.play_level_50,
        55 => ML_EVENT_TYPE.play_level_55,
        60 => ML_EVENT_TYPE.play_level_60,
        70 => ML_EVENT_TYPE.play_level_70,
        _ => null,
    };

    /// <summary>
    /// Accepts 1 to 15, then 30, 35, 40, 45, 50 and 55; 20 and 25 fall in the gap and give false.
    /// </summary>
    public static bool IsFirstSessionStart(int n) => n is >= 1 and <= 15 || (n is >= 30 and <= 55 && n % 5 == 0);

    // Runs after the record has moved on, so the display number is the next level's.
    private void LevelEndReport()
    {
        int next = Record.GetLevelShow();
        // Winning level 998 gives next = 999 and is reported; winning 999 gives 1000 and returns
        // here, leaving timeLevel as the start second, which SkipReport relies on.
        if (next >= FirstUnreportedEnd) return;
        reports.SetUserProperties(new USER_PROPERTIES { user_properties = USER_PROPERTIES_TYPE.unlock_level, value = Text(next) });
        // With a start at second 100 and a win at 130, timeLevel becomes 30. A second run without
        // TapToStart between would subtract from the duration instead.
        timeLevel = RunningSeconds - timeLevel;
        reports.LogEvent(new Feature_LEVEL_STATUS
        {
            level = Text(next - 1),
            turn_play = Text(turnPlay),
            time_play = Text(timeLevel),
            action_type = Feature_LEVEL_STATUS.ACTION_TYPE._end,
            use_help = isUseHelp ? Feature_LEVEL_STATUS.USE_HELP._yes : Feature_LEVEL_STATUS.USE_HELP._no,
        });
    }

    /// <summary>
    /// A skipped level passes through here too, since SkipLevel ends the level by EndGameLogic, so
    /// it can set off the same events as a win.
    /// </summary>
    private void WinMilestones()
    {
        int next = Record.GetLevelShow();
        bool firstSession = data?.isFirstSession ?? false;
        // Without data the day counts as 0 and the session as not the first.
        int storeDay = data?.dayActive ?? 0;
        if (firstSession && WinInFirstSession(next) is ML_EVENT_TYPE s1) LevelUpEvent(s1.ToString());
        world.Log.Info("Day :" + Text(storeDay));
        if (storeDay == 0 && WinOnDayZero(next) is ML_EVENT_TYPE d0) LevelUpEvent(d0.ToString());
        if (WinMilestone(next) is ML_EVENT_TYPE win)
        {
            reports.LogEventML(win);
            reports.TrackEvent(win.ToString());
        }
        // This day count comes from the record, not from the data's dayActive read above. Winning
        // level 20 gives next = 21, which sends this pair in addition to fs_level_win_20.
        if (Record.dayActive <= 3)
        {
            if (next == 21) reports.LogMilestonePair(ML_EVENT_TYPE.fs3_level_win_20_d3, ML_EVENT_TYPE.fs4_level_win_20_d3);
            else if (next == 32) reports.LogMilestonePair(ML_EVENT_TYPE.fs3_level_win_31_d3, ML_EVENT_TYPE.fs4_level_win_31_d3);
        }
    }

    private void LevelUpEvent(string name)
    {
        // Only this send waits for the gate; the two after it are made whether or not it is open.
        LogAnalyticsEvent(name);
        reports.LogSocialEvent(name, 0);
        reports.TrackEvent(name);
    }

    /// <summary>
    /// The cases are one above the level in the event's name: 25 means level 24 was just won.
    /// </summary>
    public static ML_EVENT_TYPE? WinInFirstSession(int next) => next switch
    {
        25 => ML_EVENT_TYPE.fs_level_up_24_s1,
        33 => ML_EVENT_TYPE.fs_level_up_32_s1,
        _ => null,
    };

    public static ML_EVENT_TYPE? WinOnDayZero(int next) => next switch
    {
        38 => ML_EVENT_TYPE.fs_level_up_37_d0,
        47 => ML_EVENT_TYPE.fs_level_up_46_d0,
        _ => null,
    };

    public static ML_EVENT_TYPE? WinMilestone(int next) => next switch
    {
        6 => ML_EVENT_TYPE.fs_level_win_5,
        11 => ML_EVENT_TYPE.fs_level_win_10,
        16 => ML_EVENT_TYPE.fs_level_win_15,
        21 => ML_EVENT_TYPE.fs_level_win_20,
        26 => ML_EVENT_TYPE.fs_level_win_25,
        31 => ML_EVENT_TYPE.fs_level_win_30,
        _ => null,
    };

    private void ActiveDayMilestones()
    {
        // NewLevel calls this after building the board, so the number tested below is the level
        // about to be played, with no offset as in the win events.
        if (data is null || !data.CheckActiveDay03()) return;
        int n = Record.GetLevelShow();
        if (n == 42) reports.LogMilestonePair(ML_EVENT_TYPE.fs3_level_42_day_play_3, ML_EVENT_TYPE.fs4_level_42_day_play_3);
        else if (n == 30) reports.LogMilestonePair(ML_EVENT_TYPE.fs3_level_30_day_play_3, ML_EVENT_TYPE.fs4_level_30_day_play_3);
    }

    private void ReplayReport() => ActionReport(Feature_LEVEL_STATUS.BUTTON._replay, Record.GetLevelShow() - 1, RunningSeconds - timeLevel);

    private void AddStickReport() => ActionReport(Feature_LEVEL_STATUS.BUTTON._add_stick, Record.GetLevelShow() - 1, RunningSeconds - timeLevel);

    // The end report has already turned timeLevel into the duration when it ran; past its range it did
    // not, and the duration is taken here the same way.
    private void SkipReport()
    {
        int next = Record.GetLevelShow();
        // At next = 999 timeLevel already holds the seconds played; at 1000 it is still the start
        // second and is subtracted from the clock.
        int played = next < FirstUnreportedEnd ? timeLevel : RunningSeconds - timeLevel;
        ActionReport(Feature_LEVEL_STATUS.BUTTON._skip, next - 1, played);
    }

    /// <summary>
    /// Seconds come from the caller because timeLevel means a start or a duration depending on
    /// whether the end report has run.
    /// </summary>
    private void ActionReport(Feature_LEVEL_STATUS.BUTTON button, int level, int seconds) =>
        reports.LogEvent(new Feature_LEVEL_STATUS
        {
            action_name = Feature_LEVEL_STATUS.ACTION_NAME._aid,
            level = Text(level),
            button = button,
            turn_play = Text(turnPlay),
            time_play = Text(seconds),
            action_type = Feature_LEVEL_STATUS.ACTION_TYPE._action,
        });

    /// <summary>A plain analytics event, sent only once the remote configuration is initialised.</summary>
    public void LogAnalyticsEvent(string eventName)
    {
        if (reports.GateOpen) reports.Log(eventName);
    }
}
