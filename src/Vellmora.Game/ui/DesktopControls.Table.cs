using Vellmora.Engine;
using Vellmora.Game.Ads.House;

namespace Vellmora.Game.Ui;

/// <summary>What the keys of a control do.</summary>
public enum ControlAction
{
    /// <summary>
    /// Press the row's button, when a click on its middle would reach it. Rows with the same keys are
    /// tried in table order and the first that presses wins; a key action with those keys runs only
    /// when none did.
    /// </summary>
    Press,

    /// <summary>
    /// The keys are only named in the tooltip: they reach this button's effect through another row
    /// (the popup roles, Escape's settings, or the main button a notice button mirrors).
    /// </summary>
    Named,

    /// <summary>Show or hide the help overlay; works over any screen but an advert.</summary>
    Help,

    /// <summary>Mute everything; works at any time, over adverts too.</summary>
    Mute,

    /// <summary>Fullscreen on and off; works at any time, over adverts too.</summary>
    Fullscreen,

    /// <summary>Save and close the game, as the window's close button does; works at any time, over adverts and text fields too.</summary>
    Quit,

    /// <summary>Close the topmost popup, else open the settings.</summary>
    Escape,

    /// <summary>Close the topmost popup, else put a lifted ring back.</summary>
    Back,

    /// <summary>Put a lifted ring back.</summary>
    PutBack,

    /// <summary>Press the main button of the panel on show, else tap the highlighted stick.</summary>
    Confirm,

    /// <summary>Tap the highlighted stick (the first tap shows the highlight).</summary>
    TapHighlighted,

    /// <summary>Tap the stick at <see cref="Control.index"/> in the board's reading order.</summary>
    Pick,

    HighlightLeft,
    HighlightRight,
    HighlightUp,
    HighlightDown,

    /// <summary>Open the profile panel, from any screen.</summary>
    Profile,

    /// <summary>Move the keyboard's focus to the next button on show (Tab).</summary>
    FocusNext,

    /// <summary>Move the keyboard's focus to the previous button on show (Shift+Tab).</summary>
    FocusPrevious,
}

/// <summary>Which popup key reaches a button.</summary>
public enum ControlRole
{
    None,

    /// <summary>The panel's main button: Enter presses it (the first of the top panel's that a click reaches, in table order).</summary>
    Main,

    /// <summary>It dismisses a popup: Escape and Back press the top popup's (the first a click reaches, in table order).</summary>
    Close,

    /// <summary>A text field: the keyboard's focus reaching it starts typing, leaving it keeps what was typed.</summary>
    Field,
}

/// <summary>A gamepad button by its place on the pad; the desktop maps the device's buttons onto these.</summary>
public enum PadButton
{
    None,
    Up,
    Down,
    Left,
    Right,

    /// <summary>The bottom face button.</summary>
    A,

    /// <summary>The right face button.</summary>
    B,

    /// <summary>The left face button.</summary>
    X,

    /// <summary>The top face button.</summary>
    Y,
    Start,
    Back,
}

