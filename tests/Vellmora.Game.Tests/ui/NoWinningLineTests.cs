using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;
using Vellmora.Levels;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

public class NoWinningLineTests
{
    /// <summary>
    /// Four sticks, winnable: stick 1's yellow onto stick 3's yellows wins in time, but stick 3's yellow
    /// onto stick 1 leaves no winning line (every stick is then full or blocked).
    /// </summary>
    private static readonly int[] OneBadMove = Ids(new[] { Y, R, B, R }, new[] { Y }, new[] { B, B, R, B }, new[] { Y, R, Y });

    /// <summary>The solver answers at once, in the frame the question is asked, so a test sees exactly when the notice comes.</summary>
    private static GameHost Host(int[] ids, Func<Board, Task<Verdict>>? solve = null)
    {
        var host = KeySteps.Playing(ids);
        Notice(host).solve = solve ?? (b => Task.FromResult(Solver.CanStillWin(b, NoWinningLineNotice.StateLimit)));
        host.Press("ButtonTapToStart");
        host.Advance(0.1);
        return host;
    }

    private static NoWinningLineNotice Notice(GameHost host) => host.Ui.GetComponent<NoWinningLineNotice>()!;

    /// <summary>The board the level file starts from, with a move applied by the level set's own rule.</summary>
    private static Board After(int[] ids, params (int from, int to)[] moves)
    {
        var b = Board.FromIds(ids);
        foreach (var (from, to) in moves) Assert.True(b.TryMove(from, to, out _));
        return b;
    }

    [Fact]
    public void A_move_that_leaves_no_winning_line_brings_the_notice_whose_undo_takes_it_back()
    {
        Assert.Equal(Verdict.Winnable, Solver.CanStillWin(After(OneBadMove)));
        Assert.Equal(Verdict.Lost, Solver.CanStillWin(After(OneBadMove, (3, 1))));
        var host = Host(OneBadMove);
        var notice = Notice(host);
        Assert.False(notice.IsShown);

        host.ClickStick(3);
        host.ClickStick(1);
        host.Advance(HostSteps.Settle);
        Assert.True(notice.IsShown);
        Assert.Contains(host.log.lines, l => l.line == "No winning line left");

        Assert.True(host.Press(NoWinningLineNotice.UndoOperation));
        Assert.False(notice.IsShown);
        host.Advance(HostSteps.Settle);
        Assert.Equal(new[] { Y }, host.Colours()[1]);
        Assert.Equal(1, host.Record.itemRollBack);
        Assert.False(notice.IsShown);
    }

