using System.Reflection;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;
using Vellmora.Levels;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>
/// The save record is written at named points of the game's logic, and the statistics with it: what a
/// game killed at any moment keeps is the record and the statistics counted from it as they stood at
/// the last save point, written together, with the play time up to it.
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

    private static List<SaveReason> Saves(GameHost host)
    {
        var saves = new List<SaveReason>();
        host.Store.Saved += () => saves.Add(host.Store.lastSaveReason!.Value);
        return saves;
    }

    [Fact]
    public void A_level_is_saved_at_its_winning_move_and_once_more_at_the_tenth_gem_of_its_reward()
    {
        var preferences = new MemoryPreferences();
        var host = ParTests.Host(ParTests.Table(ParTests.Shortest.Count), preferences);
        var saves = Saves(host);
        ParTests.Play(host, ParTests.Shortest);
        Assert.Equal(new[] { SaveReason.Win }, saves);

        Assert.True(host.Press("ButtonNextLevel"));
        host.Advance(HostSteps.Settle * 2);

        Assert.Equal(new[] { SaveReason.Win, SaveReason.LevelReward }, saves);
        Assert.Contains("\"level\":4", preferences.GetString(Constants.DATA_KEY));
        // Written by the saves, with no panel ever opened.
        Assert.False(host.Ui.profile!.IsShown);
        Assert.Equal("1", preferences.GetString(PlayerProfile.LevelsWonKey));
    }

    [Fact]
    public void A_hint_is_saved_when_paid_and_again_when_a_stale_answer_gives_the_gems_back()
    {
        var preferences = new MemoryPreferences();
        preferences.SetString(Constants.DATA_KEY, "{\"level\":3,\"diamond\":50}");
        var host = new GameHost(preferences, Everywhere(ParTests.Level));
        var held = new TaskCompletionSource<ShortestSolution>();
        host.world.GetInstance<HintService>()!.solve = _ => held.Task;
        host.Press("ButtonTapToStart");
        host.Advance(0.1);
        var saves = Saves(host);

        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        host.Frames(3);
        Assert.Equal(new[] { SaveReason.HintPaid }, saves);
        Assert.Contains("\"diamond\":30", preferences.GetString(Constants.DATA_KEY));

        var first = ParTests.Shortest[0];
        host.Taps(first.From, first.To);
        held.SetResult(Solver.FewestMoves(Board.FromIds(ParTests.Level)));
        host.Frames(3);
        Assert.Equal(new[] { SaveReason.HintPaid, SaveReason.HintRefunded }, saves);
        Assert.Contains("\"diamond\":50", preferences.GetString(Constants.DATA_KEY));
    }

    [Fact]
    public void Going_to_the_background_counts_the_play_time_and_quitting_from_there_saves_again()
    {
        var host = HostSteps.Board(OneMove);
        host.Advance(3);
        var saves = Saves(host);

        host.Pause(true);
        host.Quit();

        Assert.Equal(new[] { SaveReason.PlayTime, SaveReason.Quit }, saves);
        Assert.True(host.Record.timePlay >= 3);
    }

    private static readonly MethodInfo[] Writes =
    {
        typeof(Database).GetMethod(nameof(Database.SaveData))!,
        typeof(Database).GetMethod(nameof(Database.Save))!,
    };

    /// <summary>Every method of the namespace's types (lambdas and routines included) that calls a write of the record.</summary>
    private static string[] WritersIn(string ns)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new List<string>();
        foreach (var type in typeof(Database).Assembly.GetTypes().Where(t => t.Namespace == ns))
        {
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                var il = method.GetMethodBody()?.GetILAsByteArray();
                if (il is null) continue;
                for (int i = 0; i + 4 < il.Length; i++)
                {
                    // call and callvirt, each followed by a method token.
                    if (il[i] != 0x28 && il[i] != 0x6F) continue;
                    int token = BitConverter.ToInt32(il, i + 1);
                    if (token >> 24 is not (0x06 or 0x0A)) continue;
                    try
                    {
                        if (Writes.Contains(method.Module.ResolveMethod(token))) found.Add(type.Name + "." + method.Name);
                    }
                    catch (ArgumentException)
                    {
                        // Bytes that only looked like a call.
                    }
                }
            }
        }
        return found.Distinct().Order().ToArray();
    }

    [Fact]
    public void No_screen_writes_the_save_record_itself()
    {
        // The scan finds the writes where they are meant to be.
        Assert.Contains("Database.ReadData", WritersIn("Vellmora.Game.Data"));
        Assert.Contains("GameManager.PayForHint", WritersIn("Vellmora.Game.Puzzle"));

        Assert.Empty(WritersIn("Vellmora.Game.Ui"));
    }
}
