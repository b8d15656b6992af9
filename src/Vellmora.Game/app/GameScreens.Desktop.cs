using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;

namespace Vellmora.Game.App;

/// <summary>
/// The desktop's additions to the game screen: the keyboard and pointer component with its help
/// overlay, tooltip and mute badge, the no-winning-line notice, and the extra settings rows.
/// </summary>
internal static partial class GameScreens
{
    public const int DesktopSortOrder = 150;

    /// <summary>Over everything, the house adverts too: an advert stands still with the game.</summary>
    public const int PausedSortOrder = Ads.House.HouseAdView.SortOrder + 50;

    /// <summary>The help overlay's rows: keys, then what they do, as the controls table gives them.</summary>
    internal static readonly (string keys, string action)[] HelpRows = DesktopControls.HelpRows;

    /// <summary>The gamepad's lines under the keys, each short enough for the card at the help's size.</summary>
    internal static readonly string[] HelpPadLines =
    {
        "Gamepad: d-pad or stick moves,",
        "A taps, B goes back, X undoes,",
        "Y restarts, Start: settings",
    };

    /// <summary>One size for both columns of the help: a line too long for its box would be drawn smaller than its neighbours.</summary>
    internal const float HelpFont = 40f;

    private static DesktopControls BuildDesktop(World world, GameObject canvas, UIManager ui, GameServices services)
    {
        var options = new DesktopOptions(services.preferences);
        world.SetInstance(options);
        // Before anything is laid out, so the first frame already stands at the player's scale.
        world.Screen.SetUserScale(options.uiScale / 100f);
        var controls = canvas.AddComponent<DesktopControls>();
        controls.ui = ui;
        controls.options = options;
        var notice = canvas.AddComponent<NoWinningLineNotice>();
        notice.ui = ui;
        notice.options = options;
        controls.notice = notice;
        world.SetInstance(controls);

        var top = UiFactory.Canvas(world, "DesktopCanvas", DesktopSortOrder);
        BuildHelp(top, controls);
        BuildFocusRing(top, controls);
        BuildTooltip(top, controls);
        var badge = UiFactory.Image(top, "MutedBadge", TopRight, new Vector2(-70, -270), new Vector2(96, 96), Palette.Panel, 48);
        badge.raycastTarget = false;
        var icon = UiFactory.Image(badge.gameObject, "Icon", Center, Vector2.Zero, new Vector2(64, 64), Palette.Text);
        icon.sprite = "icon:muted";
        icon.raycastTarget = false;
        controls.mutedBadge = badge.gameObject;
        badge.gameObject.SetActive(false);
        BuildPaused(UiFactory.Canvas(world, "PausedCanvas", PausedSortOrder), controls);
        return controls;
    }

    /// <summary>
    /// What a window that lost the focus shows while the game stands still: the picture dimmed, and
    /// a card that says so and how to go on. It takes no click; the window's focus coming back ends it.
    /// </summary>
    private static void BuildPaused(GameObject canvas, DesktopControls controls)
    {
        var layer = UiFactory.Panel(canvas, "PausedOverlay", Color.FromHex(0x000000, 0.5f));
        layer.GetComponent<UiGroup>()!.blocksRaycasts = false;
        layer.GetComponent<UiImage>()!.raycastTarget = false;
        var card = UiFactory.Image(layer, "Card", Center, Vector2.Zero, new Vector2(760, 250), Palette.Panel, 60);
        card.raycastTarget = false;
        card.outline = Palette.Accent;
        card.outlineWidth = 3;
        UiFactory.Text(card.gameObject, "Title", Center, new Vector2(0, 40), new Vector2(700, 110), DesktopControls.PausedTitle, 84, Palette.Accent);
        UiFactory.Text(card.gameObject, "Line", Center, new Vector2(0, -62), new Vector2(700, 64), DesktopControls.PausedLine, 44, Palette.Text);
        controls.pausedOverlay = layer;
        layer.SetActive(false);
    }

