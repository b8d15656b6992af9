using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;
using Vellmora.Levels;
using Vellmora.Levels.Generation;

namespace Vellmora.Game.Tests;

/// <summary>Free play and replays are practice: the progression, its reports and its adverts never hear of them.</summary>
public class PracticeTests
{
    private const double DataManagerEngaged = 40;

    private static GameHost AtLevel(int level)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":" + level + ",\"diamond\":40}");
        var host = new GameHost(prefs, content: new Engine.FolderTextSource(Assets()));
        using (host.world.Enter()) host.ads.CompleteInitialization();
        // Past the engaged-session count, which changes the record on its own, and with the banner up.
        host.Advance(DataManagerEngaged);
        Assert.True(host.ads.bannerShown);
        return host;
    }

    /// <summary>The shipped assets, so a replay reads what a player's game reads.</summary>
    private static string Assets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!Directory.Exists(Path.Combine(dir.FullName, "assets", "levels"))) dir = dir.Parent!;
        return Path.Combine(dir.FullName, "assets");
    }

    /// <summary>Plays the board in play by its shortest line, helped by one undo and one extra stick on the way.</summary>
    private static int PlayOut(GameHost host)
    {
        host.Press(nameof(UIManager.ButtonItemAddStick));
        host.Advance(HostSteps.Settle);
        var line = Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves;
        host.Taps(line[0].From, line[0].To);
        host.Press(nameof(UIManager.ButtonItemRollBack));
        host.Advance(HostSteps.Settle);
        foreach (var m in Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves) host.Taps(m.From, m.To);
        host.Advance(HostSteps.Settle);
        return line.Count;
    }

    private static string RecordText(GameHost host)
    {
        // Play time keeps counting in practice as anywhere in the app; everything else must stay.
        var copy = JsonRecords.TryDeserialize<GameData>(JsonRecords.Serialize(host.Record), out _)!;
        copy.timePlay = 0;
        return JsonRecords.Serialize(copy);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    public void Replay_is_dimmed_and_takes_no_press_until_a_level_is_won(int level, bool live)
    {
        var host = AtLevel(level);
        Assert.True(host.Press(nameof(UIManager.ButtonFreePlay)));
        var panel = host.Ui.freePlay!;

        Assert.Equal(live, panel.replayButton!.CanPress);
        Assert.Equal(live ? 1f : FreePlayPanel.DimmedAlpha, panel.replayGroup!.alpha);
        Assert.Equal(live, host.Press(nameof(FreePlayPanel.ButtonReplayLevel)));
        Assert.Equal(live, host.Game.InPractice);
    }

    [Theory]
    [InlineData("code")]
    [InlineData("replay")]
    public void Practice_leaves_the_record_the_reports_and_the_adverts_untouched(string kind)
    {
        var host = AtLevel(7);
        host.ads.ready.Add(GameHost.HostInterstitialUnit);
        host.ads.ready.Add(GameHost.HostRewardedUnit);
        string before = RecordText(host);
        string savedBefore = host.preferences.GetString(Constants.DATA_KEY);
        int events = host.journal.entries.Count;
        int adCalls = host.ads.calls.Count;
        int won = host.Ui.profile!.profile.levelsWon;

        Assert.True(host.Press(nameof(UIManager.ButtonFreePlay)));
        var panel = host.Ui.freePlay!;
        Assert.True(panel.IsShown);
        string key;
        if (kind == "code")
        {
            using (host.world.Enter()) Assert.Null(panel.PlayCode("6x8-4242"));
            key = "6x8-4242";
            Assert.Equal(FreeBoards.Make(new FreeCode(6, 8, 4242)).Ids, host.Game.tempLevel!.ids);
        }
        else
        {
            host.Press(nameof(FreePlayPanel.ButtonReplayDown));
            Assert.Equal(6, panel.replayLevel);
            Assert.True(host.Press(nameof(FreePlayPanel.ButtonReplayLevel)));
            key = "level_6";
            Assert.Equal(host.Game.ParOf("levels/Lv_6"), host.Game.practice!.Fewest);
        }
        Assert.True(host.Game.InPractice);
        Assert.Equal(GameState.PLAYING, host.Game.gameState);

        // Restart and settings: neither shows an advert or costs a gem here (the hint's price is pinned in PracticeAsideTests).
        host.Press(nameof(UIManager.ButtonRestart));
        host.Advance(1);
        host.Press(nameof(UIManager.ButtonSetting));
        host.Press(nameof(UIManager.ButtonCloseSetting));
        PlayOut(host);

        Assert.Equal(GameState.WIN, host.Game.gameState);
        Assert.True(host.Ui.uiPracticePassed!.activeSelf);
        Assert.False(host.Ui.uiLevelPassed!.activeSelf);
        Assert.Equal(before, RecordText(host));
        Assert.Equal(2, host.Record.itemRollBack);
        Assert.Equal(2, host.Record.itemAddStick);
        Assert.Equal(40, host.Record.diamond);
        // Nor is a practice win one of the profile's levels won.
        Assert.Equal(won, host.Ui.profile.profile.levelsWon);
        // No advert of any kind: nothing shown or loaded, and the banner kept off the screen.
        Assert.Equal(["hide_banner:" + GameHost.HostBannerUnit], host.ads.calls.Skip(adCalls).Distinct());
        Assert.False(host.ads.bannerShown);
        // The one thing the journal heard is the end of the practice board.
        var added = host.journal.entries.Skip(events).ToList();
        Assert.Single(added);
        Assert.StartsWith(EventJournal.Analytics + ":" + GameManager.FreePlayEndEvent, added[0]);
        var end = host.analytics.events.Single(e => e.name == GameManager.FreePlayEndEvent);
        Assert.Equal(["code", "moves", "fewest", "seconds"], end.parameters.Select(p => p.name));
        Assert.Equal(kind == "code" ? key : "level_6", end.parameters[0].text);
        int moves = host.Game.attemptMoves;
        Assert.Equal(moves, (int)end.parameters[1].number);
        int fewest = Assert.IsType<int>(host.Game.practice!.Fewest);
        Assert.True(fewest > 0);
        Assert.Equal(fewest, (int)end.parameters[2].number);
        Assert.Equal(moves.ToString(System.Globalization.CultureInfo.InvariantCulture), host.preferences.GetString("practice_best_" + key));

        // Back to the progression: the same level, nothing reported, the record as it was saved.
        Assert.True(host.Press(nameof(UIManager.ButtonLeavePractice)));
        host.Advance(1);
        Assert.False(host.Game.InPractice);
        Assert.Equal(8, host.Record.GetLevelShow());
        Assert.Equal("LEVEL 8", host.Ui.textLevel!.text);
        Assert.Equal(savedBefore.Replace("\"timePlay\":0", ""), host.preferences.GetString(Constants.DATA_KEY).Replace("\"timePlay\":0", ""));
        Assert.Equal(events + 1, host.journal.entries.Count);
        Assert.True(host.ads.bannerShown);
    }

    /// <summary>A new player can open free play before the first level is won: its guide hand must not point at the practice board.</summary>
    [Fact]
    public void The_first_levels_guide_hand_leaves_with_it_and_comes_back_with_it()
    {
        var host = AtLevel(0);
        var hand1 = host.Ui.guideHand1!;
        var hand2 = host.Ui.guideHand2!;
        Assert.True(hand1.activeSelf);

        Assert.True(host.Press(nameof(UIManager.ButtonFreePlay)));
        host.Ui.freePlay!.find = (c, s, d, seed) => Task.FromResult(FreeBoards.Find(c, s, d, seed, FreePlayPanel.FindTries));
        Assert.True(host.Press(nameof(FreePlayPanel.ButtonFreePlayStart)));
        host.Frames(2);
        Assert.True(host.Game.InPractice);
        Assert.False(hand1.activeSelf);
        Assert.False(hand2.activeSelf);
        var line = Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves;
        host.Taps(line[0].From, line[0].To);
        Assert.False(hand1.activeSelf || hand2.activeSelf);

        Assert.True(host.Press(nameof(UIManager.ButtonLeavePractice)));
        host.Advance(1);
        Assert.True(hand1.activeSelf);
        Assert.False(hand2.activeSelf);
    }

    /// <summary>Without the skip the three helps stand centred in the bar, and go back to their places after.</summary>
    [Fact]
    public void The_three_helps_of_a_practice_board_stand_centred()
    {
        var host = AtLevel(3);
        // The buttons are found through their count badges: the play screen is not shown on the start panel.
        var helps = new[] { host.Ui.badgeRollBack!, host.Ui.badgeAddStick!, host.Ui.badgeHint! }.Select(b => b.transform.parent!).ToArray();
        Assert.Equal(["ButtonItemRollBack", "ButtonItemAddStick", nameof(UIManager.ButtonHint)], helps.Select(h => h.gameObject.name));
        float[] Centres() => helps.Select(h => h.gameObject.GetComponent<Engine.RectElement>()!.GetRect().Center.X).ToArray();
        var before = Centres();
        float middle = host.world.Screen.width / 2f;

        Assert.True(host.Press(nameof(UIManager.ButtonFreePlay)));
        host.Ui.freePlay!.find = (c, s, d, seed) => Task.FromResult(FreeBoards.Find(c, s, d, seed, FreePlayPanel.FindTries));
        Assert.True(host.Press(nameof(FreePlayPanel.ButtonFreePlayStart)));
        host.Frames(2);
        Assert.True(host.Game.InPractice);
        var centred = Centres();
        Assert.Equal(middle, centred[1], 1f);
        Assert.Equal(centred[1] - centred[0], centred[2] - centred[1], 1f);
        Assert.Equal(before[1] - before[0], centred[1] - centred[0], 1f);
        // Again from the same board, the helps stay where they are.
        Assert.True(host.Press(nameof(UIManager.ButtonRestart)));
        host.Advance(1);
        Assert.Equal(centred, Centres());

        Assert.True(host.Press(nameof(UIManager.ButtonLeavePractice)));
        host.Advance(1);
        Assert.Equal(before, Centres());
    }

    /// <summary>A practice board's best is replaced only by fewer moves; a stored best that cannot be read counts as none.
    /// The passed panel says which: a new best, or the best kept.</summary>
    [Theory]
    [InlineData("4", false, "4", "Your best here: 4 moves")]
    [InlineData("5", false, "5", "Your best here: 5 moves")]
    [InlineData("6", true, "5", "A new best for this board")]
    [InlineData("0", true, "5", "A new best for this board")]
    [InlineData("not a number", true, "5", "A new best for this board")]
    [InlineData(null, true, "5", "A new best for this board")]
    public void A_best_is_kept_only_when_it_is_beaten(string? stored, bool best, string kept, string shown)
    {
        var host = AtLevel(3);
        var board = new PracticeBoard("3x4-0", "3x4-0", FreeBoards.Make(new FreeCode(3, 4, 0)).Ids, 5) { Code = "3x4-0" };
        if (stored is not null) host.preferences.SetString(GameManager.BestKey(board), stored);
        using (host.world.Enter()) host.Ui.StartPractice(board);
        foreach (var m in Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves) host.Taps(m.From, m.To);
        host.Advance(HostSteps.Settle);
        Assert.Equal((5, best), host.Game.practiceResult);
        Assert.Equal(kept, host.preferences.GetString(GameManager.BestKey(board)));
        Assert.True(host.Ui.uiPracticePassed!.activeSelf);
        Assert.Equal(shown, host.Ui.textPracticeBest!.text);
    }

    /// <summary>RESTART on a practice board deals that board again from its start, and practice goes on.</summary>
    [Fact]
    public void Restart_on_a_practice_board_starts_that_board_again()
    {
        var host = AtLevel(3);
        var board = new PracticeBoard("3x4-0", "3x4-0", FreeBoards.Make(new FreeCode(3, 4, 0)).Ids, 5) { Code = "3x4-0" };
        using (host.world.Enter()) Assert.True(host.Ui.StartPractice(board));
        var start = host.Colours();
        var first = Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves[0];
        host.Taps(first.From, first.To);
        host.Advance(HostSteps.Settle);
        Assert.NotEqual(start, host.Colours());

        Assert.True(host.Press(nameof(UIManager.ButtonRestart)));
        host.Advance(HostSteps.Settle);
        Assert.True(host.Game.InPractice);
        Assert.Equal(start, host.Colours());
        Assert.Equal(0, host.Game.attemptMoves);
    }

    /// <summary>Back from practice, the level in play is not reported again, but the levels after it are, as always.</summary>
    [Fact]
    public void After_practice_the_next_levels_start_is_reported()
    {
        var host = AtLevel(7);
        Assert.True(host.Press(nameof(UIManager.ButtonFreePlay)));
        using (host.world.Enter()) Assert.Null(host.Ui.freePlay!.PlayCode("6x8-4242"));
        Assert.True(host.Press(nameof(UIManager.ButtonLeavePractice)));
        host.Advance(1);
        host.Press(nameof(UIManager.ButtonTapToStart));
        host.Advance(HostSteps.Settle);
        foreach (var m in Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves) host.Taps(m.From, m.To);
        host.Advance(HostSteps.Settle);
        Assert.True(host.Press(nameof(UIManager.ButtonNextLevel)));
        host.Advance(3);

        Assert.Contains(host.analytics.events, e => e.name == "level_status" &&
            e.parameters.Any(p => p.name == "action_type" && p.text == "_start") &&
            e.parameters.Any(p => p.name == "level" && p.text == "9"));
    }

    [Fact]
    public void Bad_codes_and_unwon_levels_are_refused_and_the_progression_stays()
    {
        var host = AtLevel(2);
        host.Press(nameof(UIManager.ButtonFreePlay));
        var panel = host.Ui.freePlay!;
        using (host.world.Enter())
        {
            Assert.Contains("sticks 20", panel.PlayCode("12x20-1"));
            Assert.Contains("not a code", panel.PlayCode("hello"));
            Assert.False(panel.PlayReplay(3));
            Assert.False(panel.PlayReplay(0));
        }
        Assert.StartsWith("Not a code: ", panel.codeNote!.text);
        Assert.False(host.Game.InPractice);
        Assert.Equal(2, panel.HighestPassed);
    }

    [Fact]
    public void The_copy_button_puts_the_code_on_the_clipboard()
    {
        var host = AtLevel(3);
        host.Press(nameof(UIManager.ButtonFreePlay));
        host.Press(nameof(FreePlayPanel.ButtonColoursUp));
        host.Press(nameof(FreePlayPanel.ButtonColoursUp));
        host.Press(nameof(FreePlayPanel.ButtonSticksUp));
        Assert.Equal((8, 10), (host.Ui.freePlay!.colours, host.Ui.freePlay.sticks));
        host.Press(nameof(FreePlayPanel.ButtonHard));
        // The board is dealt on a worker; the test holds its answer back to see the wait.
        var dealt = new TaskCompletionSource<FreeBoard>();
        var asked = new List<(int, int, FreeDifficulty, int)>();
        host.Ui.freePlay.find = (c, s, d, seed) =>
        {
            asked.Add((c, s, d, seed));
            return dealt.Task;
        };
        host.Press(nameof(FreePlayPanel.ButtonFreePlayStart));
        Assert.True(host.Ui.freePlay.Dealing);
        Assert.Equal("DEALING...", host.Ui.freePlay.playLabel!.text);
        host.Press(nameof(FreePlayPanel.ButtonFreePlayStart));
        host.Frames(3);
        Assert.False(host.Game.InPractice);
        var (colours, sticks, difficulty, seed) = Assert.Single(asked);
        dealt.SetResult(FreeBoards.Find(colours, sticks, difficulty, seed, FreePlayPanel.FindTries));
        host.Frames(2);
        Assert.False(host.Ui.freePlay.Dealing);
        Assert.Equal("PLAY", host.Ui.freePlay.playLabel.text);
        Assert.False(host.Ui.freePlay.IsShown);
        var code = host.Game.practice!.Code!;
        Assert.Equal(FreeDifficulty.Hard, FreeBoards.Make(ParseCode(code)).Difficulty);
        Assert.Equal(code, host.Ui.textLevel!.text);
        Assert.True(host.Press(nameof(UIManager.ButtonCopyCode)));
        Assert.Equal(code, host.clipboard.text);
        Assert.False(host.Ui.buttonSkip!.activeInHierarchy);
    }

    /// <summary>The practice bar gives the board's fewest moves when it is known, and says the helps are free.</summary>
    [Theory]
    [InlineData(5, "fewest 5 moves")]
    [InlineData(null, "")]
    public void The_practice_bar_shows_the_fewest_moves_known_and_free_helps(int? fewest, string note)
    {
        var host = AtLevel(3);
        var board = new PracticeBoard("3x4-0", "3x4-0", FreeBoards.Make(new FreeCode(3, 4, 0)).Ids, fewest) { Code = "3x4-0" };
        using (host.world.Enter()) Assert.True(host.Ui.StartPractice(board));
        Assert.Equal(note, host.Ui.textPracticeNote!.text);
        Assert.Equal(UIManager.PracticeNote, host.Ui.textPracticeFree!.text);
    }

    private sealed class RefusingClipboard : IClipboard
    {
        public bool SetText(string text) => false;
    }

    // COPY never claims a copy that did not happen: without a clipboard the toast gives the code to
    // write down instead.
    [Theory]
    [InlineData("works", true)]
    [InlineData("refuses", false)]
    [InlineData("missing", false)]
    public void The_copy_toast_says_whether_the_code_reached_the_clipboard(string clipboard, bool copied)
    {
        var host = AtLevel(3);
        if (clipboard == "refuses") host.Ui.clipboard = new RefusingClipboard();
        if (clipboard == "missing") host.Ui.clipboard = null;
        var board = new PracticeBoard("3x4-0", "3x4-0", FreeBoards.Make(new FreeCode(3, 4, 0)).Ids, 5) { Code = "3x4-0" };
        using (host.world.Enter()) Assert.True(host.Ui.StartPractice(board));
        Assert.True(host.Press(nameof(UIManager.ButtonCopyCode)));
        var told = Assert.Single(host.toasts.messages);
        Assert.Contains("3x4-0", told);
        Assert.Equal(copied, told.Contains("copied", StringComparison.Ordinal));
        Assert.Equal(copied ? "3x4-0" : null, host.clipboard.text);
    }

    private static FreeCode ParseCode(string text)
    {
        Assert.True(FreeCode.TryParse(text, out var code, out var error), error);
        return code;
    }
}
