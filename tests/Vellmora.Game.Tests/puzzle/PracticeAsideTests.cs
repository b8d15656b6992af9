using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;
using Vellmora.Levels;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>
/// A practice board puts the progression's level aside and brings it back as it was, or waits and says
/// why. Each case is played twice from the same start: once entering practice at a moment by a path,
/// playing the practice board and leaving, and once only waiting as long; afterwards both play on
/// through the next level, and everything the progression told the outside world must agree.
/// </summary>
public class PracticeAsideTests
{
    /// <summary>
    /// Winnable in a few moves; stick 3's yellow onto stick 1 leaves no winning line. Every level file
    /// is this board, so a replay is quick to play and the no-winning-line notice is one move away.
    /// </summary>
    private static readonly int[] Board = Ids(new[] { Y, R, B, R }, new[] { Y }, new[] { B, B, R, B }, new[] { Y, R, Y });

    /// <summary>Time given to the practice board, and waited by the run without it.</summary>
    private const double PracticeSeconds = 60;

    private const double EngagedSession = 40;

    public enum Moment { StartPanel, MidLevel, RingInFlight, WinningMove, LevelPassed, GemFlight, RatingDue, NoWinNotice }

    public enum Path { F, ProfileKey, SettingsProfile }

    private static GameHost Host(int level, int[]? board = null, MemoryPreferences? prefs = null)
    {
        prefs ??= new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":" + level + ",\"diamond\":40}");
        // The one value a run makes at random: both runs are the same installation.
        prefs.SetString("install_id", "0123456789abcdef0123456789abcdef");
        var host = new GameHost(prefs, Everywhere(board ?? Board), new GameOptions { skipSplash = true, playStuckBoards = true });
        // Answers in the frame they are asked for, so both runs see them at the same moment.
        host.Ui.GetComponent<NoWinningLineNotice>()!.solve = b => Task.FromResult(Solver.CanStillWin(b, NoWinningLineNotice.StateLimit));
        host.Ui.hint!.solve = b => Task.FromResult(Solver.FewestMoves(b, HintService.StateLimit));
        using (host.world.Enter()) host.ads.CompleteInitialization();
        host.Advance(EngagedSession);
        return host;
    }

    private static IReadOnlyList<Move> Line(GameHost host) => Solver.FewestMoves(LiveBoard.Of(host.Game)).Moves;

    /// <summary>Brings the level to the moment; both runs take exactly these steps.</summary>
    private static void Reach(GameHost host, Moment moment)
    {
        if (moment == Moment.StartPanel) return;
        Assert.True(host.Press(nameof(UIManager.ButtonTapToStart)));
        host.Advance(0.5);
        var line = Line(host);
        switch (moment)
        {
            case Moment.MidLevel:
                host.Taps(line[0].From, line[0].To);
                host.Taps(line[1].From, line[1].To);
                // And a ring lifted for the third.
                host.ClickStick(line[2].From);
                host.Advance(0.5);
                break;
            case Moment.RingInFlight:
                host.Taps(line[0].From);
                host.ClickStick(line[0].To);
                host.Frames(2);
                break;
            case Moment.NoWinNotice:
                host.Taps(3, 1);
                Assert.True(host.Ui.GetComponent<NoWinningLineNotice>()!.IsShown);
                break;
            default:
                for (int i = 0; i < line.Count - 1; i++) host.Taps(line[i].From, line[i].To);
                host.Taps(line[^1].From);
                host.ClickStick(line[^1].To);
                for (int f = 0; f < 50 && host.Game.gameState != GameState.WIN; f++) host.Frame();
                Assert.Equal(GameState.WIN, host.Game.gameState);
                if (moment == Moment.WinningMove) break;
                host.Advance(HostSteps.Settle);
                Assert.True(host.LevelPassedShown());
                if (moment == Moment.LevelPassed) break;
                Assert.True(host.Press(nameof(UIManager.ButtonNextLevel)));
                host.Advance(0.3);
                break;
        }
    }

    /// <summary>The way into practice; false when the path was refused (the toast says why).</summary>
    private static bool Enter(GameHost host, Path path)
    {
        switch (path)
        {
            case Path.F:
                host.Key(KeyCode.F);
                if (!host.Ui.freePlay!.IsShown) return false;
                using (host.world.Enter()) Assert.Null(host.Ui.freePlay.PlayCode("3x4-0"));
                return true;
            case Path.ProfileKey:
                host.Key(KeyCode.P);
                break;
            case Path.SettingsProfile:
                Assert.True(host.Press(nameof(UIManager.ButtonSetting)));
                Assert.True(host.Press(nameof(UIManager.ButtonProfile)));
                break;
        }
        Assert.True(host.Ui.profile!.IsShown);
        Assert.True(host.Press(nameof(UIManager.ButtonReplays)));
        if (!host.Ui.freePlay!.IsShown)
        {
            host.Press(nameof(ProfilePanel.ButtonCloseProfile));
            host.Press(nameof(UIManager.ButtonCloseSetting));
            return false;
        }
        Assert.True(host.Press(nameof(FreePlayPanel.ButtonReplayLevel)));
        return true;
    }

    /// <summary>The practice board played: an extra stick, a move taken back, a hint, and the win.</summary>
    private static void PlayPractice(GameHost host)
    {
        Assert.True(host.Game.InPractice);
        Assert.True(host.Press(nameof(UIManager.ButtonItemAddStick)));
        host.Advance(HostSteps.Settle);
        var line = Line(host);
        host.Taps(line[0].From, line[0].To);
        Assert.True(host.Press(nameof(UIManager.ButtonItemRollBack)));
        host.Advance(HostSteps.Settle);
        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        host.Advance(0.5);
        Assert.True(host.Ui.hint!.hintFrom >= 0);
        foreach (var m in Line(host)) host.Taps(m.From, m.To);
        host.Advance(HostSteps.Settle);
        Assert.True(host.Ui.uiPracticePassed!.activeSelf);
    }

    /// <summary>Plays on from wherever the level stands until the level after the next has been reached.</summary>
    private static int PlayOn(GameHost host, int untilLevel)
    {
        int ratings = 0;
        var notice = host.Ui.GetComponent<NoWinningLineNotice>()!;
        for (int step = 0; step < 40; step++)
        {
            host.Advance(HostSteps.Settle);
            var gm = host.Game;
            var rating = host.world.GetInstance<RateGame>();
            if (rating?.main is { activeInHierarchy: true })
            {
                ratings++;
                using (host.world.Enter()) rating.ClosePopUp();
                continue;
            }
            if (host.LevelPassedShown())
            {
                Assert.True(host.Press(nameof(UIManager.ButtonNextLevel)));
                host.Advance(4);
                continue;
            }
            if (gm.gameState == GameState.WIN) continue;
            if (host.Record.level >= untilLevel) return ratings;
            if (host.Ui.uiStart!.activeSelf) host.Press(nameof(UIManager.ButtonTapToStart));
            else if (gm.cacheIndexTap1 >= 0) host.ClickStick(gm.cacheIndexTap1);
            else if (notice.IsShown) host.Press(NoWinningLineNotice.UndoOperation);
            else foreach (var m in Line(host)) host.Taps(m.From, m.To);
        }
        Assert.Fail("The level after the next was not reached");
        return ratings;
    }

    /// <summary>The level as it stands: its position, undo, lifted ring, attempt and what the screen shows of it.</summary>
    private static string Level(GameHost host)
    {
        var gm = host.Game;
        var ui = host.Ui;
        var sticks = string.Join(" ", gm.sticks.Select(s => (s.isDone ? "#" : "") + string.Join("", s.hops.Select(h => (int)h.typeHop))));
        var undo = string.Join(" ", gm.listHopUndo.Select(u => u.start + ">" + u.end + "x" + u.count));
        return string.Join(" | ",
            sticks, "undo " + undo, "lifted " + gm.cacheIndexTap1, gm.gameState, "moves " + gm.attemptMoves, "helped " + gm.attemptHelped,
            "help " + gm.isUseHelp, "turns " + gm.turnPlay, "clock " + gm.timeLevel, "path " + gm.currentLevelPath,
            "start " + ui.uiStart!.activeSelf, "play " + ui.uiPlaying!.activeSelf, ui.textLevel!.text, ui.textMoves!.text,
            "hands " + ui.guideHand1!.activeSelf + ui.guideHand2!.activeSelf, "notice " + ui.GetComponent<NoWinningLineNotice>()!.IsShown,
            "claimed " + ui.freeRewarded_claimed, "skip " + ui.buttonSkip!.activeSelf);
    }

    private sealed record Outcome(string? refusal, string levelAfter, List<string> journal, List<string> adverts, List<string> toasts, int saves,
        Dictionary<string, string> stored, bool bannerShown, int ratings);

    private static Outcome Run(int level, Moment moment, Path path, bool practice)
    {
        var host = Host(level);
        int saves = 0;
        host.Store.Saved += () => saves++;
        Reach(host, moment);
        double from = host.Time;
        string? refusal = null;
        if (practice)
        {
            int toastsBefore = host.toasts.messages.Count;
            if (Enter(host, path)) PlayPractice(host);
            else refusal = host.toasts.messages.Skip(toastsBefore).SingleOrDefault();
        }
        else if (path == Path.SettingsProfile)
        {
            // The settings' advert is the progression's own: the run without practice opens them too.
            Assert.True(host.Press(nameof(UIManager.ButtonSetting)));
            host.Press(nameof(UIManager.ButtonCloseSetting));
        }
        int frames = (int)Math.Round((PracticeSeconds - (host.Time - from)) / GameHost.FrameSeconds);
        Assert.True(frames > 0, "the practice board took longer than its time");
        host.Frames(frames);
        if (host.Game.InPractice) Assert.True(host.Press(nameof(UIManager.ButtonLeavePractice)));
        Assert.False(host.Game.InPractice);
        string after = Level(host);
        int ratings = PlayOn(host, level + 2);
        var journal = host.journal.entries.Where(e => !e.Contains(GameManager.FreePlayEndEvent, StringComparison.Ordinal)).ToList();
        // Practice holds the banner off and lets it go again; every other advert call must agree.
        var adverts = host.ads.calls.Where(c => !c.StartsWith("hide_banner", StringComparison.Ordinal) && !c.StartsWith("show_banner", StringComparison.Ordinal)).ToList();
        var toasts = host.toasts.messages.ToList();
        if (refusal is not null) toasts.Remove(refusal);
        var stored = ((MemoryPreferences)host.preferences).Values
            .Where(kv => !kv.Key.StartsWith("practice_best_", StringComparison.Ordinal))
            .ToDictionary(kv => kv.Key, kv => kv.Value);
        return new Outcome(refusal, after, journal, adverts, toasts, saves, stored, host.ads.bannerShown, ratings);
    }

    public static TheoryData<Moment, Path, string?> Entries => new()
    {
        { Moment.StartPanel, Path.F, null },
        { Moment.StartPanel, Path.ProfileKey, null },
        { Moment.MidLevel, Path.ProfileKey, null },
        { Moment.MidLevel, Path.SettingsProfile, null },
        { Moment.RingInFlight, Path.ProfileKey, GameManager.RingsMoving },
        { Moment.RingInFlight, Path.SettingsProfile, GameManager.RingsMoving },
        { Moment.WinningMove, Path.ProfileKey, GameManager.NextLevelComing },
        { Moment.WinningMove, Path.SettingsProfile, GameManager.NextLevelComing },
        { Moment.LevelPassed, Path.ProfileKey, GameManager.NextLevelComing },
        { Moment.GemFlight, Path.ProfileKey, GameManager.NextLevelComing },
        { Moment.RatingDue, Path.ProfileKey, GameManager.NextLevelComing },
        { Moment.NoWinNotice, Path.ProfileKey, null },
        { Moment.NoWinNotice, Path.SettingsProfile, null },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Practice_entered_at_any_moment_leaves_the_progression_as_a_run_without_it(Moment moment, Path path, string? refused)
    {
        // The rating is due after the 25th level is won.
        int level = moment == Moment.RatingDue ? 24 : 7;
        var control = Run(level, moment, path, practice: false);
        var practice = Run(level, moment, path, practice: true);

        Assert.Equal(refused, practice.refusal);
        Assert.Equal(control.levelAfter, practice.levelAfter);
        Assert.Equal(control.journal, practice.journal);
        Assert.Equal(control.adverts, practice.adverts);
        Assert.Equal(control.toasts, practice.toasts);
        Assert.Equal(control.saves, practice.saves);
        Assert.Equal(control.stored, practice.stored);
        Assert.Equal(control.bannerShown, practice.bannerShown);
        Assert.Equal(control.ratings, practice.ratings);
        // The cases themselves must reach what they are about.
        Assert.Contains(control.journal, e => e.Contains("_end", StringComparison.Ordinal) && e.Contains("level_status", StringComparison.Ordinal));
        Assert.Equal(moment == Moment.RatingDue ? 1 : 0, control.ratings);
    }

    /// <summary>One move closes the reds, one moves the single blue aside; a third closes the blues and wins.</summary>
    private static readonly int[] Closing = Ids(new[] { R, R, R }, new[] { R }, new[] { B, B, B }, new[] { B }, Array.Empty<int>());

    private static void ReplayByProfile(GameHost host)
    {
        host.Key(KeyCode.P);
        Assert.True(host.Press(nameof(UIManager.ButtonReplays)));
        Assert.True(host.Press(nameof(FreePlayPanel.ButtonReplayLevel)));
        Assert.True(host.Game.InPractice);
    }

    [Fact]
    public void A_level_put_aside_comes_back_whole_and_a_restart_still_starts_it_from_the_file()
    {
        var host = Host(7, Closing);
        Assert.True(host.Press(nameof(UIManager.ButtonTapToStart)));
        Assert.True(host.Press(nameof(UIManager.ButtonItemAddStick)));
        host.Advance(HostSteps.Settle);
        host.Taps(1, 0, 3, 4);
        host.ClickStick(2);
        host.Advance(0.5);
        string before = Level(host);
        // Reds closed, the sixth stick added, the single blue moved aside (its undo kept), the blues lifted.
        Assert.StartsWith("#10101010  111  1  | undo 3>4x1 | lifted 2", before);
        Assert.Contains("help True", before);

        ReplayByProfile(host);
        Assert.True(host.Press(nameof(UIManager.ButtonItemAddStick)));
        host.Advance(HostSteps.Settle);
        host.Taps(1, 0);
        Assert.True(host.Press(nameof(UIManager.ButtonLeavePractice)));

        Assert.Equal(before, Level(host));
        host.AssertRingsInPlace();
        Assert.True(host.Game.sticks[0].lid!.activeSelf);
        Assert.Equal(6, host.Game.sticks.Count);
        // The closed stick laid out again is at rest: nothing holds the next practice board back.
        Assert.Null(host.Ui.PracticeRefusal());
        Assert.True(host.Press(nameof(UIManager.ButtonRestart)));
        host.Advance(HostSteps.Settle);
        Assert.Equal(Decode(Closing), host.Colours());
    }

    private static int[][] Decode(int[] ids)
    {
        var level = GameManager.Decode(ids);
        return level.data.Select(d => d.stick.TakeWhile(v => v != 0).ToArray()).ToArray();
    }

    /// <summary>The level's paid hint keeps glowing through practice; the practice board's hint costs nothing and saves nothing.</summary>
    [Fact]
    public void A_hint_on_a_practice_board_is_free_and_the_levels_own_hint_waits_for_it()
    {
        var host = Host(7);
        Assert.True(host.Press(nameof(UIManager.ButtonTapToStart)));
        host.Advance(0.5);
        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        host.Advance(0.5);
        var hint = host.Ui.hint!;
        var glow = (hint.hintFrom, hint.hintTo);
        Assert.True(glow.hintFrom >= 0);
        Assert.Equal(40 - HintService.DefaultCost, host.Record.diamond);
        string record = host.preferences.GetString(Constants.DATA_KEY);
        int saves = 0;
        host.Store.Saved += () => saves++;

        ReplayByProfile(host);
        Assert.Equal(-1, hint.hintFrom);
        // A move first, so the practice hint is shown on a position the level never had.
        var first = Line(host)[0];
        host.Taps(first.From, first.To);
        host.Advance(0.5);
        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        host.Advance(0.5);
        Assert.True(hint.hintFrom >= 0);
        Assert.Equal(40 - HintService.DefaultCost, host.Record.diamond);
        Assert.Equal(40 - HintService.DefaultCost, int.Parse(host.Ui.textDiamond!.text, CultureInfo.InvariantCulture));
        Assert.Equal(0, saves);
        Assert.Equal(record, host.preferences.GetString(Constants.DATA_KEY));
        Assert.True(host.Game.attemptHelped);

        Assert.True(host.Press(nameof(UIManager.ButtonLeavePractice)));
        host.Advance(0.5);
        Assert.Equal(glow, (hint.hintFrom, hint.hintTo));
        Assert.Equal(0, saves);
    }

    /// <summary>An earned reward is handed over a moment after its advert closes; practice waits for it, so the skip it pays for is not lost.</summary>
    [Fact]
    public void Practice_waits_for_an_advert_whose_reward_is_still_to_come()
    {
        var host = Host(7);
        host.ads.ready.Add(GameHost.HostRewardedUnit);
        Assert.True(host.Press(nameof(UIManager.ButtonTapToStart)));
        host.Advance(0.5);
        Assert.True(host.Press(nameof(UIManager.ButtonRewardSkipLevel)));
        host.ads.EarnReward(GameHost.HostRewardedUnit);
        host.ads.Hidden(GameHost.HostRewardedUnit);
        host.Frame();
        host.Key(KeyCode.P);
        Assert.True(host.Ui.profile!.IsShown);
        Assert.True(host.Press(nameof(UIManager.ButtonReplays)));

        Assert.False(host.Ui.freePlay!.IsShown);
        Assert.Equal(UIManager.AdvertFirst, host.toasts.messages[^1]);
        host.Advance(1);
        Assert.Equal(9, host.Record.GetLevelShow());
        Assert.Equal(UIManager.SkippedTitle, host.Ui.textPassedTitle!.text);
    }

    public enum Waiting { HintBeingFound, RatingShown, ItemOffer }

    /// <summary>What the level has under way when practice is asked for is let finish, and the player is told why.</summary>
    [Theory]
    [InlineData(Waiting.HintBeingFound, UIManager.HintFirst)]
    [InlineData(Waiting.RatingShown, UIManager.PopupFirst)]
    [InlineData(Waiting.ItemOffer, UIManager.PopupFirst)]
    public void Practice_waits_for_what_the_level_has_under_way(Waiting what, string message)
    {
        var host = Host(what == Waiting.RatingShown ? 24 : 7);
        var answer = new TaskCompletionSource<ShortestSolution>();
        switch (what)
        {
            case Waiting.HintBeingFound:
                Assert.True(host.Press(nameof(UIManager.ButtonTapToStart)));
                host.Advance(0.5);
                host.Ui.hint!.solve = _ => answer.Task;
                Assert.True(host.Press(nameof(UIManager.ButtonHint)));
                host.Frame();
                Assert.True(host.Ui.hint.Busy);
                break;
            case Waiting.RatingShown:
                Reach(host, Moment.RatingDue);
                host.Advance(4);
                Assert.True(host.world.GetInstance<RateGame>()!.main!.activeInHierarchy);
                break;
            case Waiting.ItemOffer:
                Assert.True(host.Press(nameof(UIManager.ButtonTapToStart)));
                host.Act(_ => host.Ui.ShowPopupAddItems(TypeHelp.add_stick));
                break;
        }

        host.Key(KeyCode.P);
        Assert.True(host.Press(nameof(UIManager.ButtonReplays)));
        Assert.False(host.Ui.freePlay!.IsShown);
        Assert.False(host.Game.InPractice);
        Assert.Equal(message, host.toasts.messages[^1]);
        if (what != Waiting.HintBeingFound) return;
        // The hint that was paid for still arrives on the level it was asked about.
        var board = LiveBoard.Of(host.Game);
        answer.SetResult(Solver.FewestMoves(board, HintService.StateLimit));
        host.Frames(2);
        Assert.True(host.Ui.hint!.hintFrom >= 0);
        Assert.Equal(40 - HintService.DefaultCost, host.Record.diamond);
    }

    /// <summary>The in-game reward is one a level: taken before practice, it is not offered again after it.</summary>
    [Fact]
    public void A_reward_taken_on_the_level_is_not_offered_again_after_practice()
    {
        var host = Host(7);
        Assert.True(host.Press(nameof(UIManager.ButtonTapToStart)));
        host.Advance(host.Remote.time_show_button_reward_ingame + 1);
        Assert.True(host.Ui.buttonFreeRewarded!.activeInHierarchy);
        host.ads.ready.Add(GameHost.HostRewardedUnit);
        Assert.True(host.Press("ButtonRewardIngame"));
        host.ads.EarnReward(GameHost.HostRewardedUnit);
        host.ads.Hidden(GameHost.HostRewardedUnit);
        host.Advance(1);
        Assert.True(host.Ui.freeRewarded_claimed);
        host.ads.ready.Add(GameHost.HostRewardedUnit);

        ReplayByProfile(host);
        Assert.True(host.Press(nameof(UIManager.ButtonLeavePractice)));
        Assert.True(host.Ui.freeRewarded_claimed);
        for (int f = 0; f < 60 / GameHost.FrameSeconds; f++)
        {
            host.Frame();
            Assert.False(host.Ui.buttonFreeRewarded.activeInHierarchy);
        }
    }

    public static TheoryData<int, string, int[]> Offers => new()
    {
        // Record level, skips kept, then the level offered on opening and after each press of "-".
        { 6, "", [6, 5, 4, 3, 2, 1, 1] },
        { 6, "2,5,6", [4, 3, 1, 1] },
        { 6, "6,x,3", [5, 4, 2, 1, 1] },
        { 3, "1,2,3", [0, 0] },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void Replays_offer_only_levels_that_were_won(int level, string skipped, int[] offered)
    {
        var prefs = new MemoryPreferences();
        if (skipped.Length > 0) prefs.SetString(Data.SkippedLevels.Key, skipped);
        var host = Host(level, prefs: prefs);
        Assert.True(host.Press(nameof(UIManager.ButtonFreePlay)));
        var panel = host.Ui.freePlay!;
        var seen = new List<int> { panel.replayLevel };
        for (int i = 1; i < offered.Length; i++)
        {
            host.Press(nameof(FreePlayPanel.ButtonReplayDown));
            seen.Add(panel.replayLevel);
        }
        Assert.Equal(offered, seen);
        // And back up, over the same gaps, to stay at the top.
        var up = offered.Distinct().Reverse().Skip(1).Append(offered[0]);
        foreach (int expected in up)
        {
            host.Press(nameof(FreePlayPanel.ButtonReplayUp));
            Assert.Equal(expected, panel.replayLevel);
        }
        using (host.world.Enter())
            foreach (var n in skipped.Split(',').Where(n => int.TryParse(n, out _)).Select(int.Parse))
                Assert.False(panel.PlayReplay(n));
        Assert.Equal(skipped.Contains('x'), host.log.lines.Any(l => l.level == LogLevel.Warning && l.line.StartsWith("Skipped levels:", StringComparison.Ordinal)));
        Assert.Equal(offered[0] > 0, panel.replayButton!.CanPress);
    }

    [Fact]
    public void A_skip_is_kept_and_a_win_under_the_same_number_takes_it_off()
    {
        var prefs = new MemoryPreferences();
        // Display level 5 was skipped once, under a record since begun again.
        prefs.SetString(Data.SkippedLevels.Key, "5");
        var host = Host(3, prefs: prefs);
        Assert.True(host.Press(nameof(UIManager.ButtonTapToStart)));
        host.Advance(0.5);
        host.Act(gm => gm.SkipLevel());
        host.Advance(HostSteps.Settle);
        Assert.Equal("4,5", prefs.GetString(Data.SkippedLevels.Key));
        Assert.True(host.Press(nameof(UIManager.ButtonNextLevel)));
        host.Advance(4);
        Assert.True(host.Press(nameof(UIManager.ButtonTapToStart)));
        foreach (var m in Line(host)) host.Taps(m.From, m.To);
        host.Advance(HostSteps.Settle);
        Assert.Equal("4", prefs.GetString(Data.SkippedLevels.Key));
        Assert.True(host.Press(nameof(UIManager.ButtonNextLevel)));
        host.Advance(4);

        host.Key(KeyCode.P);
        Assert.True(host.Press(nameof(UIManager.ButtonReplays)));
        Assert.Equal(5, host.Ui.freePlay!.replayLevel);
        host.Press(nameof(FreePlayPanel.ButtonReplayDown));
        Assert.Equal(3, host.Ui.freePlay.replayLevel);
    }
}
