using System.Numerics;
using Raylib_cs;
using Vellmora.Engine;
using Vellmora.Game.Ui;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Collects mouse and keyboard input between frames. A click is routed on its press. Each press is
/// taken from the window system's own button events (<see cref="ButtonEvents"/>), so a press and
/// release that arrive together, as a touchpad's tap does, still make a click. Where those events
/// cannot be hooked, the pump reads raylib's edges after every poll (the runner polls every couple of
/// milliseconds while it waits for the next frame): raylib compares the button's state at one poll
/// with the last, so there a release whose press went unseen still counts as a click, and a press and
/// release inside one poll stay unseen. Key presses and typed characters are taken the same way from
/// the window system's own key events (<see cref="KeyEvents"/>), in one list in the order they came, so
/// keys typed faster than the frames each reach the game, in order; where those cannot be hooked, the
/// pump reads raylib's two queues after every poll and puts each character after the key that typed it.
/// The gamepad is read once a poll and turned into the keys it stands for, so the game hears one set
/// of keys whatever the device.
/// </summary>
internal sealed class InputPump : IFrameInput
{
    /// <summary>
    /// Every game key from the keyboard key of the same name; the digits come from the number row and
    /// the keypad, and the keypad's Enter is Enter. A key the controls table names needs no line here.
    /// </summary>
    private static readonly (KeyboardKey key, KeyCode code)[] Keys = BuildKeys();

