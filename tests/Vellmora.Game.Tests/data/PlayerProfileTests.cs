using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Tests;

public sealed class PlayerProfileTests
{
    /// <summary>
    /// Every value of the profile comes back from the store as it was saved. Each lives under a key of
    /// its own, so one left out of the save would be lost at the next start without any other sign.
    /// </summary>
    [Fact]
    public void Every_value_saved_comes_back_at_the_next_start()
    {
        var store = new MemoryPreferences();
        var saved = new PlayerProfile
        {
            name = "Zoë 7",
            highScore = 412,
            progress = 311,
            levelsWon = 300,
            perfectLevels = 120,
            movesOverFewest = 5_000_000_000,
            levelsWithFewest = 250,
            playSeconds = 98_765,
            skinsUnlocked = 9,
            dayRun = 4,
            longestDayRun = 11,
            lastDay = "2026-12-24",
        };
        saved.Save(store);

        var warnings = new List<string>();
        var loaded = PlayerProfile.Load(store, warnings.Add);

        Assert.Equal(Values(saved), Values(loaded));
        Assert.Empty(warnings);
    }

    private static object[] Values(PlayerProfile p) =>
    [
        p.name, p.highScore, p.progress, p.levelsWon, p.perfectLevels, p.movesOverFewest, p.levelsWithFewest,
        p.playSeconds, p.skinsUnlocked, p.dayRun, p.longestDayRun, p.lastDay,
    ];

    /// <summary>The stored counts are read up to their largest value; one past it starts again at nothing.</summary>
    [Theory]
    [InlineData(PlayerProfile.ProgressKey, "1000", 1000)]
    [InlineData(PlayerProfile.ProgressKey, "1001", 0)]
    [InlineData(PlayerProfile.SkinsKey, "27", 27)]
    [InlineData(PlayerProfile.SkinsKey, "28", 0)]
    [InlineData(PlayerProfile.HighScoreKey, "0", 0)]
    public void A_stored_count_is_read_up_to_its_largest_value(string key, string stored, int read)
    {
        var store = new MemoryPreferences();
        store.SetString(key, stored);
        var warnings = new List<string>();

        var p = PlayerProfile.Load(store, warnings.Add);

        Assert.Equal(read, key switch
        {
            PlayerProfile.ProgressKey => p.progress,
            PlayerProfile.SkinsKey => p.skinsUnlocked,
            _ => p.highScore,
        });
        Assert.Equal(stored != read.ToString(System.Globalization.CultureInfo.InvariantCulture), warnings.Count == 1);
    }

    /// <summary>What the record says: the skins owned are counted, and a player in the loop has passed every file.</summary>
    [Theory]
    [InlineData(37, 0, 3, 37)]
    [InlineData(120, 1, 1, PlayerProfile.LevelCount)]
    public void The_profile_follows_the_records_level_and_skins(int level, int loopLevel, int owned, int progress)
    {
        var record = new GameData { level = level, loopLevel = loopLevel };
        for (int i = 0; i < owned; i++) record.hopSkins[i] = true;
        var p = new PlayerProfile();

        p.Follow(record);

        Assert.Equal((progress, owned), (p.progress, p.skinsUnlocked));
    }

    /// <summary>A run of days goes on from yesterday and starts again after a gap; the longest run is kept.</summary>
    [Fact]
    public void The_longest_run_of_days_outlasts_a_gap()
    {
        var p = new PlayerProfile();
        foreach (var day in new[] { 1, 2, 3, 5, 6 }) p.PlayedOn(new DateTime(2026, 12, day, 20, 0, 0));
        Assert.Equal((2, 3), (p.dayRun, p.longestDayRun));
        // A clock set back changes nothing.
        p.PlayedOn(new DateTime(2026, 12, 4, 9, 0, 0));
        Assert.Equal((2, 3, "2026-12-06"), (p.dayRun, p.longestDayRun, p.lastDay));
    }

    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59, "59 s")]
    [InlineData(60, "1 min")]
    [InlineData(3599, "59 min")]
    [InlineData(3600, "1 h 0 min")]
    [InlineData(7325, "2 h 2 min")]
    public void Play_time_reads_in_the_largest_whole_unit(long seconds, string shown) =>
        Assert.Equal(shown, PlayerProfile.Duration(seconds));
}
