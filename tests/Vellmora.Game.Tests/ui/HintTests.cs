using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;
using Vellmora.Levels;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

public class HintTests
{
    private static GameHost Host(int[] ids, int gems)
    {
        var preferences = new MemoryPreferences();
        preferences.SetString(Constants.DATA_KEY, "{\"level\":3,\"diamond\":" + gems + "}");
        var host = new GameHost(preferences, Everywhere(ids));
        // Answered in the frame it is asked, so each test sees exactly when the answer lands; the
        // held answers below show that nothing waits for it.
        Hint(host).solve = b => Task.FromResult(Solver.FewestMoves(b, HintService.StateLimit));
        host.Press("ButtonTapToStart");
        host.Advance(0.1);
        return host;
    }

    private static HintService Hint(GameHost host) => host.world.GetInstance<HintService>()!;

    /// <summary>The solver answers when the test says so, so a test sees each frame in between.</summary>
    private static TaskCompletionSource<ShortestSolution> Held(GameHost host)
    {
        var held = new TaskCompletionSource<ShortestSolution>();
        Hint(host).solve = _ => held.Task;
        return held;
    }

    private static Board BoardOf(GameHost host) =>
        Board.FromStacks(host.Game.sticks.Select(s => (IReadOnlyList<int>)s.hops.Select(h => (int)h.typeHop + 1).ToArray()).ToArray(),
            host.Game.sticks.Select(s => s.isDone).ToArray());

    /// <summary>The frame that asks and the frame that takes the answer.</summary>
    private static void UntilAnswered(GameHost host)
    {
        host.Frames(3);
        Assert.False(Hint(host).Busy);
    }

