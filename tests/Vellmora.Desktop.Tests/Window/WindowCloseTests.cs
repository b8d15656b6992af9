using Vellmora.Desktop.Tests.Reliability;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>
/// Closing the shown window as a desktop closes it: one request is enough, at whatever moment of the
/// loop it arrives, and the game leaves by its quit path (record saved with the play time, the log's
/// last line written, exit code 0).
/// </summary>
[Collection(nameof(RealInput))]
public sealed class WindowCloseTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>How the player asks, and how many fresh games are asked once each.</summary>
    public static TheoryData<string, int> Ways => new()
    {
        // The loop spends most of a tick waiting for input, where a request used to be read by one poll
        // and forgotten by the next; each game gets one request at a slightly different moment.
        { "close message", 5 },
        { "Ctrl+Q", 2 },
    };

    [RealInputTheory]
    [MemberData(nameof(Ways))]
    public void One_request_ends_the_game_through_the_quit_path_within_a_second(string way, int games)
    {
        for (int round = 0; round < games; round++)
        {
            var data = temp.File(way.Replace(' ', '-') + round);
            GameProcess.Seed(data, (Constants.DATA_KEY, "{\"level\":2,\"timePlay\":0}"));
            using var game = RealWindow.Open(data, "--skip-splash");
            // Long enough to have played a whole second, so a saved play time shows the quit path ran. The
            // game's clock counts at most a tenth of a second a frame, so on a busy machine, where the
            // first frames take longer, it falls behind the wall clock: 1.3 s was not always a second
            // played there.
            game.Pause(2.5 + 0.07 * round);
            if (way == "Ctrl+Q") game.Key("ctrl+q");
            else X11Windows.SendDeleteWindow(game.WindowId);

            Assert.True(game.Exited(1.0), "game " + (round + 1) + " of " + games + " was still running a second after one " + way + "\nlog:\n" + game.Log);
            Assert.Equal(0, game.Close());
            Assert.EndsWith("Vellmora stopped", game.Log.TrimEnd());
            var saved = GameProcess.Read(data).Record;
            Assert.NotNull(saved);
            Assert.True(saved.timePlay >= 1, "the play time was not saved on the way out: " + saved.timePlay);
        }
    }
}
