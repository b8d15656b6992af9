/*
 * Checks the record of daily boards, from a solve through the streak and calendar to storage and
 * the share text. Each test builds its own DailyRecord, feeds it solves and starts with fixed
 * dates, and reads the answer for a given "today", so the machine's clock plays no part. The
 * storage tests save into an in-memory store and load a second record from it, collecting warnings
 * through a callback. They also hold Load to writing repaired values back, so a damaged store
 * warns once and is then readable.
 */
using System.Globalization;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Tests;

public sealed class DailyRecordTests
{
    /// <summary>
    /// The exact pattern makes a mistyped date throw at once, on a machine of any culture.
    /// </summary>
    private static DateOnly D(string text) => DateOnly.ParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The defaults describe a perfect solve: 20 moves where 20 is the fewest, with no undo, extra
    /// stick or hint. A test that needs less than perfect overrides only what spoils it.
    /// </summary>
    private static DailyResult Win(string day, int moves = 20, int fewest = 20, int undos = 0) => new(D(day), moves, fewest, undos, 0, 0);

    // Each play is "DATE" (its board solved on its own day, whatever the clock said before) or
    // "DATE past" (a past day's board played from the calendar); then the streak as it reads on
    // the last day, the longest, and which plays counted at all.
    [Theory]
    [InlineData("days in a row", "2027-01-01 2027-01-02 2027-01-03", "2027-01-03", 3, 3, "yyy")]
    [InlineData("a missed day starts again", "2027-01-01 2027-01-02 2027-01-04", "2027-01-04", 1, 2, "yyy")]
    [InlineData("a day played twice counts once", "2027-01-01 2027-01-02 2027-01-02", "2027-01-02", 2, 2, "yyn")]
    [InlineData("a clock moved back adds nothing", "2027-01-05 2027-01-06 2027-01-03 2027-01-04", "2027-01-04", 2, 2, "yyyy")]
    [InlineData("and the streak goes on from where it was", "2027-01-05 2027-01-06 2027-01-03 2027-01-07", "2027-01-07", 3, 3, "yyyy")]
    [InlineData("a clock moved on forges no run", "2027-01-01 2027-01-10 2027-01-02 2027-01-03", "2027-01-10", 1, 1, "yyyy")]
    [InlineData("a past daily is in the calendar, not the streak", "2027-01-01 2027-01-02_past 2027-01-03", "2027-01-03", 1, 1, "yyy")]
    [InlineData("a whole day unsolved breaks the streak", "2027-01-01 2027-01-02", "2027-01-04", 0, 2, "yy")]
    [InlineData("yesterday solved keeps it standing today", "2027-01-01 2027-01-02", "2027-01-03", 2, 2, "yy")]
    [InlineData("a new year runs on", "2026-12-31 2027-01-01", "2027-01-01", 2, 2, "yy")]
    public void Streak_rules(string why, string plays, string today, int current, int longest, string counted)
    {
        // One record takes the plays in the order written, because several rows depend on a later
        // play carrying an earlier date.
        var record = new DailyRecord();
        var got = "";
        foreach (var play in plays.Split(' '))
        {
            // A play is ten characters of date with an optional "_past" after it, so play[..10]
            // reads the date in both forms.
            bool past = play.EndsWith("_past", StringComparison.Ordinal);
            // Solved answers whether the date was new to the record, not whether the streak grew:
            // the past play gives "y" although the streak restarts at 1 the day after. Only a date
            // already solved gives "n", as in "yyn".
            got += record.Solved(Win(play[..10]), onItsDay: !past) ? "y" : "n";
        }
        // The streak is read against a day, not just stored: solved on the 1st and 2nd, it is 2 on
        // the 3rd but 0 on the 4th, while the longest stays 2. Comparing tuples lets the message
        // name the row and show all three values.
        Assert.True((counted, current, longest) == (got, record.CurrentStreak(D(today)), record.longest), why + ": " + (got, record.CurrentStreak(D(today)), record.longest));
        // Whatever counted for the streak, every solved day is in the calendar.
        foreach (var play in plays.Split(' ')) Assert.NotNull(record.ResultOf(D(play[..10])));
    }