/// <summary>
/// One control: its keys and pad button, what they do, the button it presses or names, that button's
/// tooltip label, its popup role and its line in the help overlay (rows with the same line share it).
/// </summary>
public sealed record Control(ControlAction action, KeyCode[] keys, string operation = "", string label = "",
    ControlRole role = ControlRole.None, PadButton pad = PadButton.None, int index = 0, string? hint = null, string? help = null)
{
    /// <summary>A key that acts on the window, the board or the popups rather than on one button.</summary>
    public static Control Key(ControlAction action, params KeyCode[] keys) => new(action, keys);

    /// <summary>A button its keys press.</summary>
    public static Control Button(string operation, string label, params KeyCode[] keys) => new(ControlAction.Press, keys, operation, label);

    /// <summary>A button whose keys reach it through another row; they are named in its tooltip only.</summary>
    public static Control Shown(string operation, string label, params KeyCode[] keys) => new(ControlAction.Named, keys, operation, label);

    /// <summary>A panel's main button, pressed by Enter.</summary>
    public static Control Main(string operation, string label) => new(ControlAction.Named, [KeyCode.Enter], operation, label, ControlRole.Main);

    /// <summary>A text field; Enter and Esc are its own while it has the keyboard.</summary>
    public static Control Field(string operation, string label) => new(ControlAction.Named, [], operation, label, ControlRole.Field);

    /// <summary>A button that dismisses a popup, pressed by Escape and Back.</summary>
    public static Control Close(string operation, string label) => new(ControlAction.Named, [KeyCode.Escape], operation, label, ControlRole.Close);

    /// <summary>What the tooltip says: the label, then the keys (or the hint) in brackets.</summary>
    public string Tooltip =>
        hint is not null ? label + "  (" + hint + ")"
        : keys.Length == 0 ? label
        : label + "  (" + string.Join(", ", keys.Select(KeyName)) + ")";

    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.Escape => "Esc",
        KeyCode.CtrlZ => "Ctrl+Z",
        KeyCode.AltEnter => "Alt+Enter",
        KeyCode.CtrlQ => "Ctrl+Q",
        KeyCode.ShiftTab => "Shift+Tab",
        >= KeyCode.D1 and <= KeyCode.D9 => ((int)(key - KeyCode.D1) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.D0 => "0",
        _ => key.ToString(),
    };
}

