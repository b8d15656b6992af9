using System.Reflection;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;
using Vellmora.Levels;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>The save record is written at named points of the game's logic, and the statistics with it.</summary>
public class SavePointTests
{
    private static List<SaveReason> Saves(GameHost host)
    {
        var saves = new List<SaveReason>();
        host.Store.Saved += () => saves.Add(host.Store.lastSaveReason!.Value);
        return saves;
    }

    [Fact]
    public void A_won_level_is_saved_once_at_the_tenth_gem_of_its_reward_with_the_statistics_beside_it()
    {
        var preferences = new MemoryPreferences();
        var host = ParTests.Host(ParTests.Table(ParTests.Shortest.Count), preferences);
        ParTests.Play(host, ParTests.Shortest);
        Assert.False(preferences.HasKey(PlayerProfile.LevelsWonKey));
        var saves = Saves(host);

        Assert.True(host.Press("ButtonNextLevel"));
        host.Advance(HostSteps.Settle * 2);

        Assert.Equal(new[] { SaveReason.LevelReward }, saves);
        Assert.Contains("\"level\":4", preferences.GetString(Constants.DATA_KEY));
        // Written by the save, with no panel ever opened.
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
