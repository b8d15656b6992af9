/*
 * Checks the interface scale at two levels: through a running host, by keys and button presses on
 * the settings card, and on DesktopOptions alone. Each change is read back from the row's text,
 * from the stored preference or from the screen's scale. The MemoryPreferences object is what
 * carries state across: a second host built on the same one plays the part of a later launch. The
 * scale has its own key there, apart from the game's save.
 */
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>The settings' screen-scale row: reached and pressed by keys, shown, applied at once and kept with the computer's choices.</summary>
public class UiScaleTests
{
    private static readonly int[] Board = Ids(new[] { R, R, B, B }, new[] { B, B, R, R }, new[] { G, G, G }, new[] { G }, Array.Empty<int>());

    /// <summary>
    /// Enter and then Escape lead from the launch to the settings card, where the tests look for
    /// their buttons.
    /// </summary>
    private static GameHost Settings(IPreferences prefs, int width = 1920, int height = 1080)
    {
        // Only the save is overwritten, so a scale already stored in the same preferences survives
        // a second call.
        prefs.SetString(Constants.DATA_KEY, "{\"level\":3}");
        var host = new GameHost(prefs, Everywhere(Board), new GameOptions { skipSplash = true, playStuckBoards = true }, width: width, height: height);
        host.Key(KeyCode.Enter);
        host.Key(KeyCode.Escape);
        host.Advance(0.5);
        return host;
    }

    /// <summary>Tab round the settings card to the button wired to <paramref name="operation"/>, then Enter.</summary>
    private static void PressByKeys(GameHost host, string operation)
    {
        var controls = host.Controls();
        // The limit of 40 makes an unreachable button fail at the assertion below instead of
        // looping for ever.
        for (int i = 0; i < 40 && controls.focusedButton?.operation != operation; i++) host.Key(KeyCode.Tab);
        Assert.Equal(operation, controls.focusedButton?.operation);
        host.Key(KeyCode.Enter);
    }

    private static string Reading(GameHost host) => host.Controls().uiScaleText!.text;

    [Fact]
    public void The_row_steps_by_ten_from_the_keys_lays_the_screen_out_again_and_stops_at_either_end()
    {
        var prefs = new MemoryPreferences();
        var host = Settings(prefs);
        var screen = host.world.Screen;
        Assert.Equal("100 %", Reading(host));
        // The fitted factor for this window is 0.5625 and the player's choice multiplies it: 110 %
        // gives 0.61875 and 80 % gives 0.45.
        Assert.Equal(0.5625f, screen.UiScale, 4);
        var close = host.world.Ui.FindButton(nameof(UIManager.ButtonCloseSetting))!.GetComponent<RectElement>()!;
        // The rectangle is in layout units; multiplied by the scale it gives the size on the
        // window, which is what must grow.
        float before = close.GetRect().width * screen.UiScale;

        PressByKeys(host, nameof(DesktopControls.ButtonUiScaleUp));
        Assert.Equal("110 %", Reading(host));
        Assert.Equal(110, prefs.GetInt(DesktopOptions.UiScaleKey));
        Assert.Equal(0.5625f * 1.1f, screen.UiScale, 4);
        // The card's buttons are larger on the window from this frame.
        Assert.True(close.GetRect().width * screen.UiScale > before * 1.05f);

        // Focus stays on the button just pressed, so each Enter is one more step: four reach 150
        // and the other six must change nothing.
        for (int i = 0; i < 10; i++) host.Key(KeyCode.Enter);
        Assert.Equal("150 %", Reading(host));
        Assert.Equal(150, prefs.GetInt(DesktopOptions.UiScaleKey));
        Assert.Equal(1.5f, screen.userScale);

        PressByKeys(host, nameof(DesktopControls.ButtonUiScaleDown));
        // The press above already went from 150 to 140; six more reach 80 and the last four must
        // have no effect.
        for (int i = 0; i < 10; i++) host.Key(KeyCode.Enter);
        Assert.Equal("80 %", Reading(host));
        Assert.Equal(0.45f, screen.UiScale, 4);
    }

    [Fact]
    public void The_scale_is_kept_with_the_computer_s_choices_and_a_lost_save_keeps_it()
    {
        var prefs = new MemoryPreferences();
        var host = Settings(prefs);
        Assert.True(host.Press(nameof(DesktopControls.ButtonUiScaleUp)));
        Assert.True(host.Press(nameof(DesktopControls.ButtonUiScaleUp)));

        // Losing the save must not take the scale with it: the two presses above left 120 under
        // the other key.
        prefs.DeleteKey(Constants.DATA_KEY);
        var again = Settings(prefs);
        Assert.Equal("120 %", Reading(again));
        Assert.Equal(1.2f, again.world.Screen.userScale);
    }

    /// <summary>What is stored, and what the game makes of it.</summary>
    public static TheoryData<int?, int> Stored => new()
    {
        { null, 100 },
        { 130, 130 },
        { 80, 80 },
        { 150, 150 },
        // Not one of the offered steps: a hand-edited or damaged store reads as the fitted size.
        { 125, 100 },
        { 200, 100 },
        { 0, 100 },
        { -90, 100 },
    };

    /// <summary>
    /// Reading does not round: 125 lies between two steps and gives 100, not 120 or 130. The null
    /// case leaves the key unset.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stored))]
    public void A_stored_scale_reads_as_itself_only_when_it_is_one_of_the_steps(int? stored, int read)
    {
        var prefs = new MemoryPreferences();
        if (stored is { } v) prefs.SetInt(DesktopOptions.UiScaleKey, v);
        Assert.Equal(read, new DesktopOptions(prefs).uiScale);
    }

    /// <summary>
    /// Setting, unlike reading, rounds to the nearest step and holds values past the ends at 80 or
    /// 150. The store must receive the rounded value, since an odd one would read back as 100 at
    /// the next launch.
    /// </summary>
    [Theory]
    [InlineData(155, 150)]
    [InlineData(73, 80)]
    [InlineData(114, 110)]
    [InlineData(116, 120)]
    public void A_scale_set_is_brought_to_the_nearest_step(int asked, int kept)
    {
        var prefs = new MemoryPreferences();
        var options = new DesktopOptions(prefs);
        options.SetUiScale(asked);
        Assert.Equal(kept, options.uiScale);
        Assert.Equal(kept, prefs.GetInt(DesktopOptions.UiScaleKey));
    }
}