    [Fact]
    public void A_days_first_solve_stands_and_the_calendar_tells_perfect_from_solved_from_missed()
    {
        var record = new DailyRecord();
        var today = D("2027-01-30");
        // The first daily the player ever started: the days before it were not missed.
        record.Started(D("2027-01-20"), D("2027-01-20"));
        // 25 moves against a fewest of 22 is solved but not perfect.
        record.Solved(Win("2027-01-28", moves: 25, fewest: 22), true);
        // The fewest moves with one undo is also only solved, so perfect needs both.
        record.Solved(Win("2027-01-29", moves: 22, fewest: 22, undos: 1), true);
        record.Solved(Win("2027-01-30", moves: 22, fewest: 22), true);
        // A better second try is refused, and the 25 moves of the first stay.
        Assert.False(record.Solved(Win("2027-01-28", moves: 22, fewest: 22), true));
        Assert.Equal(25, record.ResultOf(D("2027-01-28"))!.Value.Moves);
        // Starting a later day must not move firstDay, which is checked below to be the 20th
        // still.
        record.Started(D("2027-01-27"), today);

        var calendar = record.Calendar(today).ToList();
        Assert.Equal(DailyRecord.CalendarDays, calendar.Count);
        Assert.Equal(D("2027-01-01"), calendar[0].day);
        // Skipping 18 of the days from 1 January begins at the 19th, before the first start and so
        // NotPlayed. The 20th to 26th are missed, the 27th is started but unsolved, the 28th and
        // 29th are solved and the 30th is perfect.
        Assert.Equal(
            [DailyState.NotPlayed, DailyState.Missed, DailyState.Missed, DailyState.Missed, DailyState.Missed, DailyState.Missed, DailyState.Missed, DailyState.Missed,
             DailyState.InProgress, DailyState.Solved, DailyState.Solved, DailyState.Perfect],
            calendar.Skip(18).Select(c => c.state));
        Assert.Equal(D("2027-01-20"), record.firstDay);
        Assert.Equal(DailyState.NotPlayed, new DailyRecord().StateOf(today, today));
    }

    [Fact]
    public void Every_value_saved_comes_back_under_its_own_keys()
    {
        var store = new MemoryPreferences();
        var saved = new DailyRecord();
        // Five different numbers, so two fields swapped in saving or loading would show.
        saved.Solved(new DailyResult(D("2027-01-02"), 34, 32, 1, 2, 3), true);
        saved.Solved(Win("2027-01-03"), true);
        saved.Started(D("2027-01-04"), D("2027-01-04"));
        saved.Save(store);
        Assert.All(DailyRecord.Keys, k => Assert.StartsWith("daily_", k));

        var warnings = new List<string>();
        var loaded = DailyRecord.Load(store, warnings.Add);

        Assert.Empty(warnings);
        // Sorted by date on both sides, so the order in which the results are held doesn't matter.
        Assert.Equal(saved.Results.Values.OrderBy(r => r.Date), loaded.Results.Values.OrderBy(r => r.Date));
        // firstDay is the 4th although the 2nd and 3rd were solved: it comes from Started, not
        // from Solved.
        Assert.Equal((2, 2, D("2027-01-03"), D("2027-01-04"), D("2027-01-04")), (loaded.streak, loaded.longest, loaded.streakDay, loaded.startedDay, loaded.firstDay));
    }

