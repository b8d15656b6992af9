using Vellmora.Engine;
using Vellmora.Game.App;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>
/// Which frames of the real game ask to be drawn, as the desktop loop asks after every frame. A board
/// at rest asks for nothing; a move, the start panel's pulse, a toast, a hover, a counter and a new
/// window size ask for the layer they change, and only while they change.
/// </summary>
public class RedrawTests
{
    /// <summary>One frame as the window runs it: step, then draw what is asked for.</summary>
    private static DrawLayers Frame(GameHost host)
    {
        host.Frame();
        var need = host.world.Redraw.Evaluate();
        host.world.Redraw.Drawn(need);
        return need;
    }

    private static (int screens, int board) Count(GameHost host, int frames)
    {
        int screens = 0, board = 0;
        for (int i = 0; i < frames; i++)
        {
            var need = Frame(host);
            if ((need & DrawLayers.Screens) != 0) screens++;
            if ((need & DrawLayers.Board) != 0) board++;
        }
        return (screens, board);
    }

    private static readonly int[] Board = Ids(new[] { R, B, R }, new[] { B, R, B }, Array.Empty<int>(), Array.Empty<int>());

    /// <summary>Past the tap to start, every ring at rest and every drawn frame taken.</summary>
    private static GameHost Still()
    {
        var host = KeySteps.Playing(Board);
        Assert.True(host.Press("ButtonTapToStart"));
        Count(host, 150);
        Assert.Equal(0, host.world.Tweens.ActiveCount);
        return host;
    }

    [Fact]
    public void A_still_board_never_asks_for_the_board_and_asks_for_the_screens_only_while_a_button_slides()
    {
        var host = Still();
        double before = host.Time;
        // The in-game reward button comes and goes on its own clock; each slide is a short run of frames.
        var runs = new List<(double from, double to)>();
        for (int i = 0; i < 50 * 120; i++)
        {
            var need = Frame(host);
            Assert.Equal(DrawLayers.None, need & DrawLayers.Board);
            if (need == DrawLayers.None) continue;
            if (runs.Count > 0 && host.Time - runs[^1].to < 0.03) runs[^1] = (runs[^1].from, host.Time);
            else runs.Add((host.Time, host.Time));
        }
        Assert.Equal(before + 120, host.Time, 3);
        Assert.InRange(runs.Count, 4, 20);
        Assert.All(runs, r => Assert.True(r.to - r.from < 0.5, "frames asked for from " + r.from + " to " + r.to));
    }

    [Fact]
    public void A_move_asks_for_the_board_on_its_frames_and_nothing_once_the_rings_rest()
    {
        var host = Still();
        var sticks = host.Game.sticks;
        int from = sticks.FindIndex(st => st.hops.Count > 0), to = sticks.FindIndex(st => st.hops.Count == 0);
        host.ClickStick(from);
        var lift = Count(host, 40);
        Assert.InRange(lift.board, 5, 40);
        host.ClickStick(to);
        var move = Count(host, 150);
        Assert.InRange(move.board, 10, 150);
        Assert.Equal(0, host.world.Tweens.ActiveCount);
        Assert.Equal((0, 0), Count(host, 100));
        Assert.NotEmpty(sticks[to].hops);
    }

    [Fact]
    public void The_start_panels_pulse_asks_for_the_screens_alone_and_stops_with_the_tap()
    {
        var host = KeySteps.Playing(Board);
        Count(host, 100);
        var pulsing = Count(host, 100);
        Assert.Equal(100, pulsing.screens);
        Assert.Equal(0, pulsing.board);
        host.Press("ButtonTapToStart");
        Count(host, 150);
        Assert.Equal((0, 0), Count(host, 100));
    }

    [Fact]
    public void A_toast_asks_for_the_screens_while_it_shows_and_fades_and_not_after()
    {
        var host = Still();
        host.Act(gm => gm.toast!.Show("Undo is over"));
        var shown = Count(host, (int)(50 * (Ui.ToastView.ShowSeconds + 1)));
        // Its appearance, each frame of the fade, and its going.
        Assert.InRange(shown.screens, (int)(50 * Ui.ToastView.FadeSeconds), (int)(50 * Ui.ToastView.FadeSeconds) + 3);
        Assert.Equal(0, shown.board);
        Assert.Equal((0, 0), Count(host, 100));
    }

    [Fact]
    public void A_hover_over_a_stick_asks_for_the_board_once_and_again_when_it_leaves()
    {
        var host = Still();
        host.world.Input.SetPointer(host.PixelOfStick(0));
        Assert.Equal((0, 1), Count(host, 20));
        host.world.Input.SetPointer(host.PixelOfStick(1));
        Assert.Equal((0, 1), Count(host, 20));
        host.world.Input.ClearPointer();
        Assert.Equal((0, 1), Count(host, 20));
    }

    [Fact]
    public void A_counter_change_and_a_new_window_size_each_ask_for_a_frame()
    {
        var host = Still();
        host.Record.diamond += 7;
        host.Ui.SetTextDiamond();
        Assert.Equal((1, 0), Count(host, 20));
        host.world.Screen.Resize(720, 1280);
        var resized = Count(host, 20);
        Assert.Equal(1, resized.board);
        Assert.InRange(resized.screens, 1, 20);
        Assert.Equal((0, 0), Count(host, 50));
    }
}