    private static (KeyboardKey key, KeyCode code)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, KeyCode)>();
        KeyboardKey[] row = [KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four, KeyboardKey.Five,
            KeyboardKey.Six, KeyboardKey.Seven, KeyboardKey.Eight, KeyboardKey.Nine, KeyboardKey.Zero];
        KeyboardKey[] pad = [KeyboardKey.Kp1, KeyboardKey.Kp2, KeyboardKey.Kp3, KeyboardKey.Kp4, KeyboardKey.Kp5,
            KeyboardKey.Kp6, KeyboardKey.Kp7, KeyboardKey.Kp8, KeyboardKey.Kp9, KeyboardKey.Kp0];
        KeyCode[] digits = [KeyCode.D1, KeyCode.D2, KeyCode.D3, KeyCode.D4, KeyCode.D5, KeyCode.D6, KeyCode.D7, KeyCode.D8, KeyCode.D9, KeyCode.D0];
        foreach (var code in Enum.GetValues<KeyCode>())
        {
            if (Enum.TryParse<KeyboardKey>(code.ToString(), ignoreCase: false, out var key) && Enum.IsDefined(key)) keys.Add((key, code));
            if (code == KeyCode.Enter) keys.Add((KeyboardKey.KpEnter, code));
        }
        for (int i = 0; i < digits.Length; i++) keys.Add((row[i], digits[i]));
        for (int i = 0; i < digits.Length; i++) keys.Add((pad[i], digits[i]));
        return keys.ToArray();
    }

    /// <summary>
    /// The gamepad's buttons by their place on the pad; what each does (the d-pad moves the highlight,
    /// A confirms, B goes back, X undoes, Y restarts, Start is Escape, Back shows the help) is the
    /// controls table's, which names the key each stands for.
    /// </summary>
    private static readonly (GamepadButton button, KeyCode code)[] PadButtons =
    [
        .. new (GamepadButton button, PadButton pad)[]
        {
            (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
            (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
            (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
            (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
            (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        }
        .Select(p => (p.button, DesktopControls.PadKey(p.pad)))
        .Where(p => p.Item2 != KeyCode.None),
    ];

    /// <summary>The key a gamepad button stands for; None for a button no control uses.</summary>
    internal static KeyCode PadKey(GamepadButton button)
    {
        for (int i = 0; i < PadButtons.Length; i++)
            if (PadButtons[i].button == button) return PadButtons[i].code;
        return KeyCode.None;
    }

    /// <summary>How far the stick must lean to count as a push, and how far back it must come to push again.</summary>
    private const float StickPush = 0.6f;
    private const float StickRest = 0.3f;

    private readonly Letterbox? letterbox;
    private KeyCode stickDirection;

    /// <summary>Made once the window is open, so its button events can be hooked.</summary>
    public InputPump(Letterbox? letterbox = null, ILogSink? log = null)
    {
        this.letterbox = letterbox;
        hooked = ButtonEvents.Install(out var why);
        if (!hooked)
            log?.Write(LogLevel.Warning, "Input: mouse button events cannot be hooked (" + why + "); a press and release that arrive together are missed");
        keysHooked = KeyEvents.Install(out why);
        if (!keysHooked)
            log?.Write(LogLevel.Warning, "Input: key events cannot be hooked (" + why + "); keys are read from raylib's queues");
    }

    private readonly List<Vector2> clicks = new(8);
    private readonly List<KeyEvent> keys = new(16);
    private readonly List<(int button, Vector2 at)> presses = new(8);
    private readonly List<KeyEvents.Noted> noted = new(16);
    private readonly List<(KeyboardKey key, KeyCode code)> polledKeys = new(16);
    private readonly List<char> polledText = new(16);
    private bool pressSeen;
    private readonly bool hooked;
    private readonly bool keysHooked;

    /// <summary>
    /// The window was asked to close (its close button, Alt+F4, the window manager's close message), at
    /// any poll since it opened. Raylib keeps such a request only until its next poll, and the loop polls
    /// many times a frame while it waits, so it is kept here from the poll that brought it.
    /// </summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Reads what the latest poll changed.</summary>
    public void Collect()
    {
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        if (hooked) CollectPresses();
        else CollectEdges();
        if (keysHooked) CollectKeyEvents();
        else CollectKeyQueues();
        CollectGamepad();
    }

    private void CollectKeyEvents()
    {
        KeyEvents.Take(noted);
        for (int i = 0; i < noted.Count; i++)
        {
            var n = noted[i];
            if (n.key != 0)
                keys.Add(KeyEvent.Key(Map((KeyboardKey)n.key, (n.mods & KeyEvents.ControlBit) != 0, (n.mods & KeyEvents.AltBit) != 0,
                    (n.mods & KeyEvents.ShiftBit) != 0)));
            else AddTyped(keys, n.codepoint);
        }
        noted.Clear();
    }

    /// <summary>
    /// Raylib queues key presses and characters apart, each kept until the next poll, so a key pressed
    /// and let go within one poll is still here; the modifiers are those held now.
    /// </summary>
    private void CollectKeyQueues()
    {
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0) polledKeys.Add(((KeyboardKey)k, Map((KeyboardKey)k, ctrl, alt, shift)));
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch < 0x10000) polledText.Add((char)ch);
        Interleave(polledKeys, polledText, ctrl || alt, keys);
        polledKeys.Clear();
        polledText.Clear();
    }

    /// <summary>
    /// One poll's presses and characters in the order they most likely came: each character just after
    /// the next press of a key that types one, the rest (a held key's repeats) after all the presses.
    /// A key pressed with Control or Alt held (<paramref name="chord"/>) types nothing.
    /// </summary>
    internal static void Interleave(List<(KeyboardKey key, KeyCode code)> pressed, List<char> typed, bool chord, List<KeyEvent> into)
    {
        int next = 0;
        for (int i = 0; i < pressed.Count; i++)
        {
            into.Add(KeyEvent.Key(pressed[i].code));
            if (!chord && Types(pressed[i].key) && next < typed.Count) AddTyped(into, typed[next++]);
        }
        for (; next < typed.Count; next++) AddTyped(into, typed[next]);
    }

    /// <summary>Whether the key types a character on a common layout: the printable row keys, Space and the keypad's.</summary>
    internal static bool Types(KeyboardKey key) =>
        key is KeyboardKey.Space || (key >= KeyboardKey.Apostrophe && key <= KeyboardKey.Grave) ||
        (key >= KeyboardKey.Kp0 && key <= KeyboardKey.KpEqual && key != KeyboardKey.KpEnter);

    /// <summary>A character beyond the 16-bit range has no one <see cref="char"/> and is left out.</summary>
    private static void AddTyped(List<KeyEvent> into, uint codepoint)
    {
        if (codepoint is > 0 and < 0x10000) into.Add(KeyEvent.Typed((char)codepoint));
    }

    private void CollectPresses()
    {
        ButtonEvents.TakePresses(presses);
        for (int i = 0; i < presses.Count; i++)
        {
            var (button, at) = presses[i];
            if (button == (int)MouseButton.Left) AddClick(at);
            else if (button == (int)MouseButton.Right && Inside(at, out _)) keys.Add(KeyEvent.Key(KeyCode.MouseRight));
        }
        presses.Clear();
    }

    private void CollectEdges()
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            AddClick(Raylib.GetMousePosition());
            pressSeen = true;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            if (!pressSeen) AddClick(Raylib.GetMousePosition());
            pressSeen = false;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Right) && Inside(Raylib.GetMousePosition(), out _)) keys.Add(KeyEvent.Key(KeyCode.MouseRight));
    }

    private void AddClick(Vector2 windowPixel)
    {
        if (Inside(windowPixel, out var p)) clicks.Add(p);
    }

    /// <summary>A click on the border round a letterboxed game belongs to nothing.</summary>
    private bool Inside(Vector2 windowPixel, out Vector2 gamePixel)
    {
        if (letterbox is null)
        {
            gamePixel = windowPixel;
            return true;
        }
        return letterbox.ToGame(windowPixel, out gamePixel);
    }

    private void CollectGamepad()
    {
        int pad = -1;
        for (int i = 0; i < 4 && pad < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) pad = i;
        if (pad < 0) return;
        for (int i = 0; i < PadButtons.Length; i++)
            if (Raylib.IsGamepadButtonPressed(pad, PadButtons[i].button)) keys.Add(KeyEvent.Key(PadButtons[i].code));
        var lean = StickLean(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY), stickDirection);
        if (lean != stickDirection && lean != KeyCode.None) keys.Add(KeyEvent.Key(lean));
        stickDirection = lean;
    }

    /// <summary>
    /// The stick as arrow presses: a lean past <see cref="StickPush"/> is one press, and the stick must
    /// come back near the middle before the same direction presses again; no repeats while held.
    /// </summary>
    internal static KeyCode StickLean(float x, float y, KeyCode held)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        if (held != KeyCode.None && MathF.Max(ax, ay) > StickRest) return held;
        if (MathF.Max(ax, ay) < StickPush) return KeyCode.None;
        if (ax >= ay) return x > 0 ? KeyCode.Right : KeyCode.Left;
        return y > 0 ? KeyCode.Down : KeyCode.Up;
    }

    /// <summary>Hands everything collected since the last frame to the world.</summary>
    public void Deliver(World world)
    {
        // The pointer is only the game's while it is over the game itself, not its border.
        if (Raylib.IsCursorOnScreen() && Inside(Raylib.GetMousePosition(), out var pointer)) world.Input.SetPointer(pointer);
        else world.Input.ClearPointer();
        for (int i = 0; i < clicks.Count; i++) world.Input.QueueClick(clicks[i]);
        // Keys and characters go in the order they came; a key the game has no use for goes nowhere.
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (key.IsText) world.Input.QueueText(key.text);
            else if (key.key != KeyCode.None) world.Input.QueueKey(key.key);
        }
        clicks.Clear();
        keys.Clear();
    }

    /// <summary>
    /// A key with the modifiers held at the time. Ctrl+Z, Ctrl+Q and Alt+Enter are chords of their own; any
    /// other key pressed with Ctrl or Alt is the player reaching for a shortcut elsewhere, not for the game.
    /// Shift matters to Tab alone, which it turns round.
    /// </summary>
    internal static KeyCode Map(KeyboardKey key, bool ctrl, bool alt, bool shift = false)
    {
        if (ctrl && !alt && key == KeyboardKey.Z) return KeyCode.CtrlZ;
        if (ctrl && !alt && key == KeyboardKey.Q) return KeyCode.CtrlQ;
        if (shift && !ctrl && !alt && key == KeyboardKey.Tab) return KeyCode.ShiftTab;
        if (alt && !ctrl && key is KeyboardKey.Enter or KeyboardKey.KpEnter) return KeyCode.AltEnter;
        return ctrl || alt ? KeyCode.None : Map(key);
    }

    internal static KeyCode Map(KeyboardKey key)
    {
        for (int i = 0; i < Keys.Length; i++)
            if (Keys[i].key == key) return Keys[i].code;
        return KeyCode.None;
    }
}
