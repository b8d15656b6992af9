/*
 * Checks how launches on different days are counted, and when the day 3 reports are sent. Each
 * test starts a real GameHost on a hand-set clock, closes it so that its record is saved, and
 * launches again on the same MemoryPreferences, which is the only state carried between launches.
 * Three things are kept apart: the login count and day offset under the UILogin7Day keys, the
 * store's own dayActive, and the saved GameData with one flag for each day. Results are read from
 * preferences, the host's journal of reports and its log.
 */
using Vellmora.Engine;
using System.Globalization;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Tests;

public class LoginDayTests
{
    /// <summary>
    /// Ten in the morning leaves almost 14 hours of the same calendar day for a second launch.
    /// </summary>
    private static readonly DateTime Day0 = new(2026, 4, 6, 10, 0, 0);

    /// <summary>
    /// What one passed check sends, in this order: both names to analytics, then both to social.
    /// The tests compare whole sequences, so a changed order fails as well as a missing report.
    /// </summary>
    private static readonly string[] DayPair =
        { "analytics:fs3_day_play_3", "analytics:fs4_day_play_3", "social:fs3_day_play_3", "social:fs4_day_play_3" };

    /// <summary>
    /// Sent after DayPair once the shown level is at least 30.
    /// </summary>
    private static readonly string[] Level30Pair =
        { "analytics:fs3_level_30_day_play_3", "analytics:fs4_level_30_day_play_3", "social:fs3_level_30_day_play_3", "social:fs4_level_30_day_play_3" };

    /// <summary>
    /// Sent after the level 30 reports once the shown level is at least 42, so such a launch sends
    /// twelve reports.
    /// </summary>
    private static readonly string[] Level42Pair =
        { "analytics:fs3_level_42_day_play_3", "analytics:fs4_level_42_day_play_3", "social:fs3_level_42_day_play_3", "social:fs4_level_42_day_play_3" };

    /// <summary>Launches on <paramref name="when"/>, plays a moment and closes the game, which saves the record.</summary>
    private static GameHost LaunchAndClose(MemoryPreferences preferences, DateTime when, int? level = null)
    {
        // The clock is fixed for the whole launch, and a null level leaves the start level to the
        // game.
        var host = new GameHost(preferences, TestLevels.Everywhere(TestLevels.OneMove),
            new GameOptions { skipSplash = true, startLevel = level }, dateTime: new ManualDateTimeSource(when));
        // The game has to run a little before it quits, so that the work of a launch is done
        // before the record is saved.
        host.Advance(0.2);
        host.Quit();
        return host;
    }

    /// <summary>Launches on each of the given calendar days after <see cref="Day0"/>; returns the last launch.</summary>
    private static GameHost LaunchOnDays(MemoryPreferences preferences, params int[] days)
    {
        // Days are launched in the order given and may go backwards. At least one is needed, or
        // the result is null in spite of its type.
        GameHost? last = null;
        foreach (var d in days) last = LaunchAndClose(preferences, Day0.AddDays(d));
        return last!;
    }

    /// <summary>
    /// Keeps the first word of each journal entry, the "target:name" part, and drops whatever
    /// follows it. The filter also matches the level 30 and level 42 names, so an empty result
    /// means that none of the three groups was sent.
    /// </summary>
    private static string[] DayThreeReports(GameHost host) =>
        host.journal.entries.Select(e => e.Split(' ')[0]).Where(n => n.Contains("day_play_3")).ToArray();

