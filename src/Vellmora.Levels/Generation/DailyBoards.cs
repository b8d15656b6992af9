using System.Globalization;

namespace Vellmora.Levels.Generation;

/// <summary>The size and difficulty of the board of one weekday.</summary>
public readonly record struct DailyShape(int Colours, int Sticks, FreeDifficulty Difficulty);

/// <summary>The board of a date: its code ("daily-2027-01-03"), the free-play board under it, and how it was chosen.</summary>
public sealed record DailyBoard(DateOnly Date, DailyShape Shape, FreeBoard Board)
{
    public string Code => DailyBoards.CodeOf(Date);

    public int Fewest => Board.Fewest;
}

/// <summary>
/// One board a calendar date, the same on every machine: the date picks the weekday's size and
/// difficulty and a seed, and the free-play dealer does the rest, so a daily board is an ordinary
/// free-play board that everyone is handed on the same day. Nothing but the date goes in; the tests
/// pin a table of dates to their boards, because a change here or in the dealer would change dailies
/// players have already shared.
/// </summary>
public static class DailyBoards
{
    public const string Prefix = "daily-";

    /// <summary>What the code's form is, for messages.</summary>
    public const string Form = "daily-YYYY-MM-DD, e.g. daily-2027-01-03";

    /// <summary>Seeds tried for the weekday's difficulty before the nearest board is taken.</summary>
    public const int FindTries = 40;

    /// <summary>
    /// The week: small and easy at its start, larger towards Friday, the largest and hardest at the
    /// weekend, when there is time for it. Every size is one the free-play panel offers.
    /// </summary>
    public static DailyShape ShapeOf(DayOfWeek day) => day switch
    {
        DayOfWeek.Monday => new DailyShape(5, 7, FreeDifficulty.Easy),
        DayOfWeek.Tuesday => new DailyShape(6, 8, FreeDifficulty.Easy),
        DayOfWeek.Wednesday => new DailyShape(7, 9, FreeDifficulty.Medium),
        DayOfWeek.Thursday => new DailyShape(8, 10, FreeDifficulty.Medium),
        DayOfWeek.Friday => new DailyShape(9, 11, FreeDifficulty.Medium),
        DayOfWeek.Saturday => new DailyShape(10, 12, FreeDifficulty.Hard),
        _ => new DailyShape(11, 13, FreeDifficulty.Hard),
    };

    /// <summary>The seed the search for a date's board starts from; neighbouring days land far apart.</summary>
    public static int SeedOf(DateOnly date)
    {
        ulong mixed = (ulong)date.DayNumber * 0x9E3779B97F4A7C15UL;
        mixed ^= mixed >> 29;
        return (int)(mixed % (FreeCode.MaxSeed + 1));
    }

    public static string CodeOf(DateOnly date) => Prefix + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The board of a date. The search is the free-play one: a large board takes a moment, so callers keep it off the frame.</summary>
    public static DailyBoard Make(DateOnly date)
    {
        var shape = ShapeOf(date.DayOfWeek);
        var board = FreeBoards.Find(shape.Colours, shape.Sticks, shape.Difficulty, SeedOf(date), FindTries);
        return new DailyBoard(date, shape, board);
    }

    /// <summary>
    /// Reads a daily code, or a bare date: "daily-2027-01-03" or "2027-01-03", with spaces round it
    /// taken. Anything else is refused with what is wrong.
    /// </summary>
    public static bool TryParse(string? text, out DateOnly date, out string error)
    {
        date = default;
        var t = (text ?? "").Trim();
        if (t.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase)) t = t[Prefix.Length..];
        if (t.Length != 10 || !DateOnly.TryParseExact(t, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
        {
            var shown = (text ?? "").Trim();
            if (shown.Length > 24) shown = shown[..24] + "...";
            var chars = shown.Select(c => c >= ' ' && c <= '~' ? c : '?').ToArray();
            error = "\"" + new string(chars) + "\" is not a date (the form is " + Form + ")";
            return false;
        }
        error = "";
        return true;
    }
}
