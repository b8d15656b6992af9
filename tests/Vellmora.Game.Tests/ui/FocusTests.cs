using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>
/// The keyboard's focus over the panels: Tab, Shift+Tab and the arrows move a ring over the buttons
/// on show, Space and Enter press the ringed one, and a text field the ring reaches takes the typing.
/// Everything here goes through the keys the desktop delivers, never a click.
/// </summary>
public class FocusTests
{
    private static readonly int[] Mid = Ids(new[] { R, R, B, B }, new[] { B, B, R, R }, new[] { G, G, G }, new[] { G }, Array.Empty<int>());

    private static void Type(GameHost host, string text)
    {
        foreach (char c in text) host.world.Input.QueueText(c);
        host.Frame();
    }

    /// <summary>Tabs until the ring stands on <paramref name="operation"/>; fails when a whole round never reaches it.</summary>
    private static void TabTo(GameHost host, string operation)
    {
        for (int i = 0; i < 40; i++)
        {
            if (host.Controls().focusedButton?.operation == operation) return;
            host.Key(KeyCode.Tab);
        }
        Assert.Fail("Tab never reached " + operation + "; the order: " + string.Join(", ", host.Controls().Focusables().Select(b => b.operation)));
    }

    [Fact]
    public void A_player_with_the_keyboard_alone_plays_a_typed_code_mends_a_typo_turns_on_ring_symbols_and_renames_themselves()
    {
        var host = KeySteps.Playing(Mid);
        int clicks = 0;
        host.world.Input.Clicked += (_, _) => clicks++;
        var controls = host.Controls();

        // The free-play panel: the ring reaches the code field, which takes the typing at once.
        host.Key(KeyCode.F);
        var panel = host.Ui.freePlay!;
        Assert.True(panel.IsShown);
        TabTo(host, nameof(FreePlayPanel.ButtonEditCode));
        Assert.NotNull(panel.editing);
        Type(host, "6x8-42a2");
        host.Key(KeyCode.Enter);
        // Refused: what was typed stays, with the keyboard, and one short line says what is wrong.
        Assert.False(host.Game.InPractice);
        Assert.Equal("6x8-42a2", panel.editing);
        Assert.Equal("6x8-42a2|", panel.codeText!.text);
        Assert.Equal("The seed after -: 0 to 99999", panel.codeNote!.text);
        host.Keys(KeyCode.Backspace, KeyCode.Backspace);
        Type(host, "42");
        host.Key(KeyCode.Enter);
        host.Advance(1);
        Assert.True(host.Game.InPractice);
        Assert.Equal("6x8-4242", host.Game.practice!.Code);

        // The settings: the ring symbols switch by Tab and Space.
        host.Key(KeyCode.Escape);
        host.Advance(0.5);
        Assert.True(host.Ui.uiSetting!.activeInHierarchy);
        Assert.False(host.Options().ringSymbols);
        TabTo(host, nameof(DesktopControls.ButtonRingSymbols));
        host.Key(KeyCode.Space);
        Assert.True(host.Options().ringSymbols);

        // The profile from the settings' own button, reached by the arrows; the ring on the name field
        // selects the name, and what is typed replaces it.
        // The last row holds PROFILE and QUIT side by side: down to it, then left onto PROFILE.
        for (int i = 0; i < 12 && controls.focusedButton?.operation is not (nameof(UIManager.ButtonProfile) or nameof(DesktopControls.ButtonQuit)); i++) host.Key(KeyCode.Down);
        if (controls.focusedButton?.operation == nameof(DesktopControls.ButtonQuit)) host.Key(KeyCode.Left);
        Assert.Equal(nameof(UIManager.ButtonProfile), controls.focusedButton?.operation);
        host.Key(KeyCode.Enter);
        var profile = host.Ui.profile!;
        Assert.True(profile.IsShown);
        TabTo(host, nameof(ProfilePanel.ButtonEditName));
        Assert.True(profile.selectedAll);
        // Letters are the field's now: M types an M rather than muting.
        Type(host, "Mira");
        host.Key(KeyCode.Enter);
        Assert.Equal("Mira", profile.profile.name);
        Assert.Equal("Mira", host.preferences.GetString(PlayerProfile.NameKey));
        Assert.False(host.Options().muted);

        host.Keys(KeyCode.Escape, KeyCode.Escape);
        host.Advance(0.5);
        Assert.False(profile.IsShown);
        Assert.False(host.Ui.uiSetting.activeInHierarchy);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_order_is_read_from_the_panel_so_a_button_added_to_it_joins_and_the_screen_under_it_is_left_out()
    {
        var host = KeySteps.Playing(Mid);
        host.Key(KeyCode.Enter);
        host.Key(KeyCode.Escape);
        host.Advance(0.5);
        var controls = host.Controls();
        var order = controls.Focusables().Select(b => b.operation).ToList();
        // Rows from the top, each left to right: the help mark and the close button head the card.
        Assert.Equal(new[] { nameof(DesktopControls.ButtonShowHelp), nameof(UIManager.ButtonCloseSetting), "ButtonSoundOnOff" }, order.Take(3));
        Assert.Contains(nameof(DesktopControls.ButtonMsaa), order);
        Assert.Equal(new[] { nameof(UIManager.ButtonProfile), nameof(DesktopControls.ButtonQuit) }, order.TakeLast(2));
        // The play screen's buttons lie under the settings' backdrop: no key reaches them.
        Assert.DoesNotContain(nameof(UIManager.ButtonRestart), order);
        Assert.DoesNotContain("ButtonItemRollBack", order);

        // A row the card gains later needs no list of its own.
        int pressed = 0;
        var card = host.Ui.uiSetting!.transform.GetChild(0).gameObject;
        using (host.world.Enter())
            UiFactory.Button(card, "ButtonNewRow", UiFactory.Bottom, new System.Numerics.Vector2(0, 40), new System.Numerics.Vector2(300, 60),
                Color.White, "NEW", 40, Color.White, () => pressed++);
        host.Frame();
        Assert.Equal("ButtonNewRow", controls.Focusables()[^1].operation);
        host.Key(KeyCode.ShiftTab);
        Assert.Equal("ButtonNewRow", controls.focusedButton?.operation);
        host.Key(KeyCode.Enter);
        Assert.Equal(1, pressed);
    }

    public static TheoryData<KeyCode[], string> Walks => new()
    {
        // Six sticks' worth of buttons: Tab and Right go on in reading order, Shift+Tab and Left back,
        // round at either end; Down and Up keep to the nearest button of the next row.
        { new[] { KeyCode.Tab }, nameof(FreePlayPanel.ButtonCloseFreePlay) },
        { new[] { KeyCode.Tab, KeyCode.Tab }, nameof(FreePlayPanel.ButtonColoursDown) },
        { new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Right }, nameof(FreePlayPanel.ButtonColoursUp) },
        { new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Down }, nameof(FreePlayPanel.ButtonSticksDown) },
        { new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Right, KeyCode.Down, KeyCode.Down }, nameof(FreePlayPanel.ButtonHard) },
        { new[] { KeyCode.Tab, KeyCode.ShiftTab }, nameof(FreePlayPanel.ButtonReplayLevel) },
        { new[] { KeyCode.ShiftTab }, nameof(FreePlayPanel.ButtonReplayLevel) },
        { new[] { KeyCode.Up }, nameof(FreePlayPanel.ButtonReplayLevel) },
        { new[] { KeyCode.Tab, KeyCode.Up }, nameof(FreePlayPanel.ButtonCloseFreePlay) },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Tab_and_the_arrows_walk_the_panel_in_reading_order(KeyCode[] keys, string expected)
    {
        var host = KeySteps.Playing(Mid, storedLevel: 9);
        host.Key(KeyCode.F);
        host.Keys(keys);
        var controls = host.Controls();
        Assert.Equal(expected, controls.focusedButton?.operation);
        // The ring stands round the button it names.
        var ring = controls.focusRingRect!.GetRect();
        var button = controls.focusedButton!.GetComponent<RectElement>()!.GetRect();
        Assert.True(controls.focusRing!.activeInHierarchy);
        Assert.True(ring.x < button.x && ring.y < button.y && ring.x + ring.width > button.x + button.width && ring.y + ring.height > button.y + button.height);
    }

    [Fact]
    public void Space_and_Enter_press_the_ringed_button_and_with_no_ring_Enter_keeps_its_old_meaning()
    {
        var host = KeySteps.Playing(Mid, storedLevel: 9);
        host.Key(KeyCode.F);
        var panel = host.Ui.freePlay!;
        // The board is dealt at once rather than on a worker.
        panel.find = (c, n, d, seed) => Task.FromResult(Vellmora.Levels.Generation.FreeBoards.Find(c, n, d, seed, 1));
        int colours = panel.colours;
        TabTo(host, nameof(FreePlayPanel.ButtonColoursUp));
        host.Keys(KeyCode.Space, KeyCode.Enter);
        Assert.Equal(colours + 2, panel.colours);
        Assert.False(host.Game.InPractice);

        // A mouse that moves takes the ring away; Enter is then the panel's main button again: PLAY.
        host.world.Input.SetPointer(new System.Numerics.Vector2(10, 10));
        host.Frame();
        host.world.Input.SetPointer(new System.Numerics.Vector2(60, 60));
        host.Frame();
        Assert.Null(host.Controls().focusedButton);
        host.Key(KeyCode.Enter);
        host.Advance(1);
        Assert.True(host.Game.InPractice);
    }

    [Fact]
    public void Tab_out_of_the_code_field_keeps_what_was_typed_and_PLAY_plays_it_while_Esc_drops_it()
    {
        var host = KeySteps.Playing(Mid);
        host.Key(KeyCode.F);
        var panel = host.Ui.freePlay!;
        TabTo(host, nameof(FreePlayPanel.ButtonEditCode));
        Type(host, "7x9-1");
        host.Key(KeyCode.Tab);
        Assert.Null(panel.editing);
        Assert.False(host.world.Input.textCaptured);
        Assert.Equal(nameof(FreePlayPanel.ButtonFreePlayStart), host.Controls().focusedButton?.operation);
        Assert.Equal("7x9-1", panel.codeText!.text);

        // Back into the field: typing goes on from the draft; Esc drops it and the field's hint returns.
        host.Key(KeyCode.ShiftTab);
        Assert.Equal("7x9-1", panel.editing);
        host.Key(KeyCode.Escape);
        Assert.Null(panel.editing);
        Assert.Equal("type a code", panel.codeText.text);
        host.Key(KeyCode.Tab);
        Assert.Equal(nameof(FreePlayPanel.ButtonFreePlayStart), host.Controls().focusedButton?.operation);
        TabTo(host, nameof(FreePlayPanel.ButtonEditCode));
        Type(host, "7x9-1");
        host.Key(KeyCode.Down);
        host.Key(KeyCode.Enter);
        host.Advance(1);
        Assert.Equal("7x9-1", host.Game.practice?.Code);
    }

    /// <summary>A field clicked into hands the typing on to the next button by Tab, as a desktop form does.</summary>
    [Fact]
    public void Tab_goes_on_from_a_field_the_mouse_put_the_typing_in()
    {
        var host = KeySteps.Playing(Mid);
        host.Key(KeyCode.F);
        var panel = host.Ui.freePlay!;
        host.world.Input.Click(host.PixelOf(nameof(FreePlayPanel.ButtonEditCode)));
        host.Frame();
        Assert.NotNull(panel.editing);
        Type(host, "5x7-9");
        host.Key(KeyCode.Tab);
        Assert.Null(panel.editing);
        Assert.Equal(nameof(FreePlayPanel.ButtonFreePlayStart), host.Controls().focusedButton?.operation);
        Assert.Equal("5x7-9", panel.draft);
    }

    [Fact]
    public void On_the_board_the_arrows_still_move_the_stick_highlight_and_take_the_ring_off_the_buttons()
    {
        var host = KeySteps.Playing(Mid);
        host.Key(KeyCode.Enter);
        var controls = host.Controls();
        host.Key(KeyCode.Tab);
        Assert.Equal("ButtonSetting", controls.focusedButton?.operation);
        host.Key(KeyCode.Right);
        Assert.Null(controls.focusedButton);
        Assert.True(controls.highlightedStick >= 0);
        // Space taps the highlighted stick again, as before the ring existed.
        host.Key(KeyCode.Space);
        Assert.Equal(controls.highlightedStick, host.Game.cacheIndexTap1);
    }

    /// <summary>The round "?" of the start panel and of the settings opens the help F1 opens, and the keys that close it close it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_help_mark_on_the_start_panel_and_in_the_settings_opens_the_help(bool inSettings)
    {
        var host = KeySteps.Playing(Mid);
        if (inSettings)
        {
            host.Key(KeyCode.Enter);
            host.Key(KeyCode.Escape);
            host.Advance(0.5);
            Assert.True(host.Ui.uiSetting!.activeInHierarchy);
        }
        Assert.Contains("(F1, H)", DesktopControls.Tooltips[nameof(DesktopControls.ButtonShowHelp)]);
        // Reached the way a click would reach it: from the keyboard's ring.
        TabTo(host, nameof(DesktopControls.ButtonShowHelp));
        host.Key(KeyCode.Enter);
        Assert.True(host.Controls().HelpShown);
        host.Key(KeyCode.Escape);
        Assert.False(host.Controls().HelpShown);
        Assert.Equal(inSettings, host.Ui.uiSetting!.activeInHierarchy);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "abc", "Not a code: the form is 12x14-48213" },
        { "ax8-1", "The colours before x: a number" },
        { "6xb-1", "The sticks after x: a number" },
        { "2x8-1", "Colours go from 3 to 12" },
        { "6x20-1", "6 colours take 7 to 10 sticks" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_code_stays_in_the_field_with_one_short_line_on_what_is_wrong(string typed, string note)
    {
        var host = KeySteps.Playing(Mid);
        host.Key(KeyCode.F);
        var panel = host.Ui.freePlay!;
        using (host.world.Enter()) Assert.NotNull(panel.PlayCode(typed));
        Assert.Equal(typed, panel.codeText!.text);
        Assert.Equal(note, panel.codeNote!.text);
        Assert.Equal(panel.refusalColor, panel.codeNote.color);
        Assert.True(panel.IsShown);
        // Typing again takes the complaint away.
        TabTo(host, nameof(FreePlayPanel.ButtonEditCode));
        Type(host, "1");
        Assert.Equal(typed + "1|", panel.codeText.text);
        Assert.Equal("Enter plays it, Esc leaves it", panel.codeNote.text);
    }
    [Theory]
    [InlineData(540, 960, nameof(ProfilePanel.ButtonEditName))]
    [InlineData(1280, 720, nameof(ProfilePanel.ButtonEditName))]
    [InlineData(1920, 1080, nameof(ProfilePanel.ButtonEditName))]
    [InlineData(540, 960, nameof(FreePlayPanel.ButtonEditCode))]
    [InlineData(1280, 720, nameof(FreePlayPanel.ButtonEditCode))]
    [InlineData(1920, 1080, nameof(FreePlayPanel.ButtonEditCode))]
    public void The_focus_ring_round_a_text_field_leaves_the_line_under_it_whole(int width, int height, string field)
    {
        var host = KeySteps.Playing(Mid);
        host.world.Screen.Resize(width, height);
        host.Frame();
        bool name = field == nameof(ProfilePanel.ButtonEditName);
        host.Key(name ? KeyCode.P : KeyCode.F);
        TabTo(host, field);
        host.Frame();
        var note = name ? host.Ui.profile!.nameNote! : host.Ui.freePlay!.codeNote!;
        Assert.NotEqual("", note.text);

        // The ring's drawn band reaches below the field by its margin; the line's letters stand half
        // their size above its middle, at the scale the card is drawn.
        var ring = host.Controls().focusRingRect!.GetRect();
        var box = note.GetComponent<RectElement>()!;
        var line = box.GetRect();
        float scale = line.height / box.sizeDelta.Y;
        float lettersTop = line.Center.Y + note.fontSize * scale / 2f;
        Assert.True(lettersTop <= ring.y, "the line's letters reach " + lettersTop + ", the ring comes down to " + ring.y);
    }
}