    [Fact]
    public void Only_the_newest_days_are_kept_past_the_limit_and_the_streak_runs_on()
    {
        var store = new MemoryPreferences();
        var record = new DailyRecord();
        var first = D("2026-09-01");
        // Five consecutive days more than are kept, so offsets 0 to 4 must go and offset 5 is the
        // oldest left.
        for (int i = 0; i < DailyRecord.KeptResults + 5; i++) record.Solved(new DailyResult(first.AddDays(i), 20, 20, 0, 0, 0), true);
        record.Save(store);
        var loaded = DailyRecord.Load(store, w => Assert.Fail(w));

        Assert.Equal(DailyRecord.KeptResults, loaded.Results.Count);
        Assert.Null(loaded.ResultOf(first.AddDays(4)));
        Assert.NotNull(loaded.ResultOf(first.AddDays(5)));
        // The streak is longer than the list of kept results, so it has to be stored as a number
        // and not counted from them.
        Assert.Equal(DailyRecord.KeptResults + 5, loaded.streak);
    }

    [Theory]
    [InlineData(DailyRecord.ResultsKey, "2027-01-02:34:32:0:0:0,garbage,2027-02-30:1:1:0:0:0", DailyRecord.ResultsKey, "2027-01-02:34:32:0:0:0")]
    [InlineData(DailyRecord.ResultsKey, "2027-01-02:0:32:0:0:0", DailyRecord.ResultsKey, "")]
    [InlineData(DailyRecord.StreakKey, "-3", DailyRecord.StreakKey, "0")]
    [InlineData(DailyRecord.LongestKey, "lots", DailyRecord.LongestKey, "0")]
    [InlineData(DailyRecord.StreakDayKey, "yesterday", DailyRecord.StreakKey, "0")]
    [InlineData(DailyRecord.StartedKey, "2027-13-01", DailyRecord.StartedKey, "")]
    [InlineData(DailyRecord.FirstDayKey, "monday", DailyRecord.FirstDayKey, "")]
    public void An_unreadable_value_is_mended_with_a_warning(string key, string stored, string mendedKey, string mended)
    {
        var store = new MemoryPreferences();
        var good = new DailyRecord();
        // A sound record is saved first, so the one overwritten key is the only thing to mend.
        good.Solved(Win("2027-01-02"), true);
        good.Save(store);
        store.SetString(key, stored);

        var warnings = new List<string>();
        var loaded = DailyRecord.Load(store, warnings.Add);

        Assert.NotEmpty(warnings);
        Assert.All(warnings, w => Assert.StartsWith("Daily: ", w));
        // Read from the store, not from the loaded record, to show that Load wrote the repair
        // back. Of three results only the readable one survives, since 30 February is no date. A
        // broken streak day resets the streak itself, which means nothing without its day.
        Assert.Equal(mended, store.GetString(mendedKey));
        // Loading the mended store again finds nothing to mend.
        var again = new List<string>();
        DailyRecord.Load(store, again.Add);
        Assert.Empty(again);
        // The longest run may not fall below the current one, whichever of the two was damaged.
        Assert.True(loaded.longest >= loaded.streak);
    }

    [Theory]
    [InlineData(34, 32, 0, 0, 0, 5, "Vellmora daily 2027-01-03 · 34 moves (fewest 32) · no undo · streak 5")]
    [InlineData(32, 32, 1, 0, 0, 1, "Vellmora daily 2027-01-03 · 32 moves (fewest 32) · 1 undo · streak 1")]
    [InlineData(40, 32, 3, 1, 2, 0, "Vellmora daily 2027-01-03 · 40 moves (fewest 32) · 3 undos · 1 extra stick · 2 hints")]
    [InlineData(1, 1, 0, 2, 1, 12, "Vellmora daily 2027-01-03 · 1 move (fewest 1) · no undo · 2 extra sticks · 1 hint · streak 12")]
    public void The_share_line_tells_the_result_and_nothing_of_the_solution(int moves, int fewest, int undos, int sticks, int hints, int streak, string line)
    {
        var result = new DailyResult(D("2027-01-03"), moves, fewest, undos, sticks, hints);
        // Zero undos are spelled out as "no undo", while zero sticks, hints or streak are left out
        // of the line. One of anything takes the singular.
        var text = DailyShare.Line(result, streak);
        Assert.Equal(line, text);
        // One line, and no stick numbers or colours that could be read as moves.
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain("→", text);
        Assert.DoesNotContain("stick 1", text);
    }
}
