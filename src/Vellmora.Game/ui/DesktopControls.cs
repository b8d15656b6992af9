using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Ui;

/// <summary>
/// Keyboard and gamepad play. Every key that stands for a click is delivered as that click: a stick is
/// tapped where it stands, so whatever lies over it (a panel, an advert) takes the tap as it would
/// take the mouse's; a button is pressed only when a click on its middle would reach it. The rules of
/// play therefore see keys and clicks alike. The desktop maps the gamepad onto the same keys.
/// </summary>
public sealed partial class DesktopControls : Component
{
    public const string CloseHelpOperation = nameof(ButtonCloseHelp);

    public GameManager? manager;
    public UIManager? ui;

    /// <summary>The run's advert controller, whose network says whether an advert is on screen.</summary>
    public AdsManager? ads;
    public DesktopOptions options = new();
    public NoWinningLineNotice? notice;
    public GameObject? helpOverlay { get => ui?.screens[Popup.Help]; set { if (ui is not null) ui.screens[Popup.Help] = value; } }
    public GameObject? mutedBadge;

    /// <summary>Shown while the game stands still because its window is away (unfocused or minimised).</summary>
    public GameObject? pausedOverlay;

    public const string PausedTitle = "PAUSED";
    public const string PausedLine = "Click the window to play on";
    public GameObject? ringSymbolsSwitch, noticeSwitch, fullscreenSwitch, msaaSwitch;

    /// <summary>The settings card's reading of the screen scale, between its two step buttons.</summary>
    public UiText? uiScaleText;

    // Sticks in the order the board shows them: rows from the top of the window, each left to right.
    private int[] order = new int[32];
    private int orderCount;

    private int highlight = -1;
    private bool advertWasUp;

    /// <summary>The stick under the keyboard's highlight, or −1 when the highlight is not shown.</summary>
    public int highlightedStick => highlight;

    public bool HelpShown => ui?.screens.IsOpen(Popup.Help) ?? false;

    private GameManager? Manager => manager;

    protected override void Start()
    {
        world.Audio.muted = options.muted;
        mutedBadge?.SetActive(options.muted);
        RefreshSwitches();
    }

    protected override void Update()
    {
        var input = world.Input;
        // Every key and typed character of the frame acts, one after the other in the order they came,
        // so two keys within one frame do what they do a frame apart; each reads the game as the one
        // before left it (a field that took the keyboard, a panel that opened, an advert that came up).
        var keys = input.KeysThisFrame;
        for (int i = 0; i < keys.Count; i++)
            if (!HandleKey(input, keys[i])) return;
        advertWasUp = AdvertUp;
        ForgetLostHighlight();
        UpdatePointer();
        UpdateFocusRing();
    }

    /// <summary>
    /// Whether an advert is on screen. That is the network's to say: the controller's own flag stays set
    /// on the desktop, which never sends the game to the background and back when an advert closes.
    /// </summary>
    private bool AdvertUp => ads is { mediation.IsShowingFullscreenAd: true };

    /// <summary>One key or typed character; false when it ended the game, so nothing after it acts.</summary>
    private bool HandleKey(InputRouter input, KeyEvent key)
    {
        // Quitting is the window's own business and never waits: not for an advert, nor for a text field,
        // which takes no chord with Control held.
        if (!key.IsText && IsKeyOf(key.key, ControlAction.Quit))
        {
            ButtonQuit();
            return false;
        }
        // While a text field has the keyboard, letters type rather than mute, hint or undo; the keys
        // that move the focus still move it out of the field, unless an advert stands over it.
        if (input.textField is { } field)
        {
            if (key.IsText) field.Type(key.text);
            else if (AdvertUp || !HandleTypingFocusKey(key.key)) field.Press(key.key);
            return true;
        }
        if (key.IsText) return true;
        // Window-wide keys work at any time; an advert on screen keeps the rest, and the frame in which
        // it went away too, because the advert's own Escape may have closed it in this very frame.
        if (IsKeyOf(key.key, ControlAction.Mute)) ToggleMute();
        if (IsKeyOf(key.key, ControlAction.Fullscreen)) ButtonFullscreen();
        if (!AdvertUp && !advertWasUp)
        {
            // A key before this one may have put another board up, where the highlight means nothing.
            ForgetLostHighlight();
            HandlePlayKey(key.key);
        }
        return true;
    }

