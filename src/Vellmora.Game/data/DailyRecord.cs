using System.Globalization;
using System.Text;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Data;

/// <summary>How a day stands in the calendar of daily boards.</summary>
public enum DailyState
{
    /// <summary>Today, not started yet.</summary>
    NotPlayed,

    /// <summary>Started and not solved yet.</summary>
    InProgress,

    Solved,

    /// <summary>Solved in the fewest moves with no undo, extra stick or hint.</summary>
    Perfect,

    /// <summary>A day gone by without a solve, since the player's first daily board.</summary>
    Missed,
}

/// <summary>The first solve of one day's board: its moves, the board's fewest, and each help used.</summary>
public readonly record struct DailyResult(DateOnly Date, int Moves, int Fewest, int Undos, int Sticks, int Hints)
{
    public int Helps => Undos + Sticks + Hints;

    public bool Perfect => Helps == 0 && Moves <= Fewest;
}

/// <summary>
/// The daily boards' streak and calendar. Each value lives under a key of its own beside the profile's
/// (never in the save record); a value that cannot be read is mended with a warning, as the profile's
/// are. A day counts once: its first solve is kept and a later one changes nothing. The streak only
/// grows by a board solved on its own day, and only by a day later than the last one it counted, so
/// a clock moved back cannot count a day twice and one moved on cannot count a day out of turn.
/// </summary>
public sealed class DailyRecord
{
    public const string ResultsKey = "daily_results";
    public const string StreakKey = "daily_streak";
    public const string LongestKey = "daily_longest_streak";
    public const string StreakDayKey = "daily_streak_day";
    public const string StartedKey = "daily_started";
    public const string FirstDayKey = "daily_first_day";

    public static readonly IReadOnlyList<string> Keys = [ResultsKey, StreakKey, LongestKey, StreakDayKey, StartedKey, FirstDayKey];

    /// <summary>The days the calendar shows, today among them.</summary>
    public const int CalendarDays = 30;

    /// <summary>Results kept: well past the calendar, and small enough for one preferences value.</summary>
    public const int KeptResults = 120;

    private const string DateForm = "yyyy-MM-dd";

    // A plain dictionary: the start panel asks it for today's state every frame, and a sorted one
    // allocates on each look-up.
    private readonly Dictionary<DateOnly, DailyResult> results = new();

    /// <summary>The run of days solved, as it stood at <see cref="streakDay"/>.</summary>
    public int streak;

    public int longest;

    /// <summary>The last day the streak counted, or null before the first.</summary>
    public DateOnly? streakDay;

    /// <summary>The last day whose board was started.</summary>
    public DateOnly? startedDay;

    /// <summary>
    /// The day the player first started a daily board on (the clock's day, not the board's). Days
    /// before it were not missed: there was no daily for them yet.
    /// </summary>
    public DateOnly? firstDay;

    public IReadOnlyDictionary<DateOnly, DailyResult> Results => results;

    public static string Text(DateOnly day) => day.ToString(DateForm, CultureInfo.InvariantCulture);

    public DailyResult? ResultOf(DateOnly day) => results.TryGetValue(day, out var r) ? r : null;

    /// <summary>The streak as it reads today: broken once a whole day has gone by unsolved.</summary>
    public int CurrentStreak(DateOnly today)
    {
        if (streakDay is not DateOnly last) return 0;
        // A clock set back shows the streak it had; it just cannot add to it.
        return last >= today.AddDays(-1) ? streak : 0;
    }

    public DailyState StateOf(DateOnly day, DateOnly today)
    {
        if (ResultOf(day) is { } r) return r.Perfect ? DailyState.Perfect : DailyState.Solved;
        if (startedDay == day) return DailyState.InProgress;
        return day < today && firstDay is DateOnly first && day >= first ? DailyState.Missed : DailyState.NotPlayed;
    }

    /// <summary>The last <see cref="CalendarDays"/> days up to today, the oldest first.</summary>
    public IEnumerable<(DateOnly day, DailyState state)> Calendar(DateOnly today)
    {
        for (int i = CalendarDays - 1; i >= 0; i--)
        {
            var day = today.AddDays(-i);
            yield return (day, StateOf(day, today));
        }
    }

    /// <summary>The board of <paramref name="day"/> started, on the clock's <paramref name="today"/>.</summary>
    public void Started(DateOnly day, DateOnly today)
    {
        startedDay = day;
        if (firstDay is not DateOnly first || today < first) firstDay = today;
    }

    /// <summary>
    /// A board solved. <paramref name="onItsDay"/> says it was started on its own date (a past day
    /// from the calendar is not); only then may it count for the streak. False when the day already
    /// had its solve, which stays.
    /// </summary>
    public bool Solved(DailyResult result, bool onItsDay)
    {
        if (results.ContainsKey(result.Date)) return false;
        results[result.Date] = result;
        Trim(results);
        if (onItsDay && (streakDay is not DateOnly last || result.Date > last))
        {
            streak = streakDay is DateOnly before && before == result.Date.AddDays(-1) ? streak + 1 : 1;
            streakDay = result.Date;
            longest = Math.Max(longest, streak);
        }
        return true;
    }