public sealed partial class DesktopControls
{
    /// <summary>
    /// Every control of the game, once. The key handling, the gamepad's buttons, the tooltips and the
    /// lists of close and main buttons are all read from here, so a new button, popup or help item is
    /// one row. Keys are handled in the order they first appear, as before; rows sharing keys are tried
    /// in this order (a shop tile before a rating star before a stick).
    /// </summary>
    public static readonly Control[] Table =
    [
        // Keys of the popups and the board. The help's lines (help = ...) are short enough for its
        // column at its one size; the README has the whole story of each key.
        Control.Key(ControlAction.Escape, KeyCode.Escape) with { pad = PadButton.Start, help = "Settings, close" },
        Control.Key(ControlAction.Back, KeyCode.Backspace) with { pad = PadButton.B, help = "Put the lifted ring back" },
        Control.Key(ControlAction.PutBack, KeyCode.MouseRight),
        Control.Key(ControlAction.Confirm, KeyCode.Enter) with { pad = PadButton.A, help = TapLine },
        Control.Key(ControlAction.TapHighlighted, KeyCode.Space) with { help = TapLine },
        .. Picks(),
        Control.Key(ControlAction.HighlightLeft, KeyCode.Left) with { pad = PadButton.Left, help = HighlightLine },
        Control.Key(ControlAction.HighlightRight, KeyCode.Right) with { pad = PadButton.Right, help = HighlightLine },
        Control.Key(ControlAction.HighlightUp, KeyCode.Up) with { pad = PadButton.Up, help = HighlightLine },
        Control.Key(ControlAction.HighlightDown, KeyCode.Down) with { pad = PadButton.Down, help = HighlightLine },
        Control.Key(ControlAction.Profile, KeyCode.P) with { help = "Profile and statistics" },
        Control.Key(ControlAction.FocusNext, KeyCode.Tab) with { help = FocusLine },
        Control.Key(ControlAction.FocusPrevious, KeyCode.ShiftTab) with { help = FocusLine },

        // The play screen and its help items.
        Control.Shown(nameof(UIManager.ButtonSetting), "Settings", KeyCode.Escape),
        Control.Button(nameof(UIManager.ButtonItemRollBack), "Undo", KeyCode.U, KeyCode.CtrlZ) with { pad = PadButton.X, help = "Undo" },
        Control.Button(nameof(UIManager.ButtonRestart), "Restart", KeyCode.R) with { pad = PadButton.Y, help = "Restart" },
        Control.Button(nameof(UIManager.ButtonItemAddStick), "Add a stick", KeyCode.A) with { help = "Add a stick" },
        Control.Button(nameof(UIManager.ButtonRewardSkipLevel), "Skip level", KeyCode.S) with { help = "Skip the level" },
        Control.Button(nameof(UIManager.ButtonHint), "Hint: the next move of a shortest line", KeyCode.I) with { help = "A hint, for gems" },
        Control.Button(nameof(UIManager.ButtonShop), "Ring skins", KeyCode.K) with { help = ShopLine },
        Control.Button(nameof(UIManager.ButtonFreeGem), "Free gems", KeyCode.G) with { help = ShopLine },
        Control.Button(nameof(UIManager.ButtonRewardIngame), "A reward for an advert", KeyCode.W) with { help = ShopLine },
        Control.Button(nameof(UIManager.ButtonFreePlay), "Free play and replays: practice boards", KeyCode.F) with { help = PracticeLine },
        Control.Button(nameof(DailyPanel.ButtonDaily), "The board of the day, the streak and the calendar", KeyCode.D) with { help = PracticeLine },

        // Practice on the play screen and its end.
        Control.Button(nameof(UIManager.ButtonLeavePractice), "Back to the levels", KeyCode.L) with { help = BoardLine },
        Control.Button(nameof(UIManager.ButtonCopyCode), "Copy the board's code", KeyCode.C) with { help = BoardLine },
        Control.Main(nameof(UIManager.ButtonPracticeDone), "Another board"),
        Control.Shown(nameof(UIManager.ButtonPracticeAgain), "The same board again"),
        Control.Main(nameof(DailyPanel.ButtonCopyResult), "Copy the result, without the solution"),

        // The popups. Escape and Back press the close button of the popup on top of the screens'
        // stack, Enter its main button (or the play screen's with no popup open); these lists hold
        // every popup's and panel's, and a new one is one row here.
        Control.Close(nameof(UIManager.ButtonCloseSetting), "Close"),
        Control.Close(nameof(UIManager.ButtonCloseShop), "Close"),
        Control.Close(nameof(UIManager.ButtonCloseFreeGem), "Close"),
        Control.Close(nameof(UIManager.ButtonNoThankPopupItem), "No thanks"),
        Control.Close(nameof(RateGame.ClosePopUp), "Close"),
        Control.Main(nameof(UIManager.ButtonX3Item), "Three for an advert"),
        Control.Main(nameof(UIManager.ButtonWatchAdFreeGem), "Gems for an advert"),
        Control.Main(nameof(UISkinManager.ButtonUnlockRandom), "Unlock a random skin"),
        Control.Main(nameof(UIManager.ButtonNextLevel), "Next level"),
        // The whole-screen tap has no tooltip: it would show wherever the pointer rests.
        Control.Main(nameof(UIManager.ButtonTapToStart), "") with { help = "Start, next level, offers" },

        // The settings panel.
        Control.Shown(nameof(UIManager.ButtonSoundOnOff), "Sound effects") with { hint = "M mutes everything" },
        Control.Shown(nameof(UIManager.ButtonMusicOnOff), "Music") with { hint = "M mutes everything" },
        Control.Shown(nameof(UIManager.ButtonHapticOnOff), "Vibration on and off"),
        Control.Shown(nameof(ButtonRingSymbols), "A symbol on every ring"),
        Control.Shown(nameof(ButtonNoWinningLineNotice), "Tell me when no winning line is left"),
        Control.Shown(nameof(ButtonFullscreen), "Fullscreen", KeyCode.F11, KeyCode.AltEnter),
        Control.Shown(nameof(ButtonUiScaleDown), "Smaller buttons and words"),
        Control.Shown(nameof(ButtonUiScaleUp), "Larger buttons and words, where the window has room"),
        Control.Shown(nameof(ButtonMsaa), "Smoother edges, from the next start"),
        Control.Shown(nameof(UIManager.ButtonProfile), "Profile and statistics", KeyCode.P),
        Control.Shown(nameof(ButtonQuit), "Save and quit", KeyCode.CtrlQ),

        // The profile panel.
        Control.Close(nameof(ProfilePanel.ButtonCloseProfile), "Close"),
        Control.Field(nameof(ProfilePanel.ButtonEditName), "Change the name"),
        Control.Shown(nameof(ProfilePanel.ButtonProfileMute), "Mute all sound", KeyCode.M),
        Control.Shown(nameof(UIManager.ButtonReplays), "Play a won level again"),

        // The free-play panel.
        Control.Close(nameof(FreePlayPanel.ButtonCloseFreePlay), "Close"),
        Control.Main(nameof(FreePlayPanel.ButtonFreePlayStart), "Play the code, or a new board"),
        Control.Shown(nameof(FreePlayPanel.ButtonColoursDown), "Fewer colours"),
        Control.Shown(nameof(FreePlayPanel.ButtonColoursUp), "More colours"),
        Control.Shown(nameof(FreePlayPanel.ButtonSticksDown), "Fewer sticks"),
        Control.Shown(nameof(FreePlayPanel.ButtonSticksUp), "More sticks"),
        Control.Shown(nameof(FreePlayPanel.ButtonEasy), "Easy: fewer wasted moves than usual"),
        Control.Shown(nameof(FreePlayPanel.ButtonMedium), "Medium: the usual wasted moves"),
        Control.Shown(nameof(FreePlayPanel.ButtonHard), "Hard: more wasted moves than usual"),
        Control.Field(nameof(FreePlayPanel.ButtonEditCode), "Type a code (Enter plays it, Esc leaves it)"),
        Control.Shown(nameof(FreePlayPanel.ButtonReplayDown), "An earlier level"),
        Control.Shown(nameof(FreePlayPanel.ButtonReplayUp), "A later level"),
        Control.Shown(nameof(FreePlayPanel.ButtonReplayLevel), "Play this won level again, as practice"),

        // The daily panel.
        Control.Close(nameof(DailyPanel.ButtonCloseDaily), "Close"),
        Control.Main(nameof(DailyPanel.ButtonDailyPlay), "Play the chosen day's board"),
        Control.Button(nameof(DailyPanel.ButtonDailyCalendar), "The daily boards: streak and calendar", KeyCode.D),
        .. CalendarCells(),

        // The no-winning-line notice: its buttons do what the play screen's do, by the same keys.
        Control.Shown(NoWinningLineNotice.UndoOperation, "Undo", KeyCode.U, KeyCode.CtrlZ),
        Control.Shown(NoWinningLineNotice.AddStickOperation, "Add a stick", KeyCode.A),
        Control.Shown(NoWinningLineNotice.RestartOperation, "Restart", KeyCode.R),
        Control.Shown(NoWinningLineNotice.CloseOperation, "Close", KeyCode.Escape),

        // The help overlay.
        Control.Shown(nameof(ButtonCloseHelp), "Close", KeyCode.Escape, KeyCode.F1),
        Control.Shown(nameof(ButtonShowHelp), "Keys and controls", KeyCode.F1, KeyCode.H),

        // The house advert closes by its own Escape; no key reaches its other buttons, so a key
        // pressed for the game never clicks one.
        Control.Shown(HouseAdView.CloseOperation, "Close", KeyCode.Escape),
        Control.Shown(HouseAdView.CallToActionOperation, "About the game in this advert (mouse only)"),
        Control.Shown(HouseAdView.BannerOperation, "About the game in this advert (mouse only)"),

        // The shop.
        Control.Button(nameof(UISkinManager.ButtonRewardDiamond), "Gems for an advert", KeyCode.W),
        Control.Button(nameof(UISkinManager.NextLeft), "Previous page", KeyCode.Left),
        Control.Button(nameof(UISkinManager.NextRight), "Next page", KeyCode.Right),
        Control.Button(nameof(UISkinManager.SelectHop) + "0", "Use this skin", KeyCode.D1),
        Control.Button(nameof(UISkinManager.SelectHop) + "1", "Use this skin", KeyCode.D2),
        Control.Button(nameof(UISkinManager.SelectHop) + "2", "Use this skin", KeyCode.D3),
        Control.Button(nameof(UISkinManager.SelectHop) + "3", "Use this skin", KeyCode.D4),
        Control.Button(nameof(UISkinManager.SelectHop) + "4", "Use this skin", KeyCode.D5),
        Control.Button(nameof(UISkinManager.SelectHop) + "5", "Use this skin", KeyCode.D6),
        Control.Button(nameof(UISkinManager.SelectHop) + "6", "Use this skin", KeyCode.D7),
        Control.Button(nameof(UISkinManager.SelectHop) + "7", "Use this skin", KeyCode.D8),
        Control.Button(nameof(UISkinManager.SelectHop) + "8", "Use this skin", KeyCode.D9),

        // The rating popup's stars.
        Control.Button(nameof(RateGame.ButtonStar) + "1", "One star", KeyCode.D1),
        Control.Button(nameof(RateGame.ButtonStar) + "2", "Two stars", KeyCode.D2),
        Control.Button(nameof(RateGame.ButtonStar) + "3", "Three stars", KeyCode.D3),
        Control.Button(nameof(RateGame.ButtonStar) + "4", "Four stars", KeyCode.D4),
        Control.Button(nameof(RateGame.ButtonStar) + "5", "Five stars", KeyCode.D5),

        // Keys of the window, at any time (handled before the others, wherever they stand here).
        Control.Key(ControlAction.Mute, KeyCode.M) with { help = "Mute all sound" },
        Control.Key(ControlAction.Fullscreen, KeyCode.F11, KeyCode.AltEnter) with { help = "Fullscreen" },
        Control.Key(ControlAction.Help, KeyCode.F1, KeyCode.H) with { pad = PadButton.Back, help = "This help" },
        Control.Key(ControlAction.Quit, KeyCode.CtrlQ) with { help = "Save and quit" },
    ];