    private void HandlePlayKey(KeyCode key)
    {
        if (IsKeyOf(key, ControlAction.Help))
        {
            SetHelp(!HelpShown);
            return;
        }
        if (HelpShown)
        {
            // The overlay lies over everything; the keys that close a popup close it and the rest wait.
            if (Has(HelpClosingKeys, key)) SetHelp(false);
            return;
        }
        for (int g = 0; g < PlayKeys.Length; g++)
        {
            var group = PlayKeys[g];
            if (!Has(group.keys, key)) continue;
            bool pressed = false;
            for (int i = 0; i < group.presses.Count && !pressed; i++) pressed = PressReachable(group.presses[i]);
            if (!pressed && group.action is { } action) Run(action);
        }
    }

    private void Run(Control control)
    {
        switch (control.action)
        {
            case ControlAction.Escape: Escape(); break;
            case ControlAction.Back: Back(); break;
            case ControlAction.PutBack: PutBack(); break;
            case ControlAction.Confirm: Confirm(); break;
            case ControlAction.TapHighlighted: TapHighlighted(); break;
            case ControlAction.Pick: PickByPosition(control.index); break;
            case ControlAction.HighlightLeft: MoveHighlight(-1, 0); break;
            case ControlAction.HighlightRight: MoveHighlight(1, 0); break;
            case ControlAction.HighlightUp: MoveHighlight(0, -1); break;
            case ControlAction.HighlightDown: MoveHighlight(0, 1); break;
            case ControlAction.Profile: ui?.ButtonProfile(); break;
            case ControlAction.FocusNext: StepFocus(1); break;
            case ControlAction.FocusPrevious: StepFocus(-1); break;
        }
    }

    /// <summary>Closes the topmost popup: the panel on top of the screens' stack first, else the notice; false when none is open.</summary>
    private bool ClosePopup()
    {
        if (ui?.screens is { Top: Popup top } screens) return PressWithin(screens[top], CloseOperations);
        if (notice is not { IsShown: true }) return false;
        notice.Close();
        return true;
    }

    /// <summary>Presses the first of <paramref name="operations"/> whose button lies on <paramref name="root"/> and a click would reach.</summary>
    private bool PressWithin(GameObject? root, string[] operations)
    {
        if (root is null) return false;
        for (int i = 0; i < operations.Length; i++)
            if (world.Ui.FindButton(operations[i]) is { } button && Within(button.transform, root) && PressReachable(operations[i])) return true;
        return false;
    }

    private static bool Within(Transform? t, GameObject root)
    {
        for (; t is not null; t = t.parent)
            if (t.gameObject == root) return true;
        return false;
    }

    /// <summary>Escape closes the topmost popup; with none open it opens the settings, as its button does.</summary>
    private void Escape()
    {
        if (!ClosePopup()) PressReachable(nameof(UIManager.ButtonSetting));
    }

    /// <summary>Back (Backspace, the gamepad's B) closes the topmost popup, or else puts a lifted ring back.</summary>
    private void Back()
    {
        if (!ClosePopup()) PutBack();
    }

    /// <summary>
    /// Enter presses the main button of the panel on show: of the top popup (close on the settings, the
    /// offer of a popup, unlock in the shop, play on the free-play and daily panels), else of the play
    /// screen (the tap to start, next on the level passed, another board on the practice passed). A
    /// popup without one takes the key; on the play screen it taps the highlighted stick.
    /// </summary>
    private void Confirm()
    {
        if (PressFocused()) return;
        var screens = ui?.screens;
        if (screens?.Top is Popup top)
        {
            if (top == Popup.Settings) PressWithin(screens[top], SettingsMain);
            else PressWithin(screens[top], MainOperations);
            return;
        }
        if (PressWithin(screens?.TopRoot, MainOperations)) return;
        TapHighlighted();
    }

    /// <summary>The settings card's main button is its close: the panel only changes switches.</summary>
    private static readonly string[] SettingsMain = [nameof(UIManager.ButtonCloseSetting)];

    /// <summary>
    /// A lifted ring goes back by tapping its own stick again, the rule's own way to cancel. While a
    /// move is handing rings over the source still names that move, and tapping it would queue a lift.
    /// </summary>
    private void PutBack()
    {
        var gm = Manager;
        if (gm is null || gm.cacheIndexTap1 < 0 || gm.IsHandingOver || gm.cacheIndexTap1 >= gm.sticks.Count) return;
        Tap(gm.sticks[gm.cacheIndexTap1]);
    }

    private void TapHighlighted()
    {
        if (PressFocused()) return;
        var gm = Manager;
        if (gm is null || gm.sticks.Count == 0) return;
        if (highlight < 0)
        {
            if (BoardReachable(gm)) ShowHighlight();
            return;
        }
        Tap(gm.sticks[highlight]);
    }