    /// <summary>
    /// The prefix picks out one kind of log line, and the order of logging is kept.
    /// </summary>
    private static string[] Lines(GameHost host, string start) =>
        host.log.lines.Select(l => l.line).Where(l => l.StartsWith(start, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Reads the record as it was saved, not as a host holds it, so it shows what the next launch
    /// will find. Without a readable record it gives null and the calling test fails.
    /// </summary>
    private static GameData Stored(MemoryPreferences preferences) =>
        JsonRecords.TryDeserialize<GameData>(preferences.GetString(Constants.DATA_KEY), out _)!;

    /// <summary>
    /// COUNT starts at 1 but DAY_ACTIVE at 0: the first is a number of days played, the second a
    /// distance from the first day.
    /// </summary>
    [Fact]
    public void The_first_launch_counts_one_login_day_at_offset_0_and_sends_nothing()
    {
        var preferences = new MemoryPreferences();
        var host = LaunchAndClose(preferences, Day0);

        Assert.Equal(1, preferences.GetInt(UILogin7Day.COUNT));
        Assert.Equal(0, preferences.GetInt(UILogin7Day.DAY_ACTIVE));
        Assert.Equal((0, 0), (host.Store.dayActive, host.Record.dayActive));
        Assert.True(host.Store.isFirstSession);
        Assert.True(DateTimeText.TryParse(preferences.GetString(Database.DATE_INITIALIZED), out var first));
        Assert.Equal(Day0, first);
        // Both dates are stamped from the same moment on the first launch, down to the same text.
        Assert.Equal(preferences.GetString(Database.DATE_INITIALIZED), preferences.GetString(UILogin7Day.LAST_DAY_PLAY));
        Assert.Empty(DayThreeReports(host));
        Assert.Equal(new[] { "count login :1" }, Lines(host, "count login :"));
        // The offset is logged only from the second launch on; the test below finds it there even
        // when it is still 0.
        Assert.Empty(Lines(host, "day_active : "));
        Assert.Equal(1, host.world.GetInstance<UILogin7Day>()!.countLogin);
        Assert.False(host.Store.CheckActiveDay03());
    }

    [Fact]
    public void A_second_launch_on_the_same_calendar_day_changes_no_counter()
    {
        var preferences = new MemoryPreferences();
        LaunchAndClose(preferences, Day0);
        var firstStamp = preferences.GetString(UILogin7Day.LAST_DAY_PLAY);

        // 13.9 hours after 10:00 is 23:54, just short of midnight.
        var host = LaunchAndClose(preferences, Day0.AddHours(13.9));

        Assert.Equal(1, preferences.GetInt(UILogin7Day.COUNT));
        Assert.Equal(0, preferences.GetInt(UILogin7Day.DAY_ACTIVE));
        // The stamp keeps the time of the day's first launch, since a later one on that day
        // doesn't rewrite it.
        Assert.Equal(firstStamp, preferences.GetString(UILogin7Day.LAST_DAY_PLAY));
        Assert.Equal(new[] { "day_active : 0" }, Lines(host, "day_active : "));
        Assert.False(host.Store.isFirstSession);
    }

    /// <summary>
    /// The check passes once three of the first four days are played, here on the third. The levels
    /// lie just below 30, on 30 and on 42, to show that the limits are inclusive.
    /// </summary>
    [Theory]
    [InlineData(29, new string[0])]
    [InlineData(30, new[] { "level 30" })]
    [InlineData(42, new[] { "level 30", "level 42" })]
    public void Launches_on_days_0_1_and_2_pass_the_day_3_check_once_with_the_pairs_the_shown_level_has_reached(int level, string[] levelPairs)
    {
        var preferences = new MemoryPreferences();
        LaunchOnDays(preferences, 0, 1);

        var host = LaunchAndClose(preferences, Day0.AddDays(2), level);

        Assert.Equal(2, preferences.GetInt(UILogin7Day.DAY_ACTIVE));
        Assert.Equal(3, preferences.GetInt(UILogin7Day.COUNT));
        Assert.Equal(new[] { true, true, true, false }, Stored(preferences).CheckLogin.Take(4));
        Assert.Equal(2, Stored(preferences).dayActive);
        Assert.Equal(new[] { "day_active : 2" }, Lines(host, "day_active : "));
        Assert.Equal(new[] { "count login :3" }, Lines(host, "count login :"));
        // Built up in the order of sending, because the comparison below is by sequence.
        var expected = DayPair.AsEnumerable();
        if (levelPairs.Contains("level 30")) expected = expected.Concat(Level30Pair);
        if (levelPairs.Contains("level 42")) expected = expected.Concat(Level42Pair);
        Assert.Equal(expected, DayThreeReports(host));
        // This stored flag is what outlasts the launch: the two launches below, later that day and
        // on day 3, send nothing more.
        Assert.Equal(1, preferences.GetInt(Database.CHECK_ACTIVE_DAY_03));

        Assert.Empty(DayThreeReports(LaunchAndClose(preferences, Day0.AddDays(2).AddHours(5), level)));
        Assert.Empty(DayThreeReports(LaunchAndClose(preferences, Day0.AddDays(3), level)));
    }

    /// <summary>
    /// Two of the first four days are not enough, and days 4 and 5 come too late to make up the
    /// third. The login count still reaches 4, so it can't stand in for the check.
    /// </summary>
    [Fact]
    public void Launches_on_days_0_and_3_only_never_pass_the_day_3_check()
    {
        var preferences = new MemoryPreferences();
        var day3 = LaunchOnDays(preferences, 0, 3);

        Assert.Equal(new[] { true, false, false, true }, Stored(preferences).CheckLogin.Take(4));
        Assert.Empty(DayThreeReports(day3));
        Assert.Empty(DayThreeReports(LaunchAndClose(preferences, Day0.AddDays(4))));
        Assert.Empty(DayThreeReports(LaunchAndClose(preferences, Day0.AddDays(5))));
        Assert.False(preferences.HasKey(Database.CHECK_ACTIVE_DAY_03));
        Assert.Equal(4, preferences.GetInt(UILogin7Day.COUNT));
    }

    // Only the first four days count: a day played later (the clock set back after it) is none of them.
    [Fact]
    public void A_day_after_the_fourth_never_counts_toward_the_day_3_check()
    {
        // Day 4 is played before day 3. Three days are then flagged, but only 0 and 3 are among
        // the first four, so the check must look at those flags and not at the number of days
        // played.
        var preferences = new MemoryPreferences();
        var back = LaunchOnDays(preferences, 0, 4, 3);

        Assert.Equal(3, back.Record.dayActive);
        Assert.Equal(new[] { true, false, false, true, true }, Stored(preferences).CheckLogin.Take(5));
        Assert.Empty(DayThreeReports(back));
        Assert.False(preferences.HasKey(Database.CHECK_ACTIVE_DAY_03));
    }

    /// <summary>
    /// The three days needn't be consecutive: with day 1 missed, the check passes on day 3, the
    /// last that can complete it.
    /// </summary>
    [Fact]
    public void Launches_on_days_0_2_and_3_pass_on_day_3()
    {
        var preferences = new MemoryPreferences();
        LaunchOnDays(preferences, 0, 2);
        Assert.False(preferences.HasKey(Database.CHECK_ACTIVE_DAY_03));

        Assert.Equal(DayPair, DayThreeReports(LaunchAndClose(preferences, Day0.AddDays(3))));
    }

    /// <summary>
    /// Subtracting days of the month or of the year would fail here. The rows cross a new year, the
    /// end of a leap year, the end of February (28th, 1st, 2nd: 3 days) and two years with one leap
    /// day, 365 + 366 = 731.
    /// </summary>
    [Theory]
    [InlineData("2026-12-31T20:00:00", "2027-01-01T09:00:00", 1)]
    [InlineData("2028-12-31T20:00:00", "2029-01-01T09:00:00", 1)]
    [InlineData("2026-02-27T12:00:00", "2026-03-02T12:00:00", 3)]
    [InlineData("2026-06-01T12:00:00", "2028-06-01T12:00:00", 731)]
    public void The_day_step_is_the_number_of_calendar_days_between_launches(string first, string second, int step)
    {
        var preferences = new MemoryPreferences();
        LaunchAndClose(preferences, DateTime.Parse(first, CultureInfo.InvariantCulture));

        LaunchAndClose(preferences, DateTime.Parse(second, CultureInfo.InvariantCulture));

        Assert.Equal(step, preferences.GetInt(UILogin7Day.DAY_ACTIVE));
        // However long the gap, the second launch adds one to the count.
        Assert.Equal(2, preferences.GetInt(UILogin7Day.COUNT));
    }

    /// <summary>
    /// From 23:00, nine hours later is already the next calendar day but no full 24 hours, giving 0
    /// and 1. After 45.6 hours it is 20:36 two dates on, giving 1 and 2. Thirty hours back, the
    /// record goes to -1 while the store stays at 0.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 1)]
    [InlineData(24, 1, 1)]
    [InlineData(45.6, 1, 2)]
    [InlineData(-30, 0, -1)]
    public void The_store_counts_whole_24_hour_periods_while_the_record_counts_calendar_days(double hoursLater, int storeDay, int recordDay)
    {
        var preferences = new MemoryPreferences();
        var firstLaunch = new DateTime(2026, 4, 6, 23, 0, 0);
        LaunchAndClose(preferences, firstLaunch);

        var host = LaunchAndClose(preferences, firstLaunch.AddHours(hoursLater));

        Assert.Equal((storeDay, recordDay), (host.Store.dayActive, host.Record.dayActive));
    }

    /// <summary>
    /// Both rows go back three days, the second across a new year.
    /// </summary>
    [Theory]
    [InlineData("2026-04-06T10:00:00", "2026-04-03T10:00:00", -3)]
    [InlineData("2027-01-02T10:00:00", "2026-12-30T10:00:00", -3)]
    public void A_clock_moved_backwards_steps_the_offset_back_marks_no_day_and_still_counts_the_launch(string first, string second, int offset)
    {
        var preferences = new MemoryPreferences();
        LaunchAndClose(preferences, DateTime.Parse(first, CultureInfo.InvariantCulture));

        var host = LaunchAndClose(preferences, DateTime.Parse(second, CultureInfo.InvariantCulture));

        Assert.Equal(offset, preferences.GetInt(UILogin7Day.DAY_ACTIVE));
        Assert.Equal(2, preferences.GetInt(UILogin7Day.COUNT));
        // Only day 0 is flagged: a negative offset has no place in the list and must not raise an
        // error.
        Assert.Equal(new[] { true }, Stored(preferences).CheckLogin.Where(d => d));
        Assert.Equal(0, host.Store.dayActive);
        Assert.Empty(host.Errors());
    }

    // The record keeps one flag for each of the first 30 days: day 29 is the last that marks one,
    // and a launch past them marks none and disturbs none.
    [Theory]
    [InlineData(28, true)]
    [InlineData(29, true)]
    [InlineData(30, false)]
    public void A_launch_marks_its_day_among_the_first_30_and_no_day_after_them(int day, bool marked)
    {
        // Day 0 is launched first because the offsets are measured from it.
        var preferences = new MemoryPreferences();
        var host = LaunchOnDays(preferences, 0, day);

        Assert.Equal(day, host.Record.dayActive);
        var days = Stored(preferences).CheckLogin;
        Assert.Equal(GameData.LoginDays, days.Count);
        // The list is indexed by offset, 0 to 29. Day 30 would be one past its end, so only day 0
        // is expected there.
        var expected = Enumerable.Range(0, GameData.LoginDays).Where(d => d == 0 || (marked && d == day));
        Assert.Equal(expected, Enumerable.Range(0, days.Count).Where(d => days[d]));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_record_with_a_short_day_list_is_filled_up_with_a_warning_and_its_days_count_as_usual()
    {
        var preferences = new MemoryPreferences();
        LaunchAndClose(preferences, Day0);
        var record = Stored(preferences);
        // The list is cut to two entries and claims day 1 as played, though only day 0 was
        // launched. The check below passes only if these entries survive the filling up.
        record.CheckLogin = new List<bool> { true, true };
        preferences.SetString(Constants.DATA_KEY, JsonRecords.Serialize(record));

        var host = LaunchAndClose(preferences, Day0.AddDays(2));

        var days = Stored(preferences).CheckLogin;
        Assert.Equal(GameData.LoginDays, days.Count);
        Assert.Equal(new[] { true, true, true }, days.Take(3));
        // Days added to fill the list count as not played.
        Assert.All(days.Skip(3), d => Assert.False(d));
        Assert.Equal(2, host.Record.dayActive);
        // Days 0, 1 and 2 played: three of the first four.
        Assert.NotEmpty(DayThreeReports(host));
        Assert.Contains(host.log.lines, l => l.level == LogLevel.Warning && l.line.Contains("CheckLogin"));
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// The first row looks like a date but isn't in the stored form, so it must be refused like the
    /// others and not guessed at.
    /// </summary>
    [Theory]
    [InlineData("06/04/2026 10:00:00")]
    [InlineData("garbage")]
    [InlineData("")]
    public void A_stored_date_that_cannot_be_read_counts_as_none(string unreadable)
    {
        var preferences = new MemoryPreferences();
        LaunchOnDays(preferences, 0, 1, 2);
        // Both dates are spoiled together, the one the offsets are measured from and the one of
        // the last day played.
        preferences.SetString(Database.DATE_INITIALIZED, unreadable);
        preferences.SetString(UILogin7Day.LAST_DAY_PLAY, unreadable);

        var host = LaunchAndClose(preferences, Day0.AddDays(5));

        Assert.Equal(0, host.Store.dayActive);
        Assert.True(DateTimeText.TryParse(preferences.GetString(Database.DATE_INITIALIZED), out var restarted));
        // Counting begins afresh on the day of this launch: the first date becomes day 5, the
        // offset 0 and the count 1, although three days had been counted before.
        Assert.Equal(Day0.AddDays(5), restarted);
        Assert.Equal(1, preferences.GetInt(UILogin7Day.COUNT));
        Assert.Equal(0, preferences.GetInt(UILogin7Day.DAY_ACTIVE));
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// An offset or a Z is accepted but not applied: 10:00+09:00 reads as 10:00, whatever time zone
    /// the machine is in. Month 13 and the dotted form are refused.
    /// </summary>
    [Theory]
    [InlineData("2026-04-06T10:00:00.0000000", true)]
    [InlineData("2026-04-06T10:00:00", true)]
    [InlineData("2026-04-06T10:00:00.0000000+09:00", true)]
    [InlineData("2026-04-06T10:00:00Z", true)]
    [InlineData("2026-13-06T10:00:00", false)]
    [InlineData("06.04.2026 10:00:00", false)]
    public void The_stored_form_keeps_the_wall_clock_time_as_written(string text, bool readable)
    {
        Assert.Equal(readable, DateTimeText.TryParse(text, out var local));
        if (readable) Assert.Equal(new DateTime(2026, 4, 6, 10, 0, 0), local);
        // Written with seven decimals and no offset, which is the first form read above, so a
        // stored date comes back unchanged.
        Assert.Equal("2026-04-06T10:00:00.0000000", DateTimeText.Format(new DateTime(2026, 4, 6, 10, 0, 0)));
    }
}
