/*
 * Checks scripted play: the text format of scenario scripts, the driver that carries them out, the
 * AutoPlayer that wins boards on its own, and the gate that fixes when worker answers arrive.
 * Script tests go through Run, which attaches a ScenarioDriver to a host's world, steps frames
 * until the script or the game ends, and collects steps and problems in one list. Autoplay tests
 * attach their player in the same way. The gate tests step single frames by hand, because the
 * exact frame of arrival is what they check.
 */
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.App.Scenario;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Tests;

public class ScenarioTests
{
    [Theory]
    [InlineData("advance", "line 1: advance needs a number")]
    [InlineData("advance -1", "line 1: advance needs a number")]
    [InlineData("advance 1e9", "line 1: advance needs a number")]
    [InlineData("click-stick x", "line 1: click-stick needs a stick index")]
    [InlineData("press", "line 1: press needs one name")]
    [InlineData("press two words", "line 1: press needs one name")]
    [InlineData("key Hyper", "line 1: unknown key 'Hyper'")]
    [InlineData("key 5", "line 1: unknown key '5'")]
    [InlineData("key None", "line 1: unknown key 'None'")]
    [InlineData("quit now", "line 1: quit takes no argument")]
    [InlineData("foreground now", "line 1: foreground takes nothing or '--call-back KEY'")]
    [InlineData("foreground --call-back", "line 1: foreground takes nothing or '--call-back KEY'")]
    [InlineData("foreground --call-back d1;rm", "line 1: --call-back needs a reminder key")]
    [InlineData("set-clock tomorrow", "line 1: set-clock needs a date")]
    [InlineData("# fine\n\njump 3", "line 3: unknown step 'jump'")]
    [InlineData("remote fetch", "line 1: remote needs 'fetch ok', 'fetch fail' or 'fetch slow SECONDS'")]
    [InlineData("remote pull ok", "line 1: remote needs 'fetch ok'")]
    [InlineData("remote fetch ok 3", "line 1: remote needs 'fetch ok'")]
    [InlineData("remote fetch slow", "line 1: remote needs 'fetch ok'")]
    [InlineData("remote fetch slow -2", "line 1: remote fetch slow needs a number of seconds")]
    public void A_bad_line_is_refused_with_its_number(string text, string message)
    {
        var e = Assert.Throws<ScenarioFormatException>(() => ScenarioScript.Parse(text));
        // Only the start is compared, which lets several remote rows give a shortened form of the
        // same longer message.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Every_step_kind_reads_back_as_written()
    {
        // The lines are already in the form that ToString writes, so parsing and printing must
        // give back identical text, including the optional arguments and the fraction.
        var written = new[] { "advance 0.5", "click-stick 3", "press ButtonNextLevel", "key escape", "ad interstitial loaded",
            "background", "foreground", "foreground --call-back d1-1", "set-clock 2026-12-31T23:00:00", "remote fetch ok", "remote fetch fail", "remote fetch slow 2.5", "quit" };
        var steps = ScenarioScript.Parse(string.Join("\n", written));
        Assert.Equal(written, steps.Select(s => s.ToString()));
        Assert.Equal(Enumerable.Range(1, written.Length), steps.Select(s => s.line));
    }

    /// <summary>
    /// Builds a host with two one-move levels, runs the script to its end and returns everything
    /// needed for checks. A test that passes no calendar must not expect set-clock to move one.
    /// </summary>
    private static (GameHost host, ScenarioDriver driver, List<string> events) Run(string script, ManualDateTimeSource? calendar = null)
    {
        var host = new GameHost(content: TestLevels.With((1, TestLevels.OneMove), (2, TestLevels.OneMove)));
        var events = new List<string>();
        ScenarioDriver driver;
        using (host.world.Enter())
        {
            // The component is created and filled in while the world is entered and before the
            // first frame, so the driver has its steps and callbacks by the time it is stepped.
            driver = host.world.CreateObject("Scenario").AddComponent<ScenarioDriver>();
            driver.run = host.run;
            driver.steps = ScenarioScript.Parse(script);
            driver.calendar = calendar;
            driver.onStep = s => events.Add(s.ToString());
            // Problems go into the same list as the steps, marked by a prefix, so tests can tell a
            // step that ran from one that could not be done.
            driver.onProblem = (s, why) => events.Add("problem " + s + ": " + why);
        }
        // The loop ends when the driver is done or the game asks to quit. The cap of 5000 frames
        // turns a stuck script into a failed check instead of a hang.
        for (int i = 0; i < 5000 && !driver.Done && !host.world.QuitRequested; i++) host.Frame();
        return (host, driver, events);
    }

    [Fact]
    public void A_scenario_wins_a_level_through_the_real_screens_and_reports_what_it_could_not_do()
    {
        // Sticks 0 and 1 win the first level, and the rest starts the second. Stick 7 and the
        // button Nothing do not exist, yet the script must carry on past both to quit.
        var (host, driver, events) = Run("click-stick 0\nclick-stick 1\nadvance 2\npress ButtonNextLevel\nadvance 3\npress ButtonTapToStart\nclick-stick 7\npress Nothing\nquit");
        Assert.True(host.world.QuitRequested);
        Assert.Equal(1, host.Record.level);
        Assert.Equal(10, host.Record.diamond);
        Assert.Equal(GameState.PLAYING, host.Game.gameState);
        Assert.Contains("problem click-stick 7: the board has 2 sticks", events);
        Assert.Contains("problem press Nothing: no button Nothing is shown", events);
        // The script has nine lines and all nine count, including the two that ended in a problem.
        Assert.Equal(9, driver.StepsRun);
    }

    /// <summary>
    /// "press" reaches only a button a click on its middle would reach, and the free-item popup's
    /// "no, thanks" spends no item that is not there.
    /// </summary>
    [Fact]
    public void Press_obeys_what_covers_a_button_and_no_item_count_goes_below_nothing()
    {
        // The settings screen lies over the add-stick button when it is pressed, so the press is
        // refused and both the item count and the number of sticks stay at 2.
        var (host, _, events) = Run("press ButtonTapToStart\nadvance 0.5\npress ButtonSetting\nadvance 1\npress ButtonItemAddStick\nadvance 1");
        Assert.Contains("problem press ButtonItemAddStick: ButtonItemAddStick is covered by another screen", events);
        Assert.Equal(2, host.Record.itemAddStick);
        Assert.Equal(2, host.Game.sticks.Count);

        Assert.True(host.Press("ButtonCloseSetting"));
        // The offer is opened directly with the count already at 0. Declining it must neither take
        // the count to -1 nor add a stick.
        host.Record.itemAddStick = 0;
        host.Ui.typePopupAddItems = TypeHelp.add_stick;
        host.Ui.screens.Open(Popup.ItemOffer);
        Assert.True(host.Press("ButtonNoThankPopupItem"));
        host.Advance(1);
        Assert.Equal(0, host.Record.itemAddStick);
        Assert.Equal(2, host.Game.sticks.Count);
    }

    /// <summary>The free-play panel, a replay and the way back, all through "press", "key" and "click-stick".</summary>
    [Fact]
    public void A_scenario_replays_a_won_level_as_practice_and_comes_back_to_the_progression()
    {
        // The first line wins level 1 and moves on. The second opens the free-play panel, replays
        // the level and wins it again, and the third starts another practice round and then leaves
        // it.
        var (host, _, events) = Run("click-stick 0\nclick-stick 1\nadvance 2\npress ButtonNextLevel\nadvance 3\n"
            + "key F\nadvance 0.5\npress ButtonReplayLevel\nadvance 0.5\npress ButtonCopyCode\nclick-stick 0\nclick-stick 1\nadvance 2\n"
            + "press ButtonPracticeAgain\nadvance 0.5\nkey L\nadvance 0.5");
        Assert.DoesNotContain(events, e => e.StartsWith("problem", StringComparison.Ordinal) && !e.Contains("ButtonCopyCode", StringComparison.Ordinal));
        // A replayed level has no code to copy: the button is not there.
        Assert.Contains(events, e => e.StartsWith("problem press ButtonCopyCode", StringComparison.Ordinal));
        // Two practice rounds are begun but only one is finished, so a single end event is
        // expected.
        Assert.Single(host.analytics.events, e => e.name == Puzzle.GameManager.FreePlayEndEvent);
        Assert.False(host.Game.InPractice);
        // Level and gems stand where the first, real win left them, which shows that the practice
        // win paid nothing. Its result is kept apart, as a best of 1 move for level 1.
        Assert.Equal(1, host.Record.level);
        Assert.Equal(10, host.Record.diamond);
        Assert.True(host.Ui.uiStart!.activeSelf);
        Assert.Equal("1", host.preferences.GetString("practice_best_level_1"));
    }

    [Fact]
    public void Autoplay_plays_a_free_play_code_in_its_fewest_moves_and_quits()
    {
        var host = new GameHost(content: TestLevels.With((1, TestLevels.OneMove)));
        AutoPlayer player;
        string? won = null;
        using (host.world.Enter())
        {
            player = host.world.CreateObject("Auto").AddComponent<AutoPlayer>();
            player.run = host.run;
            // Setting a free code makes the player open that board instead of playing the
            // progression; the win comes back through onPracticeWon.
            player.freeCode = "5x7-21";
            player.onPracticeWon = (code, moves, fewest) => won = code + " " + moves + " " + fewest;
        }
        for (int i = 0; i < 5000 && !host.world.QuitRequested; i++) host.Frame();
        Assert.Null(player.failure);
        // The board is generated again from the same size and number, and its fewest-move count is
        // compared with both values reported. The player must therefore reach the minimum, not
        // merely win.
        int fewest = Levels.Generation.FreeBoards.Make(new Levels.Generation.FreeCode(5, 7, 21)).Fewest;
        Assert.Equal("5x7-21 " + fewest + " " + fewest, won);
        Assert.True(host.world.QuitRequested);
        // A free-play win does not advance the progression.
        Assert.Equal(0, host.Record.level);
    }

    [Fact]
    public void Advance_waits_exactly_and_set_clock_moves_the_calendar()
    {
        var calendar = new ManualDateTimeSource();
        // The calendar stands still while game time runs: after the last half second it still
        // shows exactly the time that was set. The two waits add up to 2.0 seconds, and the upper
        // bound leaves room for the frames the steps themselves take.
        var (host, _, _) = Run("advance 1.5\nset-clock 2027-01-01T08:00:00\nadvance 0.5", calendar);
        Assert.Equal(new DateTime(2027, 1, 1, 8, 0, 0), calendar.Now);
        Assert.InRange(host.Time, 2.0, 2.1);
    }

    [Fact]
    public void Autoplay_wins_levels_through_the_next_level_flow()
    {
        var files = new List<(int, int[])>();
        int[] swap = { 10, 10, 11, 11, 11, 11, 10, 10, 0, 0, 0, 0, 0, 0, 0, 0 };
        // Level 1 is the one-move board and levels 2 to 4 share the longer one. That is one level
        // more than the three to be played.
        for (int f = 1; f <= 4; f++) files.Add((f, f == 1 ? TestLevels.OneMove : swap));
        var host = new GameHost(content: TestLevels.With(files.ToArray()));
        AutoPlayer player;
        var won = new List<int>();
        using (host.world.Enter())
        {
            player = host.world.CreateObject("Auto").AddComponent<AutoPlayer>();
            player.run = host.run;
            // The player stops after this many wins and asks the game to quit, which ends the loop
            // below before its frame cap.
            player.levels = 3;
            player.onLevelWon = (shown, moves, frames) => won.Add(shown);
        }
        for (int i = 0; i < 5000 && !host.world.QuitRequested; i++) host.Frame();
        Assert.Null(player.failure);
        // The callback reports the level number as shown, starting at 1, while the saved level
        // counts from 0 and so reads 3 after the third win.
        Assert.Equal(new[] { 1, 2, 3 }, won);
        Assert.Equal(3, host.Record.level);
        // The third win ends the run before its gems fly.
        Assert.Equal(20, host.Record.diamond);
        Assert.Equal(0, host.world.Log.ErrorCount);
    }

    [Fact]
    public void Through_a_scripted_run_s_answer_gate_the_solver_s_verdict_lands_in_the_frame_after_the_question()
    {
        // Stick 3's yellow onto stick 1 leaves no winning line.
        int[] ids = TestLevels.Ids(new[] { TestLevels.Y, TestLevels.R, TestLevels.B, TestLevels.R }, new[] { TestLevels.Y },
            new[] { TestLevels.B, TestLevels.B, TestLevels.R, TestLevels.B }, new[] { TestLevels.Y, TestLevels.R, TestLevels.Y });
        var prefs = new MemoryPreferences();
        // The saved level has to be in the store before the host is built, since the host reads
        // its progress from there.
        prefs.SetString(Constants.DATA_KEY, "{\"level\":3}");
        var answers = new ScenarioAnswers();
        var host = new GameHost(prefs, TestLevels.Everywhere(ids), answers: answers);
        var notice = host.Ui.GetComponent<Vellmora.Game.Ui.NoWinningLineNotice>()!;
        host.Press("ButtonTapToStart");
        host.Advance(0.1);
        // Tapping stick 3 lifts its top ring and tapping stick 1 drops it there, which makes the
        // losing move.
        host.ClickStick(3);
        host.ClickStick(1);

        // The question is asked in the frame the move settles; the real solver runs on a worker and its
        // answer is let in by the next frame, which waits for the worker if it has to.
        int asked = notice.checksStarted;
        // Steps until a new check is counted, so the test need not know how long the move takes to
        // settle. The limit of 200 frames stops the wait if no check is ever started.
        int frames = 0;
        while (notice.checksStarted == asked && frames++ < 200) host.Frame();
        // The answer is still held at the gate in the frame of the question, so the notice must be
        // hidden. One more frame empties the gate and shows it.
        Assert.Equal(1, answers.Held);
        Assert.False(notice.IsShown);
        host.Frame();
        Assert.Equal(0, answers.Held);
        Assert.True(notice.IsShown);
        Assert.Contains(host.log.lines, l => l.line == "No winning line left");
    }

    [Fact]
    public void Through_a_scripted_run_s_answer_gate_the_daily_board_is_dealt_in_the_frame_after_it_is_asked_for()
    {
        // The same gate is handed to the host here, and it holds the daily board as it held the
        // solver's answer.
        var answers = new ScenarioAnswers();
        var host = new GameHost(answers: answers);
        var daily = host.Ui.GetComponent<Vellmora.Game.Ui.DailyPanel>()!;
        host.Press(nameof(Vellmora.Game.Ui.DailyPanel.ButtonDaily));
        host.Press(nameof(Vellmora.Game.Ui.DailyPanel.ButtonDailyPlay));

        // However soon the worker is done, the board waits at the gate for the next frame, and that
        // frame waits for the worker: the deal lands at the same game time in every run.
        Assert.True(daily.Dealing);
        // One answer is held and no deal is logged yet. After a single further frame the dealing
        // flag drops and the log line appears, however fast or slow the worker was.
        Assert.Equal(1, answers.Held);
        Assert.DoesNotContain(host.log.lines, l => l.line.StartsWith("Daily: daily-", StringComparison.Ordinal));
        host.Frame();
        Assert.False(daily.Dealing);
        Assert.Contains(host.log.lines, l => l.line.StartsWith("Daily: daily-", StringComparison.Ordinal));
    }
}