    private void PickByPosition(int position)
    {
        var gm = Manager;
        if (gm is null) return;
        if (!PanelUp()) HideFocus();
        Order(gm);
        if (position >= orderCount) return;
        int stick = order[position];
        if (Tap(gm.sticks[stick])) highlight = stick;
    }

    /// <summary>Taps a stick where it stands; false when something on the screen took the tap instead.</summary>
    private bool Tap(StickManager stick)
    {
        var collider = stick.GetComponent<BoxCollider>();
        return collider is not null && world.Input.TapCollider(collider) == collider;
    }

    /// <summary>Presses the button wired to <paramref name="operation"/> if a click on its middle would reach it.</summary>
    public bool PressReachable(string operation)
    {
        var button = world.Ui.FindButton(operation);
        if (button is null || !button.CanPress) return false;
        var rect = button.GetComponent<RectElement>();
        if (rect is null) return false;
        var centre = rect.GetRect().Center;
        var s = world.Screen;
        var pixel = new Vector2(centre.X * s.UiScale, s.height - centre.Y * s.UiScale);
        var (_, hit) = world.Input.HitTestPixel(pixel);
        return hit == button && button.Press();
    }

    private void ShowHighlight()
    {
        var gm = Manager;
        if (gm is null || gm.sticks.Count == 0) return;
        if (gm.cacheIndexTap1 >= 0 && gm.cacheIndexTap1 < gm.sticks.Count)
        {
            highlight = gm.cacheIndexTap1;
            return;
        }
        Order(gm);
        highlight = orderCount > 0 ? order[0] : -1;
    }

    /// <summary>
    /// Left and right walk the board's order (wrapping into the next row); up and down change row,
    /// keeping closest in x. With a panel over the board they move the panel's focus the same way.
    /// </summary>
    private void MoveHighlight(int step, int rowStep)
    {
        if (PanelUp())
        {
            if (rowStep == 0) StepFocus(step);
            else RowFocus(rowStep);
            return;
        }
        HideFocus();
        var gm = Manager;
        var cam = world.Render.mainCamera;
        if (gm is null || cam is null || gm.sticks.Count == 0) return;
        if (!BoardReachable(gm)) return;
        if (highlight < 0)
        {
            ShowHighlight();
            return;
        }
        Order(gm);
        int at = 0;
        while (at < orderCount && order[at] != highlight) at++;
        if (at == orderCount) at = 0;
        if (rowStep == 0)
        {
            highlight = order[((at + step) % orderCount + orderCount) % orderCount];
            return;
        }
        var here = Screen(cam, gm.sticks[highlight]);
        float tolerance = RowTolerance();
        int best = -1;
        float bestRow = 0, bestDx = 0;
        for (int i = 0; i < orderCount; i++)
        {
            var p = Screen(cam, gm.sticks[order[i]]);
            float dy = (p.Y - here.Y) * rowStep;
            if (dy <= tolerance) continue;
            float dx = MathF.Abs(p.X - here.X);
            bool nearerRow = best < 0 || dy < bestRow - tolerance;
            bool sameRowCloser = best >= 0 && MathF.Abs(dy - bestRow) <= tolerance && dx < bestDx;
            if (nearerRow || sameRowCloser)
            {
                best = order[i];
                bestRow = dy;
                bestDx = dx;
            }
        }
        if (best >= 0) highlight = best;
    }

    /// <summary>Whether the board can be tapped at all: no panel or advert covers the middle of the window.</summary>
    private bool BoardReachable(GameManager gm)
    {
        if (gm.sticks.Count == 0) return false;
        var collider = gm.sticks[highlight >= 0 && highlight < gm.sticks.Count ? highlight : 0].GetComponent<BoxCollider>();
        var cam = world.Render.mainCamera;
        if (collider is null || cam is null) return false;
        var (blocked, button) = world.Input.HitTestPixel(cam.WorldToScreenPoint(collider.WorldCenter, world.Screen));
        return !blocked || button is { passThrough: true };
    }

    private Vector2 Screen(Camera cam, StickManager stick) => cam.WorldToScreenPoint(stick.transform.position, world.Screen);

    private float RowTolerance() => world.Screen.height * 0.02f;

