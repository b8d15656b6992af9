using System.Globalization;
using System.Text;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Data;

/// <summary>
/// The player's name, best level, progress and play statistics. Each value lives in the preferences
/// store under a key of its own, never inside the save record, so the record keeps its exact form and
/// a reset record does not wipe the statistics. Values are written as invariant text; one that cannot
/// be read back (a damaged or hand-edited store) is mended to its default with a warning, and the next
/// save writes the mended value.
/// </summary>
public sealed class PlayerProfile
{
    public const string NameKey = "profile_name";
    public const string HighScoreKey = "profile_high_score";
    public const string ProgressKey = "profile_progress";
    public const string LevelsWonKey = "stats_levels_won";
    public const string PerfectKey = "stats_perfect_levels";
    public const string OverFewestKey = "stats_moves_over_fewest";
    public const string ParLevelsKey = "stats_levels_with_fewest";
    public const string PlaySecondsKey = "stats_play_seconds";
    public const string SkinsKey = "stats_skins_unlocked";
    public const string DayRunKey = "stats_day_run";
    public const string LongestDayRunKey = "stats_longest_day_run";
    public const string LastDayKey = "stats_last_day";

    /// <summary>Every key the profile owns, for tools and tests.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        NameKey, HighScoreKey, ProgressKey, LevelsWonKey, PerfectKey, OverFewestKey, ParLevelsKey,
        PlaySecondsKey, SkinsKey, DayRunKey, LongestDayRunKey, LastDayKey,
    ];

    public const string DefaultName = "Player";
    public const int MaxNameLength = 20;
    public const int LevelCount = GameManager.LevelFileCount;

    public string name = DefaultName;

    /// <summary>The best display level reached.</summary>
    public int highScore;

    /// <summary>Level files passed, 0 to 1000; the loop past the thousandth keeps it at 1000.</summary>
    public int progress;

    public int levelsWon;
    public int perfectLevels;

    /// <summary>Moves beyond the fewest, over the won levels whose fewest is known (<see cref="levelsWithFewest"/>).</summary>
    public long movesOverFewest;

    public int levelsWithFewest;
    public long playSeconds;
    public int skinsUnlocked;
    public int dayRun;
    public int longestDayRun;

    /// <summary>The last local day played, "yyyy-MM-dd", or "" before the first.</summary>
    public string lastDay = "";

    public double ProgressShare => Math.Clamp(progress / (double)LevelCount, 0, 1);

    /// <summary>Moves over the fewest per level, over the levels that have a fewest; null before the first.</summary>
    public double? OverFewestPerLevel => levelsWithFewest == 0 ? null : movesOverFewest / (double)levelsWithFewest;

    /// <summary>Null when the name may be kept, else why not. Kept as typed: nothing is trimmed.</summary>
    public static string? CheckName(string name)
    {
        if (name.Length == 0 || string.IsNullOrWhiteSpace(name)) return "a name needs at least one character";
        if (name.Length > MaxNameLength) return "at most " + MaxNameLength + " characters";
        foreach (char c in name)
            if (!IsPrintable(c)) return "only printable characters";
        return null;
    }

    /// <summary>Letters, digits, marks, punctuation, symbols and the plain space; no control, format or lone surrogate.</summary>
    public static bool IsPrintable(char c) => c == ' ' || char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.SpaceSeparator => false,
        _ => true,
    };

    /// <summary>
    /// The name as the screen shows it: the characters the game's font draws stand as they are, any
    /// other is written as \uXXXX, so a name never shows as boxes or draws anything but itself.
    /// </summary>
    public static string Shown(string text)
    {
        var shown = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c == '\\') shown.Append("\\\\");
            else if (c >= ' ' && c <= '~' || c >= '\u00A0' && c <= '\u017F' && c != '\u00AD') shown.Append(c);
            else shown.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return shown.ToString();
    }

    public static PlayerProfile Load(IPreferences store, Action<string> warn)
    {
        var p = new PlayerProfile();
        if (store.HasKey(NameKey))
        {
            var stored = store.GetString(NameKey, DefaultName);
            if (CheckName(stored) is { } why)
            {
                warn("Profile: the stored name cannot be used (" + why + "); it is \"" + DefaultName + "\" again");
                store.SetString(NameKey, DefaultName);
            }
            else p.name = stored;
        }
        p.highScore = (int)Number(store, HighScoreKey, 0, int.MaxValue, warn);
        p.progress = (int)Number(store, ProgressKey, 0, LevelCount, warn);
        p.levelsWon = (int)Number(store, LevelsWonKey, 0, int.MaxValue, warn);
        p.perfectLevels = (int)Number(store, PerfectKey, 0, int.MaxValue, warn);
        p.movesOverFewest = Number(store, OverFewestKey, 0, long.MaxValue, warn);
        p.levelsWithFewest = (int)Number(store, ParLevelsKey, 0, int.MaxValue, warn);
        p.playSeconds = Number(store, PlaySecondsKey, 0, long.MaxValue, warn);
        p.skinsUnlocked = (int)Number(store, SkinsKey, 0, GameData.SkinCount, warn);
        p.dayRun = (int)Number(store, DayRunKey, 0, int.MaxValue, warn);
        p.longestDayRun = (int)Number(store, LongestDayRunKey, 0, int.MaxValue, warn);
        if (p.perfectLevels > p.levelsWon || p.levelsWithFewest > p.levelsWon)
        {
            warn("Profile: more perfect or measured levels than levels won; those counts start again");
            p.perfectLevels = 0;
            p.levelsWithFewest = 0;
            p.movesOverFewest = 0;
        }
        if (store.HasKey(LastDayKey))
        {
            var day = store.GetString(LastDayKey, "");
            if (DateTime.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) p.lastDay = day;
            else
            {
                warn("Profile: " + LastDayKey + " is not a date; the run of days starts again");
                p.dayRun = 0;
            }
        }
        p.longestDayRun = Math.Max(p.longestDayRun, p.dayRun);
        return p;
    }

    public void Save(IPreferences store)
    {
        store.SetString(NameKey, name);
        Set(store, HighScoreKey, highScore);
        Set(store, ProgressKey, progress);
        Set(store, LevelsWonKey, levelsWon);
        Set(store, PerfectKey, perfectLevels);
        Set(store, OverFewestKey, movesOverFewest);
        Set(store, ParLevelsKey, levelsWithFewest);
        Set(store, PlaySecondsKey, playSeconds);
        Set(store, SkinsKey, skinsUnlocked);
        Set(store, DayRunKey, dayRun);
        Set(store, LongestDayRunKey, longestDayRun);
        store.SetString(LastDayKey, lastDay);
    }

    /// <summary>A level ended; a skipped one is no win.</summary>
    public void Count(LevelResult result)
    {
        if (result.Skipped) return;
        levelsWon++;
        if (result.Perfect) perfectLevels++;
        if (result.OverFewest is int over)
        {
            levelsWithFewest++;
            movesOverFewest += over;
        }
    }

    /// <summary>What the save record says about how far the player got.</summary>
    public void Follow(GameData record)
    {
        highScore = Math.Max(highScore, record.GetLevelShow());
        progress = Math.Max(progress, record.loopLevel > 0 ? LevelCount : Math.Clamp(record.level, 0, LevelCount));
        int skins = 0;
        foreach (bool owned in record.hopSkins)
            if (owned) skins++;
        skinsUnlocked = Math.Min(skins, GameData.SkinCount);
    }

    /// <summary>A day played: the run goes on from yesterday, starts again after a gap, and a clock set back changes nothing.</summary>
    public void PlayedOn(DateTime localNow)
    {
        var today = localNow.Date;
        string text = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (text == lastDay) return;
        if (lastDay.Length > 0 && DateTime.TryParseExact(lastDay, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var last))
        {
            if (today < last) return;
            dayRun = today == last.AddDays(1) ? dayRun + 1 : 1;
        }
        else dayRun = 1;
        lastDay = text;
        longestDayRun = Math.Max(longestDayRun, dayRun);
    }

    public static string Duration(long seconds)
    {
        long minutes = seconds / 60, hours = minutes / 60;
        if (hours > 0) return hours.ToString(CultureInfo.InvariantCulture) + " h " + (minutes % 60).ToString(CultureInfo.InvariantCulture) + " min";
        if (minutes > 0) return minutes.ToString(CultureInfo.InvariantCulture) + " min";
        return seconds.ToString(CultureInfo.InvariantCulture) + " s";
    }

    private static long Number(IPreferences store, string key, long min, long max, Action<string> warn)
    {
        if (!store.HasKey(key)) return min;
        var text = store.GetString(key, "");
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max) return v;
        warn("Profile: " + key + " holds \"" + Shown(text.Length > 40 ? text[..40] : text) + "\", not a count from " + min + " to " + max + "; it starts again at " + min);
        store.SetString(key, min.ToString(CultureInfo.InvariantCulture));
        return min;
    }

    private static void Set(IPreferences store, string key, long value) => store.SetString(key, value.ToString(CultureInfo.InvariantCulture));
}