    // Help lines that more than one row shares.
    private const string TapLine = "Tap the stick or button";
    private const string HighlightLine = "The highlight, or the ring";
    private const string FocusLine = "Ring a button: next, back";
    private const string ShopLine = "Skins; gems for adverts";
    private const string PracticeLine = "Free play, daily board";
    private const string BoardLine = "Leave it, copy its code";

    /// <summary>The keys 1 to 9 and 0: each taps the stick at its place in the board's reading order (0 is the tenth).</summary>
    private static Control[] Picks()
    {
        var picks = new Control[10];
        for (int i = 0; i < picks.Length; i++)
            picks[i] = Control.Key(ControlAction.Pick, i < 9 ? KeyCode.D1 + i : KeyCode.D0) with { index = i, help = "Pick a stick by its place" };
        return picks;
    }

    /// <summary>
    /// The help overlay's lines, from the table: each help text once, where a row first gives it,
    /// with the keys of every row that gives it, in the order they come.
    /// </summary>
    public static (string keys, string action)[] HelpLines(IEnumerable<Control> table)
    {
        var lines = new List<(List<KeyCode> keys, string action)>();
        foreach (var c in table)
        {
            if (c.help is null) continue;
            int at = lines.FindIndex(l => l.action == c.help);
            if (at < 0)
            {
                lines.Add((new List<KeyCode>(), c.help));
                at = lines.Count - 1;
            }
            foreach (var k in c.keys)
                if (!lines[at].keys.Contains(k)) lines[at].keys.Add(k);
        }
        return lines.Select(l => (WrittenKeys(l.keys), l.action)).ToArray();
    }

