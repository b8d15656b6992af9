using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;

namespace Vellmora.Game.App;

public static partial class SceneAssembly
{
    /// <summary>The keyboard, pointer and notice components reach the controller once it exists.</summary>
    private static void WireDesktop(GameRun run, UIManager ui, GameManager gm)
    {
        var controls = ui.GetComponent<DesktopControls>();
        if (controls is not null) controls.manager = gm;
        if (ui.GetComponent<HintService>() is { } hint)
        {
            if (controls is not null) controls.hint = hint;
            hint.manager = gm;
            hint.dispatcher ??= run.Dispatcher;
            if (run.Answers is { } hintGate)
            {
                var find = hint.solve;
                hint.solve = board => hintGate.Hold(find(board));
            }
        }
        if (ui.GetComponent<FreePlayPanel>() is { } freePlay)
        {
            freePlay.dispatcher ??= run.Dispatcher;
            // In a scripted run the dealt board lands in a frame the script fixes, as the hint's answer does.
            if (run.Answers is { } dealGate)
            {
                var deal = freePlay.find;
                freePlay.find = (c, s, d, seed) => dealGate.Hold(deal(c, s, d, seed));
            }
        }
        if (ui.GetComponent<DailyPanel>() is { } daily)
        {
            daily.dispatcher ??= run.Dispatcher;
            // The daily board is dealt off the main thread too, and lands where the script fixes it.
            if (run.Answers is { } dailyGate)
            {
                var make = daily.make;
                daily.make = date => dailyGate.Hold(make(date));
            }
        }
        var notice = ui.GetComponent<NoWinningLineNotice>();
        if (notice is null) return;
        notice.manager = gm;
        notice.dispatcher ??= run.Dispatcher;
        // The solver answers from a worker thread; where answers are gated, its answer is too.
        if (run.Answers is { } gate)
        {
            var solve = notice.solve;
            notice.solve = board => gate.Hold(solve(board));
        }
    }
}