    /// <summary>Fills <see cref="order"/>: sorted by screen row (top first), then left to right.</summary>
    private void Order(GameManager gm)
    {
        var cam = world.Render.mainCamera;
        int n = gm.sticks.Count;
        if (order.Length < n) order = new int[n * 2];
        orderCount = n;
        for (int i = 0; i < n; i++) order[i] = i;
        if (cam is null) return;
        float tolerance = RowTolerance();
        // Insertion sort: a board has at most a few dozen sticks and this runs on a key press.
        for (int i = 1; i < n; i++)
        {
            int v = order[i];
            var pv = Screen(cam, gm.sticks[v]);
            int j = i - 1;
            while (j >= 0 && Before(pv, Screen(cam, gm.sticks[order[j]]), tolerance))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = v;
        }
    }

    private static bool Before(Vector2 a, Vector2 b, float tolerance) =>
        a.Y < b.Y - tolerance || (MathF.Abs(a.Y - b.Y) <= tolerance && a.X < b.X);

    /// <summary>The highlight belongs to one board; a new or smaller board drops it.</summary>
    private void ForgetLostHighlight()
    {
        var gm = Manager;
        if (gm is null) return;
        if (highlight >= gm.sticks.Count || gm.gameState == GameState.WIN) highlight = -1;
        if (boardSeen != gm.boardVersion)
        {
            boardSeen = gm.boardVersion;
            highlight = -1;
        }
    }

    private int boardSeen = -1;

    /// <summary>
    /// The desktop pauses the game while its window is away; a window still in sight says so, so a
    /// player back at it knows the game waits rather than hangs.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        pausedOverlay?.SetActive(paused);
        if (paused) tooltip?.SetActive(false);
    }

    public void SetHelp(bool shown) => ui?.screens.Set(Popup.Help, shown);

    public void ButtonCloseHelp() => SetHelp(false);

    /// <summary>The "?" of the start panel and of the settings: the same help as F1.</summary>
    public void ButtonShowHelp() => SetHelp(true);

    public void ToggleMute()
    {
        options.SetMuted(!options.muted);
        world.Audio.muted = options.muted;
        mutedBadge?.SetActive(options.muted);
    }

    public void ButtonRingSymbols()
    {
        options.SetRingSymbols(!options.ringSymbols);
        RefreshSwitches();
    }

    public void ButtonNoWinningLineNotice()
    {
        options.SetNoWinningLineNotice(!options.noWinningLineNotice);
        RefreshSwitches();
    }

    public void ButtonFullscreen()
    {
        options.SetFullscreen(!options.fullscreen);
        RefreshSwitches();
    }

    /// <summary>
    /// Leaves the game by the way every close takes (the window's close button, a signal): the record is
    /// saved, the play time and the session's end are reported, and the desktop ends its loop.
    /// </summary>
    public void ButtonQuit() => world.RequestQuit();

    public void ButtonMsaa()
    {
        options.SetMsaa(!options.msaa);
        RefreshSwitches();
    }

    public void ButtonUiScaleDown() => StepUiScale(-DesktopOptions.UiScaleStep);

    public void ButtonUiScaleUp() => StepUiScale(DesktopOptions.UiScaleStep);

    private void StepUiScale(int by)
    {
        if (options.SetUiScale(options.uiScale + by)) ApplyUiScale();
        RefreshSwitches();
    }

    /// <summary>The screens follow the player's scale from the next layout on, which is this frame's.</summary>
    public void ApplyUiScale() => world.Screen.SetUserScale(options.uiScale / 100f);

    public void RefreshSwitches()
    {
        if (uiScaleText is not null) uiScaleText.text = UiScaleReading(options.uiScale);
        SetSwitch(ringSymbolsSwitch, options.ringSymbols);
        SetSwitch(noticeSwitch, options.noWinningLineNotice);
        SetSwitch(fullscreenSwitch, options.fullscreen);
        SetSwitch(msaaSwitch, options.msaa);
    }

    /// <summary>The few readings there are, made once, so a refresh makes no new string.</summary>
    private static readonly string[] UiScaleReadings = Enumerable.Range(0, (DesktopOptions.LargestUiScale - DesktopOptions.SmallestUiScale) / DesktopOptions.UiScaleStep + 1)
        .Select(i => (DesktopOptions.SmallestUiScale + i * DesktopOptions.UiScaleStep).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %")
        .ToArray();

    public static string UiScaleReading(int percent) =>
        UiScaleReadings[Math.Clamp((percent - DesktopOptions.SmallestUiScale) / DesktopOptions.UiScaleStep, 0, UiScaleReadings.Length - 1)];

    private static void SetSwitch(GameObject? control, bool on)
    {
        if (control is null || control.transform.childCount < 2) return;
        control.transform.GetChild(0).gameObject.SetActive(on);
        control.transform.GetChild(1).gameObject.SetActive(!on);
    }
}
