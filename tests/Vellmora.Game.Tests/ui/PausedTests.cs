using Vellmora.Engine;
using Vellmora.Game.Ui;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>A game paused by its window going away says so on screen, at the cost of one picture.</summary>
public class PausedTests
{
    private static readonly int[] Board = Ids(new[] { B, R, R }, new[] { R, R }, new[] { B, B, B }, Array.Empty<int>());

    [Fact]
    public void Paused_the_game_shows_it_with_one_change_of_picture_and_back_in_front_it_is_gone()
    {
        var host = KeySteps.Playing(Board);
        host.Key(KeyCode.Enter);
        host.Advance(1);
        var overlay = host.Controls().pausedOverlay!;
        Assert.False(overlay.activeInHierarchy);
        host.world.Redraw.Evaluate();
        host.world.Redraw.Drawn(DrawLayers.All);

        // The desktop runs no frame while away: what it draws is what the pause itself changed.
        host.Pause(true);
        Assert.True(overlay.activeInHierarchy);
        Assert.Equal(DrawLayers.Screens, host.world.Redraw.Evaluate());
        host.world.Redraw.Drawn(DrawLayers.All);
        Assert.Equal(DrawLayers.None, host.world.Redraw.Evaluate());

        host.Pause(false);
        host.Frame();
        Assert.False(overlay.activeInHierarchy);
    }
}