    private static void BuildHelp(GameObject top, DesktopControls controls)
    {
        var help = UiFactory.Panel(top, "HelpOverlay", Color.FromHex(0x000000, 0.72f));
        // A click anywhere closes the overlay, as Escape does.
        var close = help.AddComponent<UiButton>();
        close.operation = DesktopControls.CloseHelpOperation;
        close.onClick = controls.ButtonCloseHelp;
        // The card grows with the rows, so the gamepad lines and the closing hint below them never meet.
        const float rowStep = 64, padStep = 56;
        float height = 230 + HelpRows.Length * rowStep + 30 + HelpPadLines.Length * padStep + 110;
        var card = UiFactory.Fit(UiFactory.Image(help, "Card", Center, Vector2.Zero, new Vector2(1040, height), Palette.Panel, 64)).gameObject;
        // Nearly as tall as the canvas, it reaches the heads-up row: in a canvas too narrow for that row's
        // corners to stand beside it, it spans the canvas, so they lie wholly on it.
        var widen = card.AddComponent<WidenInCanvas>();
        widen.width = 1040;
        widen.below = 1600;
        UiFactory.Text(card, "Title", Top, new Vector2(0, -100), new Vector2(800, 110), "CONTROLS", 76, Palette.Accent);
        float y = height / 2 - 230;
        for (int i = 0; i < HelpRows.Length; i++, y -= rowStep)
        {
            var (keys, action) = HelpRows[i];
            var k = UiFactory.Text(card, "Keys" + i, Center, new Vector2(-290, y), new Vector2(400, rowStep - 4), keys, HelpFont, Palette.Accent);
            k.align = TextAlign.Right;
            var a = UiFactory.Text(card, "Action" + i, Center, new Vector2(220, y), new Vector2(580, rowStep - 4), action, HelpFont, Palette.Text);
            a.align = TextAlign.Left;
        }
        y -= 30;
        for (int i = 0; i < HelpPadLines.Length; i++, y -= padStep)
            UiFactory.Text(card, "Pad" + (i + 1), Center, new Vector2(0, y), new Vector2(980, padStep - 4), HelpPadLines[i], HelpFont, Palette.Text);
        UiFactory.Text(card, "Hint", Bottom, new Vector2(0, 70), new Vector2(900, 60), "Click anywhere or press Esc to close", HelpFont, Palette.Muted);
        controls.helpOverlay = help;
        help.SetActive(false);
    }

    /// <summary>The keyboard's focus: a bright outline round the focused button, over every panel, taking no click.</summary>
    private static void BuildFocusRing(GameObject top, DesktopControls controls)
    {
        var layer = UiFactory.Panel(top, "FocusLayer");
        layer.GetComponent<UiGroup>()!.blocksRaycasts = false;
        var ring = UiFactory.Image(layer, "FocusRing", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Color.Clear, 24);
        ring.raycastTarget = false;
        ring.outline = Palette.Accent;
        ring.outlineWidth = 8;
        controls.focusRing = ring.gameObject;
        controls.focusRingRect = ring.GetComponent<RectElement>();
        controls.focusRingImage = ring;
        ring.gameObject.SetActive(false);
    }

    private static void BuildTooltip(GameObject top, DesktopControls controls)
    {
        var layer = UiFactory.Panel(top, "TooltipLayer");
        layer.GetComponent<UiGroup>()!.blocksRaycasts = false;
        var box = UiFactory.Image(layer, "Tooltip", Vector2.Zero, Vector2.Zero, new Vector2(300, DesktopControls.TooltipHeight), Palette.Toast, 24);
        box.raycastTarget = false;
        box.outline = Palette.Muted;
        box.outlineWidth = 2;
        var text = UiFactory.Text(box.gameObject, "Text", Center, Vector2.Zero, Vector2.Zero, "", DesktopControls.TooltipFont, Palette.Text);
        text.GetComponent<RectElement>()!.Stretch();
        controls.tooltip = box.gameObject;
        controls.tooltipBox = box.GetComponent<RectElement>();
        controls.tooltipText = text;
        box.gameObject.SetActive(false);
    }

