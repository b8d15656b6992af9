using System.Diagnostics;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>
/// A window minimised and brought back by a real window manager shows the game again at once. The
/// window system keeps nothing of a minimised window's picture, and the game draws only what changes,
/// so the picture has to be put back when the window is shown again.
/// </summary>
public sealed class WindowRestoreTests : IDisposable
{
    private const int Width = 400, Height = 600;

    /// <summary>
    /// How long after the window is shown again its picture may still be missing: the time for the
    /// game to hear it and copy the picture up. On a machine busy with five runnable threads a core the
    /// window manager's own clearing of the window came 0.07 s after it was shown and the game's picture
    /// 0.28 s after, so a quarter of a second failed there. Not drawing it back leaves the window black
    /// (but for the guide hand's patch, drawn anew each frame) for as long as the hand moves, which no
    /// grace outlasts.
    /// </summary>
    private const double Grace = 3.0;

    private readonly TempFolder temp = new();
    private Process? running;

    public void Dispose() => temp.Dispose();

    [ManagedDesktopFact]
    public void After_a_restore_from_minimised_the_window_shows_the_game_not_black()
    {
        using var desktop = ManagedDesktop.Start();
        var exe = Path.Combine(AppContext.BaseDirectory, "vellmora.dll");
        // The first level's start, whose guide hand keeps moving: only the hand's patch is drawn anew each frame.
        using var game = Launch.Start(Launch.ForAssembly(exe),
            ["--data-dir", temp.File("data"), "--skip-splash", "--size", Width + "x" + Height],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = desktop.Name });
        running = game;
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            ulong window = 0;
            Assert.True(SpinWait.SpinUntil(() => (window = desktop.ShownWindowOf(game.Id)) != 0 || game.HasExited, TimeSpan.FromSeconds(60)) && window != 0,
                "the game's window was never shown");
            Assert.True(Until(() => GameShown(desktop, window), 30), "the game never drew its first picture");

            for (int round = 0; round < 3; round++)
            {
                desktop.Minimise(window);
                Assert.True(Until(() => !desktop.Viewable(window) && desktop.State(window) == 3, 10), "the window manager did not minimise the window");
                Thread.Sleep(400 + 150 * round);

                desktop.Restore(window);
                Assert.True(Until(() => desktop.Viewable(window), 10), "the window manager did not bring the window back");
                var shown = Stopwatch.StartNew();
                bool drawn = false;
                var seen = new System.Text.StringBuilder();
                string last = "";
                while (shown.Elapsed.TotalSeconds < Grace && !(drawn = GameShown(desktop, window)))
                {
                    // What the screen showed and when, for a failure's message: black, the desktop, a patch of the game.
                    var now = (int)(desktop.Share(window, Backdrop) * 100) + " % backdrop, " + (int)(desktop.Share(window, Black) * 100) + " % black";
                    if (now != last) seen.Append(System.FormattableString.Invariant($"\n  {shown.Elapsed.TotalSeconds:0.00} s: {now}"));
                    last = now;
                    Thread.Sleep(10);
                }
                Assert.True(drawn, "restore " + (round + 1) + ": " + Grace + " s after the window was shown again, " +
                                  (int)(desktop.Share(window, Black) * 100) + " % of it was black; it showed:" + seen);
                // And it stays the game's picture while only the hand moves.
                Thread.Sleep(600);
                Assert.True(GameShown(desktop, window), "restore " + (round + 1) + ": the picture went black again");
            }
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    private static bool Black((int r, int g, int b) p) => p.r + p.g + p.b < 24;

    /// <summary>
    /// The game's blue backdrop, also as it shows dimmed under the paused card (a window shown again may
    /// get its focus back after its picture), and not the darker border round the game.
    /// </summary>
    private static bool Backdrop((int r, int g, int b) p) => p.b > p.r + 8 && p.b > 30;

    /// <summary>The game's backdrop over most of the middle, with the board and the start panel on it.</summary>
    private static bool GameShown(ManagedDesktop desktop, ulong window) =>
        desktop.Share(window, Backdrop) > 0.5 && desktop.Share(window, Black) < 0.02;

    private bool Until(Func<bool> condition, double seconds) =>
        SpinWait.SpinUntil(() =>
        {
            Assert.False(running!.HasExited, "the game ended by itself");
            if (condition()) return true;
            Thread.Sleep(20);
            return false;
        }, TimeSpan.FromSeconds(seconds));
}