    public static TheoryData<string, int> WaysOut => new()
    {
        { NoWinningLineNotice.AddStickOperation, 5 },
        { NoWinningLineNotice.RestartOperation, 4 },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void The_other_ways_out_are_the_game_s_own_add_stick_and_restart(string operation, int sticks)
    {
        var host = Host(OneBadMove);
        host.Taps(3, 1);
        Assert.True(Notice(host).IsShown);
        Assert.True(host.Press(operation));
        host.Advance(HostSteps.Settle);
        Assert.False(Notice(host).IsShown);
        Assert.Equal(sticks, host.Game.sticks.Count);
        if (operation == NoWinningLineNotice.RestartOperation) Assert.True(host.Ui.uiStart!.activeSelf);
        else Assert.Equal(1, host.Record.itemAddStick);
    }

    [Fact]
    public void A_good_move_brings_no_notice_and_Escape_closes_a_shown_one_until_the_board_changes()
    {
        var host = Host(OneBadMove);
        host.Taps(1, 3);
        Assert.False(Notice(host).IsShown);
        Assert.Equal(2, Notice(host).checksStarted);

        var dead = Host(OneBadMove);
        dead.Taps(3, 1);
        Assert.True(Notice(dead).IsShown);
        dead.Key(KeyCode.Escape);
        Assert.False(Notice(dead).IsShown);
        Assert.False(dead.Ui.uiSetting!.activeSelf);
        dead.Advance(HostSteps.Settle);
        Assert.False(Notice(dead).IsShown);
    }

    [Fact]
    public void An_answer_about_a_board_that_has_changed_since_is_dropped()
    {
        var answers = new Queue<TaskCompletionSource<Verdict>>();
        var host = Host(OneBadMove, _ =>
        {
            var pending = new TaskCompletionSource<Verdict>();
            answers.Enqueue(pending);
            return pending.Task;
        });
        answers.Dequeue().SetResult(Verdict.Winnable);
        host.Taps(3, 1);
        Assert.Single(answers);
        // Still unanswered, the player moves on: stick 0's red onto stick 3's red.
        host.Taps(0, 3);
        answers.Dequeue().SetResult(Verdict.Lost);
        host.Advance(HostSteps.Settle);
        Assert.False(Notice(host).IsShown);

        // The new board is asked about as soon as the old answer is in.
        Assert.Single(answers);
        answers.Dequeue().SetResult(Verdict.Lost);
        host.Advance(0.1);
        Assert.True(Notice(host).IsShown);
    }

    [Theory]
    [InlineData(Verdict.Unknown)]
    [InlineData(Verdict.Winnable)]
    public void Only_a_proven_loss_brings_the_notice_never_a_search_that_ran_out(Verdict answer)
    {
        var host = Host(OneBadMove, _ => Task.FromResult(answer));
        host.Taps(3, 1);
        Assert.False(Notice(host).IsShown);
    }

    [Fact]
    public void A_failed_check_is_logged_and_brings_no_notice()
    {
        var host = Host(OneBadMove, _ => Task.FromException<Verdict>(new InvalidOperationException("out of memory")));
        host.Taps(3, 1);
        Assert.False(Notice(host).IsShown);
        Assert.Contains(host.log.lines, l => l.level == LogLevel.Warning && l.line.Contains("out of memory"));
    }

    [Fact]
    public void Switched_off_it_asks_nothing_and_hides_a_shown_notice()
    {
        var host = Host(OneBadMove);
        host.Taps(3, 1);
        Assert.True(Notice(host).IsShown);
        int asked = Notice(host).checksStarted;
        host.Options().SetNoWinningLineNotice(false);
        host.Frame();
        Assert.False(Notice(host).IsShown);
        host.Taps(0, 3);
        Assert.Equal(asked, Notice(host).checksStarted);
        host.Options().SetNoWinningLineNotice(true);
        host.Advance(0.1);
        Assert.True(Notice(host).IsShown);
    }

    /// <summary>A different small board for every file: two to six colours, one or two empty sticks, now and then a gap.</summary>
    private sealed class RandomBoards : ITextAssetSource
    {
        public readonly Dictionary<int, int[]> ids = new();

        public string? Read(string path)
        {
            if (!path.StartsWith("levels/Lv_", StringComparison.Ordinal) || !int.TryParse(path.AsSpan(10), out var file)) return null;
            var random = new Random(file * 104729);
            int colours = random.Next(2, 7);
            int sticks = colours + random.Next(1, 3);
            var rings = Enumerable.Range(1, 12).OrderBy(_ => random.Next()).Take(colours)
                .SelectMany(v => Enumerable.Repeat(v, 4)).OrderBy(_ => random.Next()).ToList();
            var stacks = Enumerable.Range(0, sticks).Select(_ => new List<int>()).ToArray();
            foreach (var ring in rings) stacks.Where(s => s.Count < 4).OrderBy(_ => random.Next()).First().Add(ring);
            ids[file] = Ids(stacks.Select(s => s.ToArray()).ToArray());
            return Text(ids[file]);
        }
    }

    /// <summary>
    /// Random play on random boards, moves chosen by the level set's rule on a board kept beside the
    /// game's: after every settled move, a position that can still be won never shows the notice, and
    /// one that cannot always does.
    /// </summary>
    [Fact]
    public void Never_on_a_winnable_position_always_on_a_lost_one_over_a_thousand_random_positions()
    {
        var random = new Random(11);
        int winnable = 0, lost = 0;
        for (int game = 0; winnable < 1000; game++)
        {
            var boards = new RandomBoards();
            var prefs = new Platform.MemoryPreferences();
            prefs.SetString(Constants.DATA_KEY, "{\"level\":" + (10 + game) + "}");
            var host = new GameHost(prefs, boards);
            Notice(host).solve = b => Task.FromResult(Solver.CanStillWin(b, NoWinningLineNotice.StateLimit));
            host.Press("ButtonTapToStart");
            var mirror = Board.FromIds(boards.ids[11 + game]);
            for (int move = 0; move < 30 && !mirror.IsWon; move++)
            {
                var legal = new List<(int, int)>();
                for (int a = 0; a < mirror.StickCount; a++)
                    for (int b = 0; b < mirror.StickCount; b++)
                        if (mirror.CanMove(a, b)) legal.Add((a, b));
                if (legal.Count == 0) break;
                var (from, to) = legal[random.Next(legal.Count)];
                host.ClickStick(from);
                host.ClickStick(to);
                Assert.True(mirror.TryMove(from, to, out _));
                host.Advance(0.6);
                Assert.Equal(mirror.ToString(), Mirror(host).ToString());
                if (mirror.IsWon) break;
                var truth = Solver.CanStillWin(mirror);
                Assert.NotEqual(Verdict.Unknown, truth);
                Assert.True((truth == Verdict.Lost) == Notice(host).IsShown, "game " + game + " move " + move + ": " + truth + " but the notice " + (Notice(host).IsShown ? "shows" : "does not show"));
                if (truth == Verdict.Winnable) winnable++;
                else lost++;
                if (truth == Verdict.Lost) break;
            }
        }
        Assert.True(lost >= 20, "random play reached only " + lost + " lost positions");
    }

    /// <summary>The game's board as the solver gets it, to check that the two boards agree move by move.</summary>
    private static Board Mirror(GameHost host) => LiveBoard.Of(host.Game);
}