    private static readonly KeyCode[] Digits = [KeyCode.D1, KeyCode.D2, KeyCode.D3, KeyCode.D4, KeyCode.D5, KeyCode.D6, KeyCode.D7, KeyCode.D8, KeyCode.D9];
    private static readonly KeyCode[] Arrows = [KeyCode.Left, KeyCode.Right, KeyCode.Up, KeyCode.Down];

    /// <summary>Keys as the help writes them: all of 1 to 9 as "1 … 9", all four arrows as "Arrow keys", the rest by name.</summary>
    public static string WrittenKeys(IReadOnlyList<KeyCode> keys)
    {
        bool digits = Digits.All(keys.Contains), arrows = Arrows.All(keys.Contains);
        var names = new List<string>();
        foreach (var k in keys)
        {
            string name = digits && Digits.Contains(k) ? "1 … 9" : arrows && Arrows.Contains(k) ? "Arrow keys" : Control.KeyName(k);
            if (!names.Contains(name)) names.Add(name);
        }
        return string.Join(", ", names);
    }

    /// <summary>The help overlay's lines of the game's own table.</summary>
    public static readonly (string keys, string action)[] HelpRows = HelpLines(Table);

    /// <summary>The daily calendar's days, one row each: a click picks the day PLAY plays.</summary>
    private static Control[] CalendarCells()
    {
        var cells = new Control[Data.DailyRecord.CalendarDays];
        for (int i = 0; i < cells.Length; i++) cells[i] = Control.Shown(nameof(DailyPanel.ButtonDailyDay) + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "Pick this day");
        return cells;
    }

