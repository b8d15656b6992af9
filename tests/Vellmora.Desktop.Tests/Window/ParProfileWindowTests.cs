using Vellmora.Desktop.Tests.Support;
using Vellmora.Engine;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>
/// The level-passed panel with its par line and perfect badge, and the profile panel, read back from a
/// real (hidden) window run by the executable with a scenario.
/// </summary>
[Collection(nameof(InProcessWindow))]
public sealed class ParProfileWindowTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private Picture Run(string name, string scenario, params string[] extra) => ScriptedShot.Take(temp, name, scenario, null, extra);

    [DisplayFact]
    public void The_level_passed_panel_marks_a_win_in_the_fewest_moves_and_the_profile_covers_the_board()
    {
        // The guide's board: one move, which is also the fewest.
        var won = Run("perfect", "advance 0.5\nclick-stick 0\nadvance 0.3\nclick-stick 1\nadvance 2.5\n", "--after", "3.6");
        var gem = Color.FromHex(0x53E0FF);
        // The badge sits just above the reward pill, in the middle of the card.
        Assert.True(won.Hued(gem, 0.42f, 0.47f, 0.35f, 0.65f) >= 1500, "no perfect badge: " + won.Hued(gem, 0.42f, 0.47f, 0.35f, 0.65f));

        var start = Run("start", "advance 0.5\n", "--level", "30", "--after", "1");
        var profile = Run("profile", "advance 0.5\nkey P\nadvance 0.5\n", "--level", "30", "--after", "1.2");
        var accent = Color.FromHex(0xFFB627);
        // The title in the accent colour near the top of the card, and the board dimmed under an opaque card.
        Assert.True(profile.Hued(accent, 0.12f, 0.19f) >= 300, "no title: " + profile.Hued(accent, 0.12f, 0.19f));
        Assert.True(profile.SaturatedHueGroups(minPixels: 500) < start.SaturatedHueGroups(minPixels: 500));
    }
}
