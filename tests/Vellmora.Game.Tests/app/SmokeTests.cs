/*
 * Plays the shortest full round through a GameHost: two clicks win level 1, the next-level button
 * leads on, and the game ends up idle with no error logged.
 */
using Vellmora.Game.App;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void One_move_wins_and_the_next_level_follows()
    {
        var host = new GameHost(content: TestLevels.With((1, TestLevels.OneMove), (2, TestLevels.OneMove)));
        Assert.Equal(2, host.Game.sticks.Count);
        host.ClickStick(0);
        host.ClickStick(1);
        host.Advance(0.5);
        Assert.Equal(GameState.WIN, host.Game.gameState);
        // The win is already counted here, before any button is pressed.
        Assert.Equal(1, host.Record.level);
        host.Advance(2);
        Assert.True(host.Press("ButtonNextLevel"));
        host.Advance(3);
        Assert.Equal(GameState.IDLE, host.Game.gameState);
        Assert.Equal(0, host.world.Log.ErrorCount);
    }
}
