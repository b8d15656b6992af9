using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Tests;

/// <summary>
/// What a game killed at any moment keeps: the record and the statistics counted from it as they
/// stood at the last save point, written together, with the play time up to it.
/// </summary>
public class SavePointTests
{
    /// <summary>The store as a disk would see it: each write alone, or a batch's writes together.</summary>
    private sealed class BatchWatchingPreferences : IPreferences
    {
        public readonly MemoryPreferences inner = new();
        public readonly List<List<string>> writes = new();
        private List<string>? batch;

        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => Note(key, () => inner.SetInt(key, value));
        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) => Note(key, () => inner.SetFloat(key, value));
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => Note(key, () => inner.SetString(key, value));
        public void DeleteKey(string key) => Note(key, () => inner.DeleteKey(key));
        public void Save() { }

        public void Batch(Action write)
        {
            batch = new List<string>();
            write();
            writes.Add(batch);
            batch = null;
        }

        private void Note(string key, Action write)
        {
            write();
            if (batch is not null) batch.Add(key);
            else writes.Add(new List<string> { key });
        }

        /// <summary>The write (a batch or a single key) that last wrote <paramref name="key"/>.</summary>
        public List<string> LastWriteOf(string key) => writes.Last(w => w.Contains(key));
    }

    private static GameHost Launch(IPreferences prefs) => new(prefs, TestLevels.Everywhere(TestLevels.OneMove));

    private static GameData Stored(IPreferences prefs) => JsonRecords.TryDeserialize<GameData>(prefs.GetString(Constants.DATA_KEY), out _)!;

    [Fact]
    public void A_won_level_is_on_the_disk_with_its_statistics_while_the_level_passed_panel_shows()
    {
        var prefs = new BatchWatchingPreferences();
        var host = Launch(prefs);

        host.ClickStick(0);
        host.ClickStick(1);
        host.Advance(1);

        // Neither NEXT, nor the advert, nor the gem flight has come: a game killed now keeps the win.
        Assert.Equal(GameState.WIN, host.Game.gameState);
        Assert.Equal(2, Stored(prefs).GetLevelShow());
        Assert.Equal("1", prefs.GetString(PlayerProfile.LevelsWonKey));
        // In one write: a kill can never leave the statistics a win behind the record.
        var write = prefs.LastWriteOf(Constants.DATA_KEY);
        Assert.Contains(PlayerProfile.LevelsWonKey, write);
        Assert.Contains(PlayerProfile.PlaySecondsKey, write);

        // The count-up's save still comes, and the level is counted once.
        Assert.True(host.Press("ButtonNextLevel"));
        host.Advance(HostSteps.Settle * 2);
        Assert.Equal(2, Stored(prefs).GetLevelShow());
        Assert.Equal("1", prefs.GetString(PlayerProfile.LevelsWonKey));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Every_save_point_carries_the_whole_seconds_played_so_far_and_the_fraction_waits()
    {
        var prefs = new BatchWatchingPreferences();
        var host = Launch(prefs);
        double start = host.world.Clock.time;

        host.Advance(30.4 - start);
        host.Store.UnlockSkinHop(1);
        Assert.Equal(30, Stored(prefs).timePlay);
        Assert.InRange(long.Parse(prefs.GetString(PlayerProfile.PlaySecondsKey)), 29, 30);

        // 0.4 + 0.8: the fraction left at the last save is not lost at the next.
        host.Advance(0.8);
        host.Store.UnlockSkinHop(2);
        Assert.Equal(31, Stored(prefs).timePlay);

        // Going to the background keeps its own rule: everything up to now, the fraction dropped.
        host.Advance(45.7 - host.world.Clock.time);
        host.Pause(true);
        Assert.Equal(45, Stored(prefs).timePlay);
        Assert.Empty(host.Errors());
    }
}
