using System.Runtime.ExceptionServices;

namespace Vellmora.Game.Tests;

/// <summary>
/// Runs a test's game on a thread made for it alone, as the window runs the game on its own loop. A
/// count of bytes the current thread allocated then holds that game's work and nothing a pooled test
/// thread did or set up for earlier tests.
/// </summary>
internal static class GameThread
{
    public static void Run(Action body)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        }, maxStackSize: 16 * 1024 * 1024) { IsBackground = true, Name = "game" };
        thread.Start();
        thread.Join();
        failure?.Throw();
    }
}
