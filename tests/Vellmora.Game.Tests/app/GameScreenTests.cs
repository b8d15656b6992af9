/*
 * The game screen is played here through button presses and stick clicks on a GameHost whose saved
 * record sets the level, gems and rating state. HostAt prepares that record and gives every level
 * file used the same one-move board, so Win can finish any level with two clicks. Tests then
 * advance time, because the win panel, gem flights and next level arrive over several frames, and
 * compare panels, record and stored JSON. GemFlightTests applies the same approach to reward
 * flights that overlap.
 */
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Tests;

public class GameScreenTests
{
    private static readonly int[] Level = TestLevels.OneMove;

    /// <summary>A host whose record starts at the given stored level counter.</summary>
    private static GameHost HostAt(int level, int diamond = 0, bool rated = false)
    {
        // The stored counter starts at 0 for the first level, so 0 shows as "LEVEL 1" and 24 is
        // the twenty-fifth.
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":" + level + ",\"diamond\":" + diamond + "}");
        if (rated) prefs.SetInt(UIManager.RATED, 1);
        var files = new List<(int, int[])>();
        // The highest counter used is 299, and its win leads on to one more level, so 302 files
        // leave no level without a board.
        for (int f = 1; f <= 302; f++) files.Add((f, Level));
        return new GameHost(prefs, TestLevels.With(files.ToArray()));
    }

    /// <summary>
    /// Picks up from stick 0 and drops on stick 1, which solves the board. The panel opens some
    /// time after the win is recorded, so the wait is needed before it can be checked.
    /// </summary>
    private static void Win(GameHost host)
    {
        host.ClickStick(0);
        host.ClickStick(1);
        host.Advance(1.5);
        Assert.True(host.Ui.uiLevelPassed!.activeSelf);
    }

    [Fact]
    public void First_level_shows_hand_one_then_hand_two_then_none_and_hides_both_hints()
    {
        var host = HostAt(0);
        var ui = host.Ui;
        Assert.Equal("LEVEL 1", ui.textLevel!.text);
        Assert.False(ui.uiTextTapToStart!.activeSelf);
        Assert.False(ui.uiTextGuide!.activeSelf);
        Assert.True(ui.guideHand1!.activeSelf);
        Assert.False(ui.guideHand2!.activeSelf);

        host.ClickStick(0);
        Assert.False(ui.guideHand1.activeSelf);
        Assert.True(ui.guideHand2.activeSelf);
        // Clicking the same stick again puts the selection back. The second hand goes away and the
        // first does not return, even when another stick is clicked.
        host.ClickStick(0);
        Assert.False(ui.guideHand2.activeSelf);
        host.ClickStick(1);
        Assert.False(ui.guideHand1.activeSelf);
        Assert.False(ui.guideHand2.activeSelf);
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    public void Later_levels_show_the_tap_hint_and_only_the_second_the_guide(int level, bool tapHint, bool guide)
    {
        var host = HostAt(level);
        Assert.Equal(tapHint, host.Ui.uiTextTapToStart!.activeSelf);
        Assert.Equal(guide, host.Ui.uiTextGuide!.activeSelf);
        Assert.False(host.Ui.guideHand1!.activeSelf);
    }

    /// <summary>
    /// The prompt depends on the counter after the win: 24 becomes 25 and prompts, while 25 becomes
    /// 26 and does not. A player who has rated is not prompted at either end of the range.
    /// </summary>
    [Theory]
    [InlineData(24, false, true)]
    [InlineData(49, false, true)]
    [InlineData(99, false, true)]
    [InlineData(299, false, true)]
    [InlineData(24, true, false)]
    [InlineData(299, true, false)]
    [InlineData(25, false, false)]
    public void The_rating_prompt_follows_the_wins_that_reach_25_50_100_300_until_rated(int before, bool rated, bool prompted)
    {
        var host = HostAt(before, rated: rated);
        Win(host);
        Assert.Equal(before + 1, host.Record.level);
        host.Press("ButtonNextLevel");
        // When a prompt is due, adverts are held back as soon as the button is pressed, before the
        // prompt itself appears.
        Assert.Equal(!prompted, host.Ui.canShowAds);
        Assert.False(host.Ui.uiLevelPassed!.activeSelf);
        host.Advance(3);
        Assert.Equal(prompted, host.world.GetInstance<RateGame>()!.main!.activeSelf);
        Assert.True(host.Ui.uiStart!.activeSelf);
        Assert.Equal(GameState.IDLE, host.Game.gameState);
    }

    [Fact]
    public void Count_up_from_95_schedules_the_next_level_at_100_and_ends_at_105()
    {
        // The win pays 10 gems, so the count runs from 95 to 105.
        var host = HostAt(5, diamond: 95);
        Win(host);
        host.Press("ButtonNextLevel");
        var saved = new List<int>();
        int levelBuiltAt = -1;
        for (int frame = 0; frame < 200; frame++)
        {
            host.Frame();
            // The stored JSON is read after each frame, and a value is added just when it differs
            // from the last, so the list shows which counts were saved on the way.
            var stored = host.preferences.GetString(Constants.DATA_KEY);
            int d = int.Parse(System.Text.RegularExpressions.Regex.Match(stored, "\"diamond\":(\\d+)").Groups[1].Value);
            if (saved.Count == 0 || saved[^1] != d) saved.Add(d);
            // Records the gem count on the first frame the game is idle again, which marks when
            // the next level was built.
            if (levelBuiltAt < 0 && host.Game.gameState == GameState.IDLE) levelBuiltAt = host.Record.diamond;
        }
        Assert.Equal(105, host.Record.diamond);
        Assert.Equal("105", host.Ui.textDiamond!.text);
        Assert.Contains(100, saved);
        // Passing 100 saves the record and the final 105 does not, so the store stays behind the
        // live count until something else saves.
        Assert.DoesNotContain(105, saved);
        Assert.InRange(levelBuiltAt, 100, 105);
    }

    [Fact]
    public void A_reward_of_30_in_steps_of_3_from_7_saves_only_at_10()
    {
        var host = HostAt(5, diamond: 7);
        // Thirty gems in steps of 3 make ten steps, 7 to 37. Of those counts 10 is the only
        // multiple of ten, and it is the one found in the store at the end. The game stays idle,
        // so this flight starts no level change.
        host.Ui.diamondEffect!.StartFlyDiamond(30, false);
        var counts = new List<int>();
        for (int frame = 0; frame < 200; frame++)
        {
            host.Frame();
            if (counts.Count == 0 || counts[^1] != host.Record.diamond) counts.Add(host.Record.diamond);
        }
        Assert.Equal(new[] { 7, 10, 13, 16, 19, 22, 25, 28, 31, 34, 37 }, counts);
        // The comma after 10 keeps the match from accepting a longer number such as 100.
        Assert.Contains("\"diamond\":10,", host.preferences.GetString(Constants.DATA_KEY));
        Assert.Equal(GameState.IDLE, host.Game.gameState);
    }

    [Fact]
    public void The_cheat_pays_only_on_its_fifth_press()
    {
        var host = HostAt(3, diamond: 12);
        for (int i = 0; i < 4; i++) Assert.True(host.Press("CheatGame"));
        Assert.Equal(12, host.Record.diamond);
        Assert.Empty(host.toasts.messages);
        host.Press("CheatGame");
        // The gems are set to 100000 and not added to the 12 already held.
        Assert.Equal(100000, host.Record.diamond);
        Assert.Equal("100000", host.Ui.textDiamond!.text);
        Assert.Equal(new[] { "Put your hand's up" }, host.toasts.messages);
        // A sixth press leaves the 5 gems alone, so the payout does not repeat with further
        // presses.
        host.Record.diamond = 5;
        host.Press("CheatGame");
        Assert.Equal(5, host.Record.diamond);
    }

    [Theory]
    [InlineData("ButtonSoundOnOff")]
    [InlineData("ButtonMusicOnOff")]
    [InlineData("ButtonHapticOnOff")]
    public void A_switch_flips_its_flag_and_shows_exactly_one_look(string operation)
    {
        var host = HostAt(3);
        host.Press("ButtonTapToStart");
        Assert.True(host.Press("ButtonSetting"));
        Assert.True(host.Ui.uiSetting!.activeSelf);
        var control = operation switch
        {
            "ButtonSoundOnOff" => host.Ui.uiSoundOnOff!,
            "ButtonMusicOnOff" => host.Ui.uiMusicOnOff!,
            _ => host.Ui.uiHapticOnOff!,
        };
        // The flag is read through a function so that each check sees the record's current value,
        // not one captured before the press.
        Func<bool> flag = operation switch
        {
            "ButtonSoundOnOff" => () => host.Record.sound,
            "ButtonMusicOnOff" => () => host.Record.music,
            _ => () => host.Record.haptic,
        };
        // Two presses cover both directions. Child 0 is the look for on and child 1 the look for
        // off, and exactly one is active after each press.
        for (int press = 0; press < 2; press++)
        {
            bool before = flag();
            Assert.True(host.Press(operation));
            Assert.Equal(!before, flag());
            Assert.Equal(!before, control.transform.GetChild(0).gameObject.activeSelf);
            Assert.Equal(before, control.transform.GetChild(1).gameObject.activeSelf);
        }
        Assert.True(host.Press("ButtonCloseSetting"));
        Assert.False(host.Ui.uiSetting.activeSelf);
    }

    [Fact]
    public void Restart_shows_the_start_panel_and_rebuilds_the_level()
    {
        var host = HostAt(3);
        host.Press("ButtonTapToStart");
        Assert.True(host.Ui.uiPlaying!.activeSelf);
        host.ClickStick(0);
        host.ClickStick(1);
        // Only 0.05 seconds pass, so the restart comes while the move is still under way; once the
        // win is registered, the same button changes nothing.
        host.Advance(0.05);
        Assert.True(host.Press("ButtonRestart"));
        Assert.True(host.Ui.uiStart!.activeSelf);
        Assert.False(host.Ui.uiPlaying.activeSelf);
        // Three hops on stick 0 show that the board was laid out again and the move undone.
        Assert.Equal(3, host.Game.sticks[0].hops.Count);
        Assert.Equal(GameState.IDLE, host.Game.gameState);
    }

    [Fact]
    public void Winning_the_first_level_flies_the_gems_at_once_and_the_second_level_follows()
    {
        var host = HostAt(0);
        Win(host);
        host.Press("ButtonNextLevel");
        // The flight has begun by the time the press returns, with no frame in between.
        Assert.Equal(1, host.Ui.diamondEffect!.flightsStarted);
        host.Advance(3);
        Assert.Equal(10, host.Record.diamond);
        Assert.Equal("LEVEL 2", host.Ui.textLevel!.text);
        Assert.True(host.Ui.uiStart!.activeSelf);
        Assert.Equal(0, host.world.Log.ErrorCount);
    }

    // Nor do they ask the player to watch an advert for nothing, or say anything.
    [Theory]
    [InlineData("ButtonRestart")]
    [InlineData("ButtonItemAddStick")]
    [InlineData("ButtonItemRollBack")]
    [InlineData("ButtonRewardSkipLevel")]
    public void Helps_pressed_after_the_winning_move_but_before_the_panel_change_nothing(string operation)
    {
        var host = HostAt(3);
        host.Press("ButtonTapToStart");
        host.ClickStick(0);
        host.ClickStick(1);
        // After 0.2 seconds the win is registered and the level counter has gone from 3 to 4, but
        // the panel is not open yet. This gap is what the test aims at.
        host.Advance(0.2);
        Assert.Equal(GameState.WIN, host.Game.gameState);
        Assert.Equal(4, host.Record.level);
        // These are taken after the win, so any later difference comes from the pressed help.
        int items = host.Record.itemAddStick, sticks = host.Game.sticks.Count;

        // The press itself is delivered and returns true; it is the help behind it that must do
        // nothing.
        Assert.True(host.Press(operation));
        host.Advance(1.5);

        Assert.Equal(4, host.Record.level);
        Assert.Equal(items, host.Record.itemAddStick);
        Assert.Equal(sticks, host.Game.sticks.Count);
        Assert.Equal(GameState.WIN, host.Game.gameState);
        Assert.True(host.Ui.uiLevelPassed!.activeSelf);
        Assert.DoesNotContain(host.ads.calls, c => c.StartsWith("show_rewarded", StringComparison.Ordinal));
        Assert.Empty(host.toasts.messages);
    }
}

/// <summary>
/// Covers two rewards in the air together, where a flight that worked from its own starting total
/// could overwrite the gems paid by the other.
/// </summary>
public class GemFlightTests
{
    /// <summary>
    /// The gap is the time in seconds between the two flights; at 0.0 both start before any frame
    /// runs.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.35)]
    [InlineData(0.7)]
    public void Overlapping_reward_flights_pay_every_gem(double gap)
    {
        var host = new GameHost(content: TestLevels.With((1, TestLevels.OneMove)));
        host.Record.diamond = 0;
        host.Ui.diamondEffect!.StartFlyDiamond(100, false);
        host.Advance(gap);
        host.Ui.diamondEffect.StartFlyDiamond(30, false);
        // Five seconds let both flights land. The total must be 100 + 30 = 130, in the record and
        // in the label alike.
        host.Advance(5);
        Assert.Equal(130, host.Record.diamond);
        Assert.Equal("130", host.Ui.textDiamond!.text);
    }
}
