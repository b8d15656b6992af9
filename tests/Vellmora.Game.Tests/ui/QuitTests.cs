using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>The player quits from inside the game: the same way out as the window's close button.</summary>
public class QuitTests
{
    private static readonly int[] Board = Ids(new[] { B, R, R }, new[] { R, R }, new[] { B, B, B }, Array.Empty<int>());

    /// <summary>Where the player stands when quitting, and how they quit from there.</summary>
    public static TheoryData<string> Ways => new()
    {
        "Ctrl+Q on the board",
        "Ctrl+Q over the settings",
        "Ctrl+Q while typing a code",
        "the settings' QUIT button",
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Quitting_saves_the_play_time_reports_it_and_ends_the_loop_after_that_frame(string way)
    {
        var host = KeySteps.Playing(Board);
        // The free-play panel is offered on the start panel; the others quit from the board.
        if (way != "Ctrl+Q while typing a code") host.Key(KeyCode.Enter);
        host.Advance(3);
        switch (way)
        {
            case "Ctrl+Q over the settings":
                host.Key(KeyCode.Escape);
                Assert.True(host.Ui.uiSetting!.activeInHierarchy);
                break;
            case "Ctrl+Q while typing a code":
                Assert.True(host.Press(nameof(UIManager.ButtonFreePlay)));
                host.Frame();
                Assert.True(host.Press(nameof(FreePlayPanel.ButtonEditCode)));
                host.Frame();
                Assert.True(host.world.Input.textCaptured);
                break;
            case "the settings' QUIT button":
                host.Key(KeyCode.Escape);
                host.Advance(0.5);
                break;
        }
        host.analytics.properties.Clear();
        Assert.False(host.world.QuitRequested);

        if (way.StartsWith("Ctrl+Q", StringComparison.Ordinal)) host.world.Input.QueueKey(KeyCode.CtrlQ);
        else
        {
            // Through the real routing, as the mouse clicks it.
            Assert.IsType<UiButton>(host.world.Input.Click(host.PixelOf(nameof(DesktopControls.ButtonQuit))));
        }
        host.Frame();

        Assert.True(host.world.QuitRequested, way + " did not end the game");
        var saved = JsonRecords.TryDeserialize<GameData>(host.preferences.GetString(Constants.DATA_KEY), out _);
        Assert.NotNull(saved);
        Assert.True(saved.timePlay >= 3, "the saved play time is " + saved.timePlay);
        Assert.Contains(host.analytics.properties, p => p.name == "time_play" && p.value == saved.timePlay.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_quit_path_runs_once_at_the_end_of_the_frame_that_asked_for_it()
    {
        var host = KeySteps.Playing(Board);
        host.Advance(2);
        host.analytics.properties.Clear();
        using (host.world.Enter())
        {
            host.Controls().ButtonQuit();
            host.Controls().ButtonQuit();
        }
        // Asked between frames, it waits for the next frame's end.
        Assert.False(host.world.QuitRequested);
        host.Frame();
        Assert.True(host.world.QuitRequested);
        Assert.Single(host.analytics.properties, p => p.name == "time_play");
    }
}