    // Positions along the shortest line, a detour off it and a ring left lifted: the hinted move is
    // legal and lowers the fewest moves by exactly one.
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(3, false, false)]
    [InlineData(6, false, false)]
    [InlineData(2, true, false)]
    [InlineData(4, false, true)]
    public void The_hinted_move_is_on_a_shortest_line(int along, bool detour, bool lifted)
    {
        var host = Host(ParTests.Level, gems: 100);
        foreach (var m in ParTests.Shortest.Take(along)) host.Taps(m.From, m.To);
        if (detour) host.Taps(1, 4);
        if (lifted) host.ClickStick(ParTests.Shortest[along].From);
        host.Advance(HostSteps.Settle);

        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        UntilAnswered(host);
        var hint = Hint(host);
        Assert.Equal(-1, host.Game.cacheIndexTap1);
        Assert.True(hint.hintFrom >= 0, "no hint shown");
        var board = BoardOf(host);
        int before = Solver.FewestMoves(board).Moves.Count;
        Assert.True(board.TryMove(hint.hintFrom, hint.hintTo, out _), "the hinted move is not legal");
        Assert.Equal(before - 1, Solver.FewestMoves(board).Moves.Count);
        Assert.Equal(100 - HintService.DefaultCost, host.Record.diamond);
        Assert.True(host.Game.attemptHelped);

        // The glow goes with the position it spoke of.
        host.Taps(hint.hintFrom, hint.hintTo);
        Assert.Equal(-1, hint.hintFrom);
    }

    [Fact]
    public void The_search_never_holds_a_frame_and_a_stale_answer_gives_the_gems_back()
    {
        var host = Host(ParTests.Level, gems: 50);
        var held = Held(host);
        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        host.Frames(3);
        Assert.True(Hint(host).Busy);
        Assert.Equal(30, host.Record.diamond);
        // Play goes on while the search runs.
        var first = ParTests.Shortest[0];
        host.Taps(first.From, first.To);
        Assert.Equal(1, host.Game.attemptMoves);

        held.SetResult(Solver.FewestMoves(Board.FromIds(ParTests.Level)));
        UntilAnswered(host);
        Assert.Equal(-1, Hint(host).hintFrom);
        Assert.Equal(50, host.Record.diamond);
        Assert.Contains(host.log.lines, l => l.line.Contains("gems given back (the board changed)"));
        Assert.Contains("\"diamond\":50", host.preferences.GetString(Constants.DATA_KEY, ""));
    }

    // Answers that name no move: the solver's budget ran out (no line at all, or a line not known
    // to be shortest), or the search itself failed. Each gives the gems back, on the disk too,
    // says there is no hint, and leaves the attempt unhelped.
    public static TheoryData<string, Func<Board, Task<ShortestSolution>>> AnswersWithoutAMove => new()
    {
        { "out of budget before any line", b => Task.FromResult(Solver.FewestMoves(b, stateLimit: 3)) },
        { "a line not known to be shortest", b => Task.FromResult(Solver.FewestMoves(b, stateLimit: 30)) },
        { "the search throws", _ => Task.FromException<ShortestSolution>(new InvalidOperationException("solver fault")) },
    };

    [Theory]
    [MemberData(nameof(AnswersWithoutAMove))]
    public void An_answer_without_a_move_gives_the_gems_back(string why, Func<Board, Task<ShortestSolution>> solve)
    {
        var host = Host(ParTests.Level, gems: 50);
        Hint(host).solve = solve;
        Assert.True(host.Press(nameof(UIManager.ButtonHint)), why);
        UntilAnswered(host);
        Assert.Equal(-1, Hint(host).hintFrom);
        Assert.Equal(0, Hint(host).hintsShown);
        Assert.Equal(50, host.Record.diamond);
        Assert.Contains("\"diamond\":50", host.preferences.GetString(Constants.DATA_KEY, ""));
        Assert.Contains(HintService.NoHintMessage, host.toasts.messages);
        Assert.False(host.Game.attemptHelped);
    }

    // The button pressed again while the search runs is not a second hint: one price, and the
    // stale answer gives back all that was taken.
    [Fact]
    public void Pressing_again_while_the_search_runs_costs_nothing_more()
    {
        var host = Host(ParTests.Level, gems: 50);
        var held = Held(host);
        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        host.Frames(3);
        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        host.Frames(3);
        Assert.Equal(50 - HintService.DefaultCost, host.Record.diamond);

        held.SetResult(Solver.FewestMoves(Board.FromIds(ParTests.Level)));
        UntilAnswered(host);
        Assert.Equal(1, Hint(host).hintsShown);
        Assert.Equal(50 - HintService.DefaultCost, host.Record.diamond);
    }

    // Paid for, then the level skipped in the same frame, before the answer could be shown: the
    // gems come back, on the disk too.
    [Fact]
    public void A_hint_left_before_its_answer_gives_the_gems_back()
    {
        var host = Host(ParTests.Level, gems: 50);
        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        Assert.Equal(50 - HintService.DefaultCost, host.Record.diamond);
        host.Act(gm => gm.SkipLevel());
        host.Frames(3);
        Assert.Equal(50, host.Record.diamond);
        Assert.Equal(-1, Hint(host).hintFrom);
        Assert.Contains(host.log.lines, l => l.line.Contains("gems given back (the level ended)"));
        Assert.Contains("\"diamond\":50", host.preferences.GetString(Constants.DATA_KEY, ""));
    }

    [Theory]
    [InlineData(19)]
    [InlineData(0)]
    public void Short_of_gems_a_toast_says_so_and_nothing_is_spent(int gems)
    {
        var host = Host(ParTests.Level, gems);
        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        UntilAnswered(host);
        Assert.Equal(gems, host.Record.diamond);
        Assert.Equal(-1, Hint(host).hintFrom);
        Assert.Contains(Hint(host).ShortMessage, host.toasts.messages);
    }

    /// <summary>
    /// Asked again while its glow still answers the board as it stands (a ring lifted meanwhile or
    /// not), the hint keeps that glow and costs nothing more: with gems to spare none are taken, and
    /// with too few the glow already paid for is not wiped away by the short-of-gems toast.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(100, true)]
    [InlineData(20, false)]
    [InlineData(20, true)]
    public void Asking_again_for_the_hint_on_show_keeps_it_and_costs_nothing(int gems, bool lifted)
    {
        var host = Host(ParTests.Level, gems);
        var hint = Hint(host);
        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        UntilAnswered(host);
        int from = hint.hintFrom, to = hint.hintTo;
        Assert.True(from >= 0, "no hint shown");
        Assert.Equal(gems - HintService.DefaultCost, host.Record.diamond);

        if (lifted) host.ClickStick(from);
        host.Advance(HostSteps.Settle);
        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        UntilAnswered(host);
        Assert.Equal(-1, host.Game.cacheIndexTap1);
        Assert.Equal((from, to), (hint.hintFrom, hint.hintTo));
        Assert.Equal(gems - HintService.DefaultCost, host.Record.diamond);
        Assert.DoesNotContain(hint.ShortMessage, host.toasts.messages);
        Assert.Equal(1, hint.hintsShown);

        // A move makes it a new position, and a new hint is paid for again.
        host.Taps(from, to);
        host.Advance(HostSteps.Settle);
        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        UntilAnswered(host);
        Assert.Equal(Math.Max(0, gems - 2 * HintService.DefaultCost), host.Record.diamond);
    }

    [Fact]
    public void Gems_never_go_below_zero()
    {
        var host = Host(ParTests.Level, gems: HintService.DefaultCost);
        for (int i = 0; i < 3; i++)
        {
            host.Press(nameof(UIManager.ButtonHint));
            UntilAnswered(host);
            Assert.True(host.Record.diamond >= 0);
        }
        Assert.Equal(0, host.Record.diamond);
        Assert.Equal(1, Hint(host).hintsShown);
    }

    /// <summary>Winnable at the start; stick 3's yellow onto stick 1 leaves no winning line.</summary>
    private static readonly int[] OneBadMove = Ids(new[] { Y, R, B, R }, new[] { Y }, new[] { B, B, R, B }, new[] { Y, R, Y });

    // With the automatic notice switched off, only the hint can tell: it says so for free, with
    // the notice's ways out, and never shows a move.
    [Fact]
    public void On_a_lost_position_the_hint_is_free_and_offers_the_ways_out()
    {
        var host = Host(OneBadMove, gems: 100);
        host.Options().SetNoWinningLineNotice(false);
        host.Taps(3, 1);
        var notice = host.Ui.GetComponent<NoWinningLineNotice>()!;
        Assert.False(notice.IsShown);

        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        UntilAnswered(host);
        host.Frames(2);
        Assert.True(notice.IsShown);
        Assert.Equal(-1, Hint(host).hintFrom);
        Assert.Equal(100, host.Record.diamond);

        Assert.True(host.Press(NoWinningLineNotice.UndoOperation));
        host.Advance(HostSteps.Settle);
        Assert.False(notice.IsShown);
        Assert.Equal(new[] { Y }, host.Colours()[1]);
    }

    [Fact]
    public void The_hint_key_presses_the_hint_button()
    {
        var host = Host(ParTests.Level, gems: 100);
        host.Key(KeyCode.I);
        UntilAnswered(host);
        Assert.True(Hint(host).hintFrom >= 0);
        Assert.Contains(DesktopControls.Tooltips, t => t.Key == nameof(UIManager.ButtonHint) && t.Value.EndsWith("(I)"));
    }
}
