using Vellmora.Desktop.Tests.Support;
using Vellmora.Engine;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>The free-play panel and a practice board, read back from a real (hidden) window run with a scenario.</summary>
[Collection(nameof(InProcessWindow))]
public sealed class FreePlayWindowTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private Picture Run(string name, string scenario, string after) => ScriptedShot.Take(temp, name, scenario, null, "--level", "8", "--after", after);

    [DisplayFact]
    public void The_free_play_panel_opens_by_its_key_and_its_board_shows_free_helps()
    {
        var accent = Color.FromHex(0xFFB627);
        var gem = Color.FromHex(0x53E0FF);
        var panel = Run("panel", "advance 0.5\nkey F\nadvance 0.5\n", "1.2");
        // The title near the top of the card and the big PLAY pill in its middle.
        Assert.True(panel.Hued(accent, 0.12f, 0.19f, 0.2f, 0.8f) >= 300, "no title: " + panel.Hued(accent, 0.12f, 0.19f, 0.2f, 0.8f));
        Assert.True(panel.Hued(accent, 0.51f, 0.58f, 0.3f, 0.7f) >= 5000, "no play button: " + panel.Hued(accent, 0.51f, 0.58f, 0.3f, 0.7f));

        // Twelve colours on fourteen sticks, started by Enter on the panel.
        var board = Run("board", "advance 0.5\nkey F\nadvance 0.3\n" + string.Concat(Enumerable.Repeat("press ButtonColoursUp\n", 6))
                                 + "press ButtonSticksUp\nkey Enter\nadvance 1.5\n", "2.4");
        var play = Run("play", "advance 0.5\npress ButtonTapToStart\nadvance 1.5\n", "2.4");
        Assert.True(board.SaturatedHueGroups(minPixels: 500) > play.SaturatedHueGroups(minPixels: 500));
        // The hint's price badge (a gem-coloured disc on the button) shows in the progression, not in practice.
        int priced = play.Hued(gem, 0.83f, 0.88f, 0.64f, 0.78f), free = board.Hued(gem, 0.83f, 0.88f, 0.64f, 0.78f);
        Assert.True(priced >= 400 && free < 50, "hint badge: " + priced + " in play, " + free + " in practice");
    }
}
