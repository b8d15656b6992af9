using Raylib_cs;
using Vellmora.Desktop.Window;
using Vellmora.Engine;
using Vellmora.Game;
using Vellmora.Game.App;
using Vellmora.Game.Ui;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>The window's rules that need no window: the letterbox, the stored place and size, focus, and the keys' chords.</summary>
public class WindowShellTests
{
    public static TheoryData<int, int, int, int, int, int> Fits => new()
    {
        // window → game rectangle (x, y, width, height)
        { 540, 960, 0, 0, 540, 960 },
        { 1080, 1920, 0, 0, 1080, 1920 },
        // A tall phone's shape is the game's own (it widens its camera for it).
        { 450, 1050, 0, 0, 450, 1050 },
        // Square, desktop and laptop monitors, and the ultrawides sold as 21:9, are filled whole.
        { 1000, 1000, 0, 0, 1000, 1000 },
        { 1024, 768, 0, 0, 1024, 768 },
        { 1920, 1080, 0, 0, 1920, 1080 },
        { 1440, 900, 0, 0, 1440, 900 },
        { 2560, 1080, 0, 0, 2560, 1080 },
        { 3440, 1440, 0, 0, 3440, 1440 },
        // Beyond them, the nearest shape the game takes, centred in a plain border.
        { 400, 1400, 0, 233, 400, 933 },
        { 3840, 1080, 624, 0, 2592, 1080 },
        { 1, 1, 0, 0, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_game_fills_every_window_from_a_tall_phone_to_an_ultrawide_and_stays_centred_beyond(int w, int h, int x, int y, int gw, int gh)
    {
        var fit = Letterbox.Fit(w, h);
        Assert.Equal((x, y, gw, gh), fit);
        float aspect = fit.width / (float)fit.height;
        if (w > 1) Assert.InRange(aspect, Letterbox.TallestAspect - 0.005f, Letterbox.WidestAspect + 0.005f);
    }

    /// <summary>
    /// 360 × 540 is accepted and one pixel less in either direction is refused, which pins the
    /// smallest size as inclusive.
    /// </summary>
    public static TheoryData<int, int, string?> StoredSizes => new()
    {
        { 700, 1200, null },
        { 360, 540, null },
        { 359, 1200, "outside" },
        { 700, 539, "outside" },
        { 700, 99999, "outside" },
        { -5, -5, "outside" },
    };

    [Theory]
    [MemberData(nameof(StoredSizes))]
    public void A_stored_window_size_is_used_only_when_a_window_can_be_that_size(int w, int h, string? problem)
    {
        var store = new MemoryPreferences();
        // Writing takes unusable sizes as they are; they are judged on reading, which reports the
        // reason.
        new WindowGeometry(40, 60, w, h, true).Write(store);
        var read = WindowGeometry.Read(store, 540, 960, out var why);
        if (problem is null)
        {
            Assert.Null(why);
            Assert.Equal(new WindowGeometry(40, 60, w, h, true), read);
        }
        else
        {
            Assert.Contains(problem, why);
            // A refused size discards the stored place and the final flag along with it, so the
            // result equals that of an empty store.
            Assert.Equal(new WindowGeometry(0, 0, 540, 960, false), read);
        }
    }

    [Fact]
    public void With_nothing_stored_the_window_opens_at_its_default_size_where_the_desktop_puts_it()
    {
        var read = WindowGeometry.Read(new MemoryPreferences(), 540, 960, out var why);
        Assert.Null(why);
        Assert.Equal(new WindowGeometry(0, 0, 540, 960, false), read);
    }

    /// <summary>
    /// Each place is tried with a window 540 wide on monitors covering x 0 to 1920 and 1920 to
    /// 3200. At -490 only 50 pixels of the top edge are on the first monitor. At 1850, 1040 the
    /// first monitor shows 70 pixels of it, 40 above its bottom, and the second ends at 1024,
    /// higher than the edge.
    /// </summary>
    public static TheoryData<int, int, bool> Places => new()
    {
        { 100, 100, true },
        // Its top edge on the second monitor, to the right of the first.
        { 2000, 50, true },
        // Off every monitor: a monitor unplugged since, or a place far away.
        { 5000, 100, false },
        { 100, -500, false },
        // Only a sliver of the top edge left to grab.
        { 1850, 1040, false },
        { -490, 100, false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_stored_place_counts_only_when_the_window_s_top_edge_can_be_grabbed_on_a_monitor(int x, int y, bool reachable)
    {
        (int, int, int, int)[] monitors = { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };
        Assert.Equal(reachable, new WindowGeometry(x, y, 540, 960, true).Reachable(monitors.AsSpan()));
    }

    [Fact]
    public void Losing_focus_pauses_silences_and_saves_and_coming_back_resumes()
    {
        var host = new GameHost();
        var presence = new WindowPresence(host.world);
        host.Advance(1);
        // Focus has to be seen once before its loss counts as going away.
        Assert.False(presence.Observe(focused: true, minimised: false));
        host.Record.diamond = 77;

        Assert.True(presence.Observe(focused: false, minimised: false));
        Assert.True(host.world.IsPaused);
        Assert.True(host.world.Audio.suspended);
        Assert.Equal(0f, host.world.Audio.outputVolume);
        Assert.Contains("\"diamond\":77", host.preferences.GetString(Constants.DATA_KEY));
        // Staying away calls the background path once, not once a frame.
        host.Record.diamond = 78;
        Assert.True(presence.Observe(focused: false, minimised: false));
        Assert.Contains("\"diamond\":77", host.preferences.GetString(Constants.DATA_KEY));

        Assert.False(presence.Observe(focused: true, minimised: false));
        Assert.False(host.world.IsPaused);
        Assert.False(host.world.Audio.suspended);
        Assert.Equal(1f, host.world.Audio.outputVolume);

        // Minimised counts as away even while the window still reports focus.
        Assert.True(presence.Observe(focused: true, minimised: true));
        Assert.True(host.world.IsPaused);
    }

    [Fact]
    public void A_window_that_never_had_focus_is_never_away()
    {
        var host = new GameHost();
        var presence = new WindowPresence(host.world);
        for (int i = 0; i < 3; i++) Assert.False(presence.Observe(focused: false, minimised: false));
        Assert.False(host.world.IsPaused);
    }

    public static TheoryData<KeyboardKey, bool, bool, KeyCode> Chords => new()
    {
        { KeyboardKey.Z, false, false, KeyCode.Z },
        { KeyboardKey.Z, true, false, KeyCode.CtrlZ },
        { KeyboardKey.Q, true, false, KeyCode.CtrlQ },
        { KeyboardKey.Enter, false, false, KeyCode.Enter },
        { KeyboardKey.Enter, false, true, KeyCode.AltEnter },
        { KeyboardKey.KpEnter, false, true, KeyCode.AltEnter },
        { KeyboardKey.F1, false, false, KeyCode.F1 },
        { KeyboardKey.Kp7, false, false, KeyCode.D7 },
        // Shortcuts meant for something else do nothing in the game.
        { KeyboardKey.R, true, false, KeyCode.None },
        { KeyboardKey.Z, true, true, KeyCode.None },
        { KeyboardKey.F4, false, true, KeyCode.None },
        { KeyboardKey.Q, false, false, KeyCode.None },
    };

    [Theory]
    [MemberData(nameof(Chords))]
    public void Keys_with_Ctrl_or_Alt_are_their_chords_or_nothing(KeyboardKey key, bool ctrl, bool alt, KeyCode expected) =>
        Assert.Equal(expected, InputPump.Map(key, ctrl, alt));

    // Shift turns Tab round and leaves every other key as it is.
    [Theory]
    [InlineData(KeyboardKey.Tab, false, KeyCode.Tab)]
    [InlineData(KeyboardKey.Tab, true, KeyCode.ShiftTab)]
    [InlineData(KeyboardKey.A, true, KeyCode.A)]
    [InlineData(KeyboardKey.Enter, true, KeyCode.Enter)]
    public void Shift_matters_to_Tab_alone(KeyboardKey key, bool shift, KeyCode expected) =>
        Assert.Equal(expected, InputPump.Map(key, false, false, shift));

    [Fact]
    public void Every_key_the_controls_table_names_comes_from_the_keyboard_or_a_chord()
    {
        var reached = Enum.GetValues<KeyboardKey>()
            .SelectMany(k => new[] { InputPump.Map(k, false, false), InputPump.Map(k, true, false), InputPump.Map(k, false, true), InputPump.Map(k, false, false, true) })
            .Append(KeyCode.MouseRight)
            .ToHashSet();
        var named = DesktopControls.Table.SelectMany(c => c.keys).Distinct();
        Assert.Equal(Array.Empty<KeyCode>(), named.Where(k => !reached.Contains(k)).ToArray());
        Assert.Equal(KeyCode.D0, InputPump.Map(KeyboardKey.Zero));
        Assert.Equal(KeyCode.Backspace, InputPump.Map(KeyboardKey.Backspace));
    }

    /// <summary>
    /// One poll's presses and characters (raylib's two queues), and the order the game hears them in:
    /// "k:" a key as the game names it, "t:" a character.
    /// </summary>
    public static TheoryData<KeyboardKey[], string, bool, string> OnePoll => new()
    {
        { new[] { KeyboardKey.A, KeyboardKey.Backspace, KeyboardKey.C }, "ac", false, "k:A t:a k:Backspace k:C t:c" },
        // A key with no game key of its own still typed its character, and keeps it in its place.
        { new[] { KeyboardKey.Six, KeyboardKey.X, KeyboardKey.Minus, KeyboardKey.Enter }, "6x-", false, "k:D6 t:6 k:None t:x k:None t:- k:Enter" },
        { new[] { KeyboardKey.Tab, KeyboardKey.Kp4, KeyboardKey.Escape }, "4", false, "k:Tab k:D4 t:4 k:Escape" },
        // A held key's repeats come without presses; they follow the poll's presses.
        { new[] { KeyboardKey.Backspace }, "aa", false, "k:Backspace t:a t:a" },
        // With Control held no key types; a character that came anyway keeps its turn after them.
        { new[] { KeyboardKey.Z }, "", true, "k:CtrlZ" },
        { new[] { KeyboardKey.Q, KeyboardKey.A }, "@", true, "k:CtrlQ k:None t:@" },
    };

    [Theory]
    [MemberData(nameof(OnePoll))]
    public void Keys_and_characters_of_one_poll_are_heard_each_after_the_key_that_typed_it(KeyboardKey[] keys, string typed, bool ctrl, string expected)
    {
        var pressed = keys.Select(k => (k, InputPump.Map(k, ctrl, false))).ToList();
        var heard = new List<KeyEvent>();
        InputPump.Interleave(pressed, typed.ToList(), ctrl, heard);
        Assert.Equal(expected, string.Join(" ", heard.Select(e => e.IsText ? "t:" + e.text : "k:" + e.key)));
    }

    public static TheoryData<GamepadButton, KeyCode> PadKeys => new()
    {
        { GamepadButton.LeftFaceUp, KeyCode.Up },
        { GamepadButton.LeftFaceLeft, KeyCode.Left },
        { GamepadButton.RightFaceDown, KeyCode.Enter },
        { GamepadButton.RightFaceRight, KeyCode.Backspace },
        { GamepadButton.RightFaceLeft, KeyCode.U },
        { GamepadButton.RightFaceUp, KeyCode.R },
        { GamepadButton.MiddleRight, KeyCode.Escape },
        { GamepadButton.MiddleLeft, KeyCode.F1 },
        { GamepadButton.LeftTrigger1, KeyCode.None },
    };

    [Theory]
    [MemberData(nameof(PadKeys))]
    public void A_gamepad_button_stands_for_the_key_of_its_control(GamepadButton button, KeyCode expected) =>
        Assert.Equal(expected, InputPump.PadKey(button));

    [Fact]
    public void A_push_of_the_stick_is_one_arrow_until_it_comes_back_to_the_middle()
    {
        var held = KeyCode.None;
        var pressed = new List<KeyCode>();
        // Right, held, drifting, back to the middle, right again, then up, then a small wobble.
        foreach (var (x, y) in new[] { (0.9f, 0f), (0.95f, 0.1f), (0.5f, 0.4f), (0.1f, 0f), (0.8f, 0f), (0f, 0f), (0f, -0.7f), (0f, 0f), (0.4f, 0.4f) })
        {
            // The last result goes back in as the held direction, so the answer depends on the
            // previous lean as well as the position.
            var now = InputPump.StickLean(x, y, held);
            // Only a change to a real direction is a press; a change to None is the release that
            // lets the same direction count again. The first three positions therefore give one
            // Right, and 0.8 after the return to 0.1 gives the second. A negative y is Up, and
            // 0.4, 0.4 from the middle is too weak to count.
            if (now != held && now != KeyCode.None) pressed.Add(now);
            held = now;
        }
        Assert.Equal(new[] { KeyCode.Right, KeyCode.Right, KeyCode.Up }, pressed);
    }
}