    public static DailyRecord Load(IPreferences store, Action<string> warn)
    {
        var r = new DailyRecord();
        if (store.HasKey(ResultsKey))
        {
            var text = store.GetString(ResultsKey, "");
            int bad = 0;
            foreach (var entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (TryReadResult(entry, out var result) && !r.results.ContainsKey(result.Date)) r.results[result.Date] = result;
                else bad++;
            }
            Trim(r.results);
            if (bad > 0)
            {
                warn("Daily: " + bad.ToString(CultureInfo.InvariantCulture) + " of the kept days in " + ResultsKey + " cannot be read; they are dropped");
                store.SetString(ResultsKey, r.ResultsText());
            }
        }
        r.streak = Count(store, StreakKey, warn);
        r.longest = Count(store, LongestKey, warn);
        r.streakDay = Day(store, StreakDayKey, warn);
        r.startedDay = Day(store, StartedKey, warn);
        r.firstDay = Day(store, FirstDayKey, warn);
        // Days solved before this key was kept still mark where the calendar's missed days begin.
        if (r.firstDay is null && r.results.Count > 0) r.firstDay = r.results.Keys.Min();
        if (r.streakDay is null && r.streak > 0)
        {
            warn("Daily: a streak of " + r.streak.ToString(CultureInfo.InvariantCulture) + " without its last day; it starts again");
            r.streak = 0;
            store.SetString(StreakKey, "0");
        }
        r.longest = Math.Max(r.longest, r.streak);
        return r;
    }

    public void Save(IPreferences store)
    {
        store.SetString(ResultsKey, ResultsText());
        store.SetString(StreakKey, streak.ToString(CultureInfo.InvariantCulture));
        store.SetString(LongestKey, longest.ToString(CultureInfo.InvariantCulture));
        store.SetString(StreakDayKey, streakDay is DateOnly s ? Text(s) : "");
        store.SetString(StartedKey, startedDay is DateOnly d ? Text(d) : "");
        store.SetString(FirstDayKey, firstDay is DateOnly f ? Text(f) : "");
    }

    /// <summary>"yyyy-MM-dd:moves:fewest:undos:sticks:hints", the days in order, comma between.</summary>
    private string ResultsText()
    {
        var text = new StringBuilder();
        foreach (var r in results.Values.OrderBy(v => v.Date))
        {
            if (text.Length > 0) text.Append(',');
            text.Append(Text(r.Date));
            foreach (int v in new[] { r.Moves, r.Fewest, r.Undos, r.Sticks, r.Hints }) text.Append(':').Append(v.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>Drops the oldest days past <see cref="KeptResults"/>.</summary>
    private static void Trim(Dictionary<DateOnly, DailyResult> kept)
    {
        while (kept.Count > KeptResults) kept.Remove(kept.Keys.Min());
    }

    private static bool TryReadResult(string entry, out DailyResult result)
    {
        result = default;
        var parts = entry.Split(':');
        if (parts.Length != 6 || !DateOnly.TryParseExact(parts[0], DateForm, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return false;
        var n = new int[5];
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(parts[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out n[i]) || n[i] > 100_000) return false;
        if (n[0] == 0) return false;
        result = new DailyResult(day, n[0], n[1], n[2], n[3], n[4]);
        return true;
    }

    private static int Count(IPreferences store, string key, Action<string> warn)
    {
        if (!store.HasKey(key)) return 0;
        var text = store.GetString(key, "");
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v)) return v;
        warn("Daily: " + key + " holds \"" + PlayerProfile.Shown(text.Length > 40 ? text[..40] : text) + "\", not a count; it starts again at 0");
        store.SetString(key, "0");
        return 0;
    }

    private static DateOnly? Day(IPreferences store, string key, Action<string> warn)
    {
        if (!store.HasKey(key)) return null;
        var text = store.GetString(key, "");
        if (text.Length == 0) return null;
        if (DateOnly.TryParseExact(text, DateForm, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return day;
        warn("Daily: " + key + " holds \"" + PlayerProfile.Shown(text.Length > 40 ? text[..40] : text) + "\", not a date; it is cleared");
        store.SetString(key, "");
        return null;
    }
}

/// <summary>The result line a player shares: the date, the moves against the fewest, the helps and the streak; never a move.</summary>
public static class DailyShare
{
    public static string Line(DailyResult r, int streak)
    {
        var line = new StringBuilder("Vellmora daily ");
        line.Append(DailyRecord.Text(r.Date));
        line.Append(" · ").Append(Plural(r.Moves, "move", "moves"));
        line.Append(" (fewest ").Append(r.Fewest.ToString(CultureInfo.InvariantCulture)).Append(')');
        line.Append(" · ").Append(r.Undos == 0 ? "no undo" : Plural(r.Undos, "undo", "undos"));
        if (r.Sticks > 0) line.Append(" · ").Append(Plural(r.Sticks, "extra stick", "extra sticks"));
        if (r.Hints > 0) line.Append(" · ").Append(Plural(r.Hints, "hint", "hints"));
        if (streak > 0) line.Append(" · streak ").Append(streak.ToString(CultureInfo.InvariantCulture));
        return line.ToString();
    }

    private static string Plural(int n, string one, string many) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);
}
