using System.Globalization;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.App.Scenario;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;
using Vellmora.Levels;
using Vellmora.Levels.Generation;

namespace Vellmora.Game.Tests;

/// <summary>The board of the day: played as practice, kept in its own keys, told once.</summary>
public class DailyTests
{
    private static readonly DateTime Sunday = new(2027, 1, 3, 9, 0, 0);

    private static GameHost AtLevel(int level, DateTime now)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":" + level + ",\"diamond\":40}");
        var host = new GameHost(prefs, content: new Engine.FolderTextSource(Assets()), dateTime: new ManualDateTimeSource(now));
        using (host.world.Enter()) host.ads.CompleteInitialization();
        // Past the engaged-session count, which changes the record on its own.
        host.Advance(40);
        // The board is made at once, so a step after PLAY finds it in play.
        host.Ui.daily!.make = d => Task.FromResult(DailyBoards.Make(d));
        return host;
    }

    private static string Assets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!Directory.Exists(Path.Combine(dir.FullName, "assets", "levels"))) dir = dir.Parent!;
        return Path.Combine(dir.FullName, "assets");
    }

    /// <summary>The day's board by its shortest line, as click-stick steps.</summary>
    private static string Line(DateOnly day)
    {
        var board = DailyBoards.Make(day);
        var moves = Solver.FewestMoves(Board.FromIds(board.Board.Ids)).Moves;
        return string.Concat(moves.Select(m => "click-stick " + m.From + "\nadvance 0.4\nclick-stick " + m.To + "\nadvance 0.4\n"));
    }

    private static List<string> Script(GameHost host, string script)
    {
        var problems = new List<string>();
        ScenarioDriver driver;
        using (host.world.Enter())
        {
            driver = host.world.CreateObject("Scenario").AddComponent<ScenarioDriver>();
            driver.steps = ScenarioScript.Parse(script);
            driver.run = host.run;
            // The script's calendar is the game's own.
            driver.calendar = host.dateTime;
            driver.onProblem = (s, why) => problems.Add(s + ": " + why);
        }
        for (int i = 0; i < 100_000 && !driver.Done; i++) host.Frame();
        Assert.True(driver.Done);
        return problems;
    }

    private static string RecordText(GameHost host)
    {
        var copy = JsonRecords.TryDeserialize<GameData>(JsonRecords.Serialize(host.Record), out _)!;
        copy.timePlay = 0;
        return JsonRecords.Serialize(copy);
    }

    [Fact]
    public void A_scenario_plays_todays_daily_and_only_the_daily_keys_and_its_one_event_change()
    {
        var host = AtLevel(7, new DateTime(2027, 1, 2, 22, 0, 0));
        string record = RecordText(host);
        string saved = host.preferences.GetString(Constants.DATA_KEY);
        int won = host.Ui.profile!.profile.levelsWon;
        int journal = host.journal.entries.Count;
        int adCalls = host.ads.calls.Count;
        var day = DateOnly.FromDateTime(Sunday);
        int fewest = DailyBoards.Make(day).Fewest;

        var problems = Script(host, "set-clock 2027-01-03T09:00:00\nadvance 0.5\nkey D\nadvance 0.5\npress ButtonDailyPlay\nadvance 0.5\n"
            + Line(day) + "advance 2\npress ButtonCopyResult\nadvance 0.5\npress ButtonLeavePractice\nadvance 1\n");

        Assert.Empty(problems);
        // One event, the daily's; no free-play end, level report, advert or anything else.
        var added = host.journal.entries.Skip(journal).ToList();
        Assert.Equal([EventJournal.Analytics + ":" + DailyPanel.EndEvent], added.Select(e => e[..e.IndexOf(DailyPanel.EndEvent, StringComparison.Ordinal)] + DailyPanel.EndEvent));
        var end = host.analytics.events.Single(e => e.name == DailyPanel.EndEvent);
        Assert.Equal(["date", "moves", "fewest", "helps", "seconds", "streak"], end.parameters.Select(p => p.name));
        Assert.Equal("2027-01-03", end.parameters[0].text);
        Assert.Equal([fewest, fewest, 0], end.parameters.Skip(1).Take(3).Select(p => (int)p.number));
        Assert.InRange(end.parameters[4].number, 1, 60);
        Assert.Equal(1, end.parameters[5].number);
        Assert.DoesNotContain(host.analytics.events, e => e.name == GameManager.FreePlayEndEvent);
        // No advert: the banner held off the board and brought back with the level, nothing shown or loaded.
        Assert.Equal(["hide_banner:" + GameHost.HostBannerUnit, "show_banner:" + GameHost.HostBannerUnit], host.ads.calls.Skip(adCalls));

        // The streak keys, beside the profile's.
        Assert.Equal("1", host.preferences.GetString(DailyRecord.StreakKey));
        Assert.Equal("2027-01-03", host.preferences.GetString(DailyRecord.StreakDayKey));
        Assert.Equal("2027-01-03:" + fewest + ":" + fewest + ":0:0:0", host.preferences.GetString(DailyRecord.ResultsKey));
        Assert.Equal("Vellmora daily 2027-01-03 · " + fewest + " moves (fewest " + fewest + ") · no undo · streak 1", host.clipboard.text);

        // The progression as it was: the record, its saved text, the profile's wins, the level in play.
        Assert.False(host.Game.InPractice);
        Assert.Equal(record, RecordText(host));
        Assert.Equal(saved.Replace("\"timePlay\":0", ""), host.preferences.GetString(Constants.DATA_KEY).Replace("\"timePlay\":0", ""));
        Assert.Equal(won, host.Ui.profile.profile.levelsWon);
        Assert.Equal("LEVEL 8", host.Ui.textLevel!.text);
        Assert.Equal("perfect", host.Ui.daily!.buttonState!.text);
    }

    /// <summary>Helps are free but counted: the result says so, is no perfect, and a second solve of the day changes nothing.</summary>
    [Fact]
    public void Helps_are_free_but_counted_and_a_day_solved_again_keeps_its_first_result()
    {
        var host = AtLevel(7, Sunday);
        var daily = host.Ui.daily!;
        int items = host.Record.itemRollBack + host.Record.itemAddStick;
        Assert.Equal("not played", daily.buttonState!.text);
        Assert.True(host.Press(nameof(DailyPanel.ButtonDaily)));
        Assert.True(daily.IsShown);
        Assert.True(host.Press(nameof(DailyPanel.ButtonDailyPlay)));
        host.Frames(2);
        Assert.True(host.Game.InPractice);
        Assert.Equal("DAILY JAN 3", host.Ui.textLevel!.text);
        Assert.Equal(UIManager.DailyNote, host.Ui.textPracticeFree!.text);
        Assert.Equal("in progress", daily.buttonState.text);

        host.Press(nameof(UIManager.ButtonItemAddStick));
        host.Advance(HostSteps.Settle);
        var line = Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves;
        host.Taps(line[0].From, line[0].To);
        host.Press(nameof(UIManager.ButtonItemRollBack));
        host.Advance(HostSteps.Settle);
        foreach (var m in Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves) host.Taps(m.From, m.To);
        host.Advance(HostSteps.Settle);

        Assert.True(host.Ui.uiPracticePassed!.activeSelf);
        Assert.True(host.Press(nameof(DailyPanel.ButtonCopyResult)));
        var first = host.clipboard.text;
        Assert.Contains("· 1 undo · 1 extra stick · streak 1", first);
        Assert.Equal(items, host.Record.itemRollBack + host.Record.itemAddStick);
        Assert.StartsWith("solved · ", daily.buttonState.text);
        Assert.Equal(DailyState.Solved, daily.record.StateOf(DateOnly.FromDateTime(Sunday), DateOnly.FromDateTime(Sunday)));

        // AGAIN, clean this time: the day keeps its first solve, and the panel says so.
        Assert.True(host.Press(nameof(UIManager.ButtonPracticeAgain)));
        host.Advance(0.5);
        foreach (var m in Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves) host.Taps(m.From, m.To);
        host.Advance(HostSteps.Settle);
        Assert.Equal("Solved before: the first solve of the day stands", host.Ui.textPracticeBest!.text);
        Assert.True(host.Press(nameof(DailyPanel.ButtonCopyResult)));
        Assert.Equal(first, host.clipboard.text);
        Assert.Equal(2, host.analytics.events.Count(e => e.name == DailyPanel.EndEvent));
        Assert.Equal(1, daily.record.streak);
    }

    // Only a help that acted counts against the day: an undo with nothing to take back leaves a
    // perfect solve perfect, and a hint the player saw makes it no perfect.
    public static TheoryData<string, Action<GameHost>, DailyState, string?> HelpsBeforeTheLine => new()
    {
        { "an undo with nothing to take back", h => Assert.True(h.Press(nameof(UIManager.ButtonItemRollBack))), DailyState.Perfect, null },
        { "a hint", h =>
            {
                var hint = h.world.GetInstance<HintService>()!;
                hint.solve = b => Task.FromResult(Solver.FewestMoves(b));
                Assert.True(h.Press(nameof(UIManager.ButtonHint)));
                h.Frames(3);
                Assert.Equal(1, hint.hintsShown);
            }, DailyState.Solved, "1 hint" },
    };

    [Theory]
    [MemberData(nameof(HelpsBeforeTheLine))]
    public void A_help_counts_against_the_day_only_when_it_acted(string help, Action<GameHost> use, DailyState state, string? counted)
    {
        var host = AtLevel(7, Sunday);
        var day = DateOnly.FromDateTime(Sunday);
        Assert.True(host.Press(nameof(DailyPanel.ButtonDaily)));
        Assert.True(host.Press(nameof(DailyPanel.ButtonDailyPlay)));
        host.Frames(2);
        Assert.True(host.Game.InPractice);
        use(host);
        host.Advance(HostSteps.Settle);
        foreach (var m in Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves) host.Taps(m.From, m.To);
        host.Advance(HostSteps.Settle);

        Assert.True(host.Ui.uiPracticePassed!.activeSelf, help);
        Assert.Equal(state, host.Ui.daily!.record.StateOf(day, day));
        Assert.True(host.Press(nameof(DailyPanel.ButtonCopyResult)));
        if (counted is null) Assert.DoesNotContain(" · 1 ", host.clipboard.text);
        else Assert.Contains(" · " + counted, host.clipboard.text);
    }

    /// <summary>A past day from the calendar counts there and not in the streak; a day out of the calendar is refused with a toast.</summary>
    [Fact]
    public void A_past_day_from_the_calendar_counts_in_the_calendar_not_the_streak()
    {
        var host = AtLevel(3, Sunday);
        var daily = host.Ui.daily!;
        Assert.True(host.Press(nameof(DailyPanel.ButtonDaily)));
        // The cell before today's is yesterday.
        Assert.True(host.Press(nameof(DailyPanel.ButtonDailyDay) + (DailyRecord.CalendarDays - 2)));
        Assert.Equal("PLAY JAN 2", daily.playLabel!.text);
        Assert.True(host.Press(nameof(DailyPanel.ButtonDailyPlay)));
        host.Frames(2);
        Assert.Equal(DailyBoards.Make(new DateOnly(2027, 1, 2)).Board.Ids, host.Game.tempLevel!.ids);
        foreach (var m in Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves) host.Taps(m.From, m.To);
        host.Advance(HostSteps.Settle);

        Assert.Equal(DailyState.Perfect, daily.record.StateOf(new DateOnly(2027, 1, 2), DateOnly.FromDateTime(Sunday)));
        Assert.Equal(0, daily.record.streak);
        var end = host.analytics.events.Single(e => e.name == DailyPanel.EndEvent);
        Assert.Equal("2027-01-02", end.parameters[0].text);
        Assert.Equal(0, end.parameters[5].number);

        int toasts = host.toasts.messages.Count;
        using (host.world.Enter()) Assert.False(daily.Play(new DateOnly(2027, 1, 4)));
        Assert.Equal(toasts + 1, host.toasts.messages.Count);
    }

    /// <summary>A level's winning moment cannot be put aside: DAILY says so, as free play does.</summary>
    [Fact]
    public void The_daily_waits_with_a_toast_while_practice_must_wait()
    {
        var host = AtLevel(3, Sunday);
        host.Press(nameof(UIManager.ButtonTapToStart));
        host.Advance(0.5);
        var line = Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves;
        foreach (var m in line) host.Taps(m.From, m.To);
        host.Advance(0.2);
        Assert.True(host.Ui.uiLevelPassed!.activeSelf || host.Game.gameState == GameState.WIN);
        using (host.world.Enter()) host.Ui.daily!.ButtonDaily();
        Assert.False(host.Ui.daily.IsShown);
        Assert.Contains(host.toasts.messages, m => m.StartsWith("Practice can wait", StringComparison.Ordinal));
    }

    private static void SolveToday(GameHost host)
    {
        Assert.True(host.Press(nameof(DailyPanel.ButtonDaily)));
        Assert.True(host.Press(nameof(DailyPanel.ButtonDailyPlay)));
        host.Frames(2);
        Assert.True(host.Game.InPractice);
        foreach (var m in Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves) host.Taps(m.From, m.To);
        host.Advance(HostSteps.Settle);
        Assert.True(host.Press(nameof(UIManager.ButtonLeavePractice)));
        host.Advance(0.5);
    }

    /// <summary>The player's clock set back a day and then on two: each day's board counts in the calendar, the streak only in order.</summary>
    [Fact]
    public void A_clock_moved_back_and_on_counts_each_day_once_and_the_streak_in_order()
    {
        var host = AtLevel(5, Sunday);
        var daily = host.Ui.daily!;
        SolveToday(host);
        Assert.Equal(1, daily.record.CurrentStreak(new DateOnly(2027, 1, 3)));

        host.dateTime.Now = Sunday.AddDays(-1);
        host.Frame();
        Assert.Equal("not played", daily.buttonState!.text);
        SolveToday(host);
        Assert.NotNull(daily.record.ResultOf(new DateOnly(2027, 1, 2)));
        Assert.Equal((1, "2027-01-03"), (daily.record.streak, host.preferences.GetString(DailyRecord.StreakDayKey)));

        host.dateTime.Now = Sunday.AddDays(1);
        host.Frame();
        SolveToday(host);
        Assert.Equal((2, 2), (daily.record.streak, daily.record.longest));
        Assert.Equal([1, 1, 2], host.analytics.events.Where(e => e.name == DailyPanel.EndEvent).Select(e => (int)e.parameters[5].number));
        Assert.Equal("LEVEL 6", host.Ui.textLevel!.text);
    }

    [Fact]
    public void An_unreadable_daily_value_is_mended_at_launch_with_a_warning_in_the_log()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":3}");
        prefs.SetString(DailyRecord.StreakKey, "many");
        prefs.SetString(DailyRecord.ResultsKey, "2027-01-02:20:20:0:0:0,not a day");
        var host = new GameHost(prefs, content: new Engine.FolderTextSource(Assets()), dateTime: new ManualDateTimeSource(Sunday));
        host.Advance(1);

        Assert.Contains(host.log.lines, l => l.level == Engine.LogLevel.Warning && l.line.Contains(DailyRecord.StreakKey + " holds \"many\"", StringComparison.Ordinal));
        Assert.Equal("0", prefs.GetString(DailyRecord.StreakKey));
        Assert.Equal("2027-01-02:20:20:0:0:0", prefs.GetString(DailyRecord.ResultsKey));
        Assert.Equal(DailyState.Perfect, host.Ui.daily!.record.StateOf(new DateOnly(2027, 1, 2), new DateOnly(2027, 1, 3)));
    }

    /// <summary>The start panel's caption reads today's state every frame; with days kept, a frame still allocates nothing.</summary>
    [Fact]
    public void The_daily_caption_costs_a_frame_on_the_start_panel_nothing()
    {
        var host = AtLevel(5, Sunday);
        SolveToday(host);
        Assert.StartsWith("perfect", host.Ui.daily!.buttonState!.text);
        host.Advance(2);
        var counted = new FrameAllocations();
        long bytes = counted.Count("start panel", 200, host.Frame, () => host.Time);
        Assert.True(bytes == 0, bytes + " bytes over 200 frames" + counted.Detail);
    }

    /// <summary>With the keyboard alone: D opens the panel, the focus ring walks to a past day and PLAY, Space and Enter press them, and the end's COPY RESULT is Enter.</summary>
    [Fact]
    public void The_keyboard_alone_picks_a_past_day_plays_it_and_copies_its_result()
    {
        var host = AtLevel(4, Sunday);
        int clicks = 0;
        host.world.Input.Clicked += (_, _) => clicks++;
        void TabTo(string operation)
        {
            for (int i = 0; i < 60 && host.Controls().focusedButton?.operation != operation; i++) host.Key(Engine.KeyCode.Tab);
            Assert.Equal(operation, host.Controls().focusedButton?.operation);
        }

        host.Key(Engine.KeyCode.D);
        Assert.True(host.Ui.daily!.IsShown);
        TabTo(nameof(DailyPanel.ButtonDailyDay) + (DailyRecord.CalendarDays - 3));
        host.Key(Engine.KeyCode.Space);
        Assert.Equal("PLAY JAN 1", host.Ui.daily.playLabel!.text);
        TabTo(nameof(DailyPanel.ButtonDailyPlay));
        host.Key(Engine.KeyCode.Enter);
        host.Frames(2);
        Assert.Equal(DailyBoards.Make(new DateOnly(2027, 1, 1)).Board.Ids, host.Game.tempLevel!.ids);
        Assert.Equal(0, clicks);
        foreach (var m in Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves) host.Taps(m.From, m.To);
        host.Advance(HostSteps.Settle);
        host.Key(Engine.KeyCode.Enter);
        Assert.StartsWith("Vellmora daily 2027-01-01 · ", host.clipboard.text);
    }
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_board_started_is_kept_in_progress_and_the_calendar_counts_from_the_day_it_was_played_on(int daysBack)
    {
        // A player who leaves a started board (or the game) finds it in progress on the next start; a
        // past day played first must not turn the days between it and today into missed ones.
        var host = AtLevel(7, Sunday);
        var today = DateOnly.FromDateTime(Sunday);
        var day = today.AddDays(-daysBack);
        Assert.True(host.Press(nameof(DailyPanel.ButtonDaily)));
        Assert.True(host.Ui.daily!.Play(day));
        host.Advance(0.5);

        var stored = DailyRecord.Load(host.preferences, _ => { });
        Assert.Equal(DailyState.InProgress, stored.StateOf(day, today));
        for (int back = 1; back < daysBack; back++)
            Assert.Equal(DailyState.NotPlayed, stored.StateOf(today.AddDays(-back), today));
    }
}