    /// <summary>
    /// Just above the help buttons it offers again, below the board's front row: low and flat enough
    /// that no board's rings reach it at any window shape.
    /// </summary>
    private static void BuildNotice(GameObject playing, NoWinningLineNotice notice)
    {
        var card = UiFactory.Image(playing, "NoWinningLine", Bottom, new Vector2(0, 420), new Vector2(1000, 180), Palette.Toast, 44);
        card.outline = Palette.Accent;
        card.outlineWidth = 3;
        var c = card.gameObject;
        UiFactory.Text(c, "Title", Center, new Vector2(-20, 45), new Vector2(820, 66), "No winning line left", 46, Palette.Accent);
        NoticeButton(c, NoWinningLineNotice.UndoOperation, -310, "UNDO", notice.ButtonNoticeUndo);
        NoticeButton(c, NoWinningLineNotice.AddStickOperation, 0, "ADD STICK", notice.ButtonNoticeAddStick);
        NoticeButton(c, NoWinningLineNotice.RestartOperation, 310, "RESTART", notice.ButtonNoticeRestart);
        var close = IconButton(c, NoWinningLineNotice.CloseOperation, TopRight, new Vector2(-46, -46), 68, "icon:close", notice.Close);
        close.GetComponent<UiImage>()!.color = Palette.Button;
        notice.card = c;
        c.SetActive(false);
    }

    private static void NoticeButton(GameObject card, string operation, float x, string label, Action onClick) =>
        UiFactory.Button(card, operation, Center, new Vector2(x, -36), new Vector2(280, 88), Palette.Button, label, 40, Palette.Text, onClick, 30);

    /// <summary>A round "?" that opens the help, for players who never think of F1.</summary>
    internal static UiButton HelpMark(GameObject parent, Vector2 anchor, Vector2 position, float size, DesktopControls controls)
    {
        var b = UiFactory.Button(parent, nameof(DesktopControls.ButtonShowHelp), anchor, position, new Vector2(size, size), Palette.Button,
            "?", size * 0.62f, Palette.Text, controls.ButtonShowHelp, size / 2);
        return b;
    }

    /// <summary>The desktop's rows of the settings card, below the sound rows.</summary>
    private static void DesktopSettingsRows(GameObject card, DesktopControls controls, float y, float step)
    {
        // Top left of the card, across the title from its close button.
        HelpMark(card, TopLeft, new Vector2(90, -90), 110, controls);
        controls.ringSymbolsSwitch = SwitchRow(card, "Ring symbols", y, "ButtonRingSymbols", controls.ButtonRingSymbols);
        controls.noticeSwitch = SwitchRow(card, "No-win notice", y - step, "ButtonNoWinningLineNotice", controls.ButtonNoWinningLineNotice);
        controls.fullscreenSwitch = SwitchRow(card, "Fullscreen", y - 2 * step, "ButtonFullscreen", controls.ButtonFullscreen);
        controls.uiScaleText = ScaleRow(card, "UI scale", y - 3 * step, controls);
        controls.msaaSwitch = SwitchRow(card, "Smooth edges", y - 4 * step, "ButtonMsaa", controls.ButtonMsaa);
        var note = UiFactory.Text(card, "MsaaNote", Center, new Vector2(-170, y - 4 * step - 65), new Vector2(400, 46), "from the next start", 40, Palette.Muted);
        note.align = TextAlign.Left;
    }

    /// <summary>A row with a label and the screen scale between a smaller and a larger step, where the other rows have their switch.</summary>
    private static UiText ScaleRow(GameObject card, string label, float y, DesktopControls controls)
    {
        var text = UiFactory.Text(card, label, Center, new Vector2(-170, y), new Vector2(400, 80), label, 56, Palette.Text);
        text.align = TextAlign.Left;
        StepButton(card, nameof(DesktopControls.ButtonUiScaleDown), 100, y, "\u2013", controls.ButtonUiScaleDown);
        StepButton(card, nameof(DesktopControls.ButtonUiScaleUp), 360, y, "+", controls.ButtonUiScaleUp);
        return UiFactory.Text(card, "UiScaleValue", Center, new Vector2(230, y), new Vector2(170, 80), DesktopControls.UiScaleReading(DesktopOptions.DefaultUiScale), 44, Palette.Text);
    }

    private static void StepButton(GameObject card, string operation, float x, float y, string sign, Action onClick) =>
        UiFactory.Button(card, operation, Center, new Vector2(x, y), new Vector2(84, 84), Palette.Button, sign, 56, Palette.Text, onClick, 42);
}