    /// <summary>What each button's tooltip says: its name and its keys.</summary>
    public static readonly IReadOnlyDictionary<string, string> Tooltips = Table
        .Where(c => c.operation.Length > 0 && c.label.Length > 0)
        .ToDictionary(c => c.operation, c => c.Tooltip, StringComparer.Ordinal);

    /// <summary>The controls that dismiss a popup, by operation; Escape and Back press the one on the popup on top.</summary>
    public static readonly string[] CloseOperations = Operations(ControlRole.Close);

    /// <summary>The main button of each panel, for Enter: the top popup's, else the play screen's.</summary>
    public static readonly string[] MainOperations = Operations(ControlRole.Main);

    /// <summary>The keys that close the help overlay: those of Escape, Back and Enter.</summary>
    private static readonly KeyCode[] HelpClosingKeys = Table
        .Where(c => c.action is ControlAction.Escape or ControlAction.Back or ControlAction.Confirm)
        .SelectMany(c => c.keys).ToArray();

    /// <summary>The key that a gamepad button stands for; None for a button no control uses.</summary>
    public static KeyCode PadKey(PadButton pad)
    {
        foreach (var c in Table)
            if (c.pad == pad && pad != PadButton.None && c.keys.Length > 0) return c.keys[0];
        return KeyCode.None;
    }

    private static string[] Operations(ControlRole role) => Table.Where(c => c.role == role).Select(c => c.operation).ToArray();

    /// <summary>
    /// One set of keys and what it does: the buttons to try in order, then the key action when none
    /// was pressed. Built once from the table so a frame's key handling allocates nothing.
    /// </summary>
    private sealed class KeyGroup(KeyCode[] keys)
    {
        public readonly KeyCode[] keys = keys;
        public readonly List<string> presses = new();
        public Control? action;
    }

    /// <summary>The groups of the keys handled over play (not the window-wide or help keys), in first-appearance order.</summary>
    private static readonly KeyGroup[] PlayKeys = BuildPlayKeys();

    private static KeyGroup[] BuildPlayKeys()
    {
        var groups = new List<KeyGroup>();
        foreach (var c in Table)
        {
            if (c.keys.Length == 0 || c.action is ControlAction.Named or ControlAction.Mute or ControlAction.Fullscreen or ControlAction.Quit or ControlAction.Help) continue;
            var group = groups.Find(g => g.keys.SequenceEqual(c.keys));
            if (group is null)
            {
                group = new KeyGroup(c.keys);
                groups.Add(group);
            }
            if (c.action == ControlAction.Press) group.presses.Add(c.operation);
            else if (group.action is null) group.action = c;
            else throw new InvalidOperationException("Two key actions share the keys of " + c.action + ".");
        }
        return groups.ToArray();
    }

    private static bool Has(KeyCode[] keys, KeyCode key)
    {
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] == key) return true;
        return false;
    }

    /// <summary>Whether <paramref name="key"/> is one of the keys of <paramref name="action"/>'s rows.</summary>
    private static bool IsKeyOf(KeyCode key, ControlAction action)
    {
        var table = Table;
        for (int i = 0; i < table.Length; i++)
            if (table[i].action == action && Has(table[i].keys, key)) return true;
        return false;
    }
}
