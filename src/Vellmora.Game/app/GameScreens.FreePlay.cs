/*
 * Builds the practice interface in code and hands its pieces to UIManager and FreePlayPanel, whose
 * methods answer the clicks. BuildFreePlay is the entry point: it adds a start-panel button, then
 * calls one builder each for the practice bar, the passed panel and the free-play panel. The start
 * and play panels must be built first, since buttons are attached to them and badges are looked up
 * by name inside the play panel. The bar and both panels are left inactive, and the texts and
 * objects that change later are stored in fields. Stepper and Choice lay out repeated rows and
 * return only the changeable element.
 */
using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Ui;

namespace Vellmora.Game.App;

/// <summary>
/// Practice: the free-play button of the start panel, the free-play panel (size, difficulty, code,
/// and a won level to play again), the practice bar of the play screen and the practice-passed panel.
/// </summary>
internal static partial class GameScreens
{
    /// <summary>Above the profile, whose replay button opens it.</summary>
    public const int FreePlaySortOrder = 35;

    /// <summary>
    /// Needs ui.uiStart and ui.uiPlaying to exist already. The given canvas receives the passed
    /// panel and the FreePlayPanel component, while the free-play panel itself goes on a canvas of
    /// its own.
    /// </summary>
    private static void BuildFreePlay(World world, GameObject canvas, UIManager ui, GameServices services)
    {
        ui.clipboard = services.clipboard;
        // Shares a row with the offer buttons at x -370 and 370; each is 240 wide, so 130 units
        // stay free on either side. No reference to the caption is kept.
        OfferButton(ui.uiStart!, nameof(UIManager.ButtonFreePlay), new Vector2(0, 195), "icon:star", "FREE PLAY", ui.ButtonFreePlay, out _);
        BuildPracticeBar(ui);
        BuildPracticePassed(canvas, ui);
        BuildFreePlayPanel(world, canvas, ui, services);
    }

    private static void BuildPracticeBar(UIManager ui)
    {
        var play = ui.uiPlaying!;
        var bar = UiFactory.Panel(play, BoardRoom.PracticeBar);
        bar.GetComponent<UiGroup>()!.blocksRaycasts = true;
        // The pills stand a little below the round buttons, the note's two lines below the pills.
        UiFactory.Button(bar, nameof(UIManager.ButtonLeavePractice), TopRight, new Vector2(-150, -272), new Vector2(220, 80),
            Palette.Button, "LEVELS", 40, Palette.Text, ui.ButtonLeavePractice, 40);
        // The two lines are 52 high and 52 apart (355 and 407), so they stack without overlapping.
        // The upper one starts empty; the lower one gets its starting wording here.
        ui.textPracticeNote = UiFactory.Text(bar, "PracticeNote", Top, new Vector2(0, -355), new Vector2(1000, 52), "", 40, Palette.Text);
        ui.textPracticeFree = UiFactory.Text(bar, "PracticeFree", Top, new Vector2(0, -407), new Vector2(1000, 52), UIManager.PracticeNote, 40, Palette.Muted);
        var copy = UiFactory.Button(bar, nameof(UIManager.ButtonCopyCode), TopLeft, new Vector2(150, -272), new Vector2(220, 80),
            Palette.Button, "COPY", 40, Palette.Text, ui.ButtonCopyCode, 40);
        // Keeping the object as well as the bar lets the copy pill be switched without touching
        // the other pills or the notes.
        ui.buttonCopyCode = copy.gameObject;
        ui.practiceBar = bar;
        bar.SetActive(false);
        // A missing skip button only leaves null here, but the undo, add-stick and hint buttons
        // must exist, because their lookup results are dereferenced at once. Only the badge inside
        // each of them may be absent.
        ui.buttonSkip = FindRect(play, nameof(UIManager.ButtonRewardSkipLevel))?.gameObject;
        ui.badgeRollBack = FindRect(FindRect(play, nameof(UIManager.ButtonItemRollBack))!.gameObject, "Badge")?.gameObject;
        ui.badgeAddStick = FindRect(FindRect(play, nameof(UIManager.ButtonItemAddStick))!.gameObject, "Badge")?.gameObject;
        ui.badgeHint = FindRect(FindRect(play, nameof(UIManager.ButtonHint))!.gameObject, "Badge")?.gameObject;
    }

    private static void BuildPracticePassed(GameObject canvas, UIManager ui)
    {
        var passed = UiFactory.Panel(canvas, "UiPracticePassed", Palette.Dim);
        ui.uiPracticePassed = passed;
        UiFactory.Fit(UiFactory.Image(passed, "Card", Center, new Vector2(0, 60), new Vector2(880, 860), Palette.Panel, 64));
        UiFactory.Text(passed, "Title", Center, new Vector2(0, 370), new Vector2(820, 130), "SORTED!", 80, Palette.Accent);
        UiFactory.Text(passed, "Subtitle", Center, new Vector2(0, 270), new Vector2(820, 70), "Practice: nothing earned, nothing spent", 40, Palette.Muted);
        // Result and best start empty because they depend on the board that was just finished; the
        // stored references let them be filled before the panel is shown.
        ui.textPracticeResult = UiFactory.Text(passed, "Result", Center, new Vector2(0, 180), new Vector2(820, 80), "", 52, Palette.Text);
        ui.textPracticeBest = UiFactory.Text(passed, "Best", Center, new Vector2(0, 100), new Vector2(820, 70), "", 42, Palette.Gem);
        var next = UiFactory.Button(passed, nameof(UIManager.ButtonPracticeDone), Center, new Vector2(0, -50), new Vector2(540, 150),
            Palette.Accent, "NEW BOARD", 64, Palette.AccentDark, ui.ButtonPracticeDone, 75);
        next.gameObject.AddComponent<ButtonAnimation>();
        // The two lower buttons are 260 wide and centred at -140 and 140, which leaves 20 between
        // them. LEVELS uses the same handler as the pill in the practice bar, so a change to
        // ButtonLeavePractice affects both.
        UiFactory.Button(passed, nameof(UIManager.ButtonPracticeAgain), Center, new Vector2(-140, -230), new Vector2(260, 110),
            Palette.Button, "AGAIN", 46, Palette.Text, ui.ButtonPracticeAgain, 40);
        UiFactory.Button(passed, nameof(UIManager.ButtonLeavePractice), Center, new Vector2(140, -230), new Vector2(260, 110),
            Palette.Button, "LEVELS", 46, Palette.Text, ui.ButtonLeavePractice, 40);
        passed.SetActive(false);
    }

    private static void BuildFreePlayPanel(World world, GameObject canvas, UIManager ui, GameServices services)
    {
        var layer = UiFactory.Canvas(world, "FreePlayCanvas", FreePlaySortOrder);
        var panel = UiFactory.Panel(layer, "UiFreePlay", Palette.Dim);
        // The component sits on the main canvas rather than on the panel it controls, so switching
        // the panel off does not deactivate the component with it.
        var fp = canvas.AddComponent<FreePlayPanel>();
        fp.ui = ui;
        fp.preferences = services.preferences;
        fp.panel = panel;
        ui.freePlay = fp;
        // Alpha is forced to 1 so that whatever lies behind this card cannot show through it.
        var c = UiFactory.Fit(UiFactory.Image(panel, "Card", Center, new Vector2(0, CardRise), new Vector2(900, CardHeight), Palette.Panel with { a = 1f }, 64)).gameObject;
        UiFactory.Text(c, "Title", Top, new Vector2(0, -90), new Vector2(500, 110), "FREE PLAY", 76, Palette.Accent);
        var close = IconButton(c, nameof(FreePlayPanel.ButtonCloseFreePlay), TopRight, new Vector2(-90, -90), 110, "icon:close", fp.ButtonCloseFreePlay);
        close.GetComponent<UiImage>()!.color = Palette.Button;

        fp.coloursText = Stepper(c, "Colours", 450, nameof(FreePlayPanel.ButtonColoursDown), fp.ButtonColoursDown, nameof(FreePlayPanel.ButtonColoursUp), fp.ButtonColoursUp);
        fp.sticksText = Stepper(c, "Sticks", 340, nameof(FreePlayPanel.ButtonSticksDown), fp.ButtonSticksDown, nameof(FreePlayPanel.ButtonSticksUp), fp.ButtonSticksUp);
        // The marks are stored in the order easy, medium, hard, so a mark's index stands for its
        // difficulty; reordering the entries changes that mapping.
        fp.difficultyMarks =
        [
            Choice(c, nameof(FreePlayPanel.ButtonEasy), -270, "EASY", fp.ButtonEasy),
            Choice(c, nameof(FreePlayPanel.ButtonMedium), 0, "MEDIUM", fp.ButtonMedium),
            Choice(c, nameof(FreePlayPanel.ButtonHard), 270, "HARD", fp.ButtonHard),
        ];

        Label(c, "CodeLabel", 95, "Code");
        // The button gets an empty caption and a separate text child, so codeText can be changed
        // independently of the button's own caption.
        var field = UiFactory.Button(c, nameof(FreePlayPanel.ButtonEditCode), Center, new Vector2(110, 95), new Vector2(560, 100),
            Palette.Toast, "", 0, Palette.Text, fp.ButtonEditCode, 24);
        var fieldImage = field.GetComponent<UiImage>()!;
        fieldImage.outline = Palette.Muted;
        fieldImage.outlineWidth = 2;
        fp.codeText = UiFactory.Text(field.gameObject, "Text", Center, Vector2.Zero, new Vector2(520, 90), "", 50, Palette.Text);
        fp.codeNote = UiFactory.Text(c, "CodeNote", Center, new Vector2(0, 10), new Vector2(840, 60), "", 42, Palette.Muted);
        // Both colours are handed over so the panel can recolour codeNote; the first equals the
        // colour the note is built with.
        fp.noteColor = Palette.Muted;
        fp.refusalColor = Palette.Refusal;

        var play = UiFactory.Button(c, nameof(FreePlayPanel.ButtonFreePlayStart), Center, new Vector2(0, -95), new Vector2(480, 130),
            Palette.Accent, "PLAY", 70, Palette.AccentDark, fp.ButtonFreePlayStart, 70);
        play.gameObject.AddComponent<ButtonAnimation>();
        // Takes the button's first child as its caption, so adding another child ahead of it would
        // make playLabel point at the wrong object or be null.
        fp.playLabel = play.gameObject.transform.GetChild(0).gameObject.GetComponent<UiText>();
        fp.bestText = UiFactory.Text(c, "Best", Center, new Vector2(0, -195), new Vector2(840, 56), "", 40, Palette.Gem);

        UiFactory.Text(c, "ReplayTitle", Center, new Vector2(0, -275), new Vector2(840, 64), "PLAY A WON LEVEL AGAIN", 46, Palette.Accent);
        // An empty label leaves the label out, and valueX 0 centres the row: minus at -200, value
        // at 0, plus at 200.
        fp.replayText = Stepper(c, "", -365, nameof(FreePlayPanel.ButtonReplayDown), fp.ButtonReplayDown, nameof(FreePlayPanel.ButtonReplayUp), fp.ButtonReplayUp, 0);
        fp.replayNote = UiFactory.Text(c, "ReplayNote", Center, new Vector2(0, -450), new Vector2(840, 56), "", 40, Palette.Muted);
        fp.replayButton = UiFactory.Button(c, nameof(FreePlayPanel.ButtonReplayLevel), Center, new Vector2(0, -550), new Vector2(420, 100),
            Palette.Button, "REPLAY", 52, Palette.Text, fp.ButtonReplayLevel, 40);
        // The group goes on the replay button's own object, so its settings cover that button and
        // its caption but not the stepper above.
        fp.replayGroup = fp.replayButton.gameObject.AddComponent<UiGroup>();
        panel.SetActive(false);
    }

    /// <summary>A label, a minus button, the value and a plus button in one row.</summary>
    private static UiText Stepper(GameObject card, string label, float y, string down, Action onDown, string up, Action onUp, float valueX = 110)
    {
        if (label.Length > 0) Label(card, label + "Label", y, label);
        // Both buttons stand 200 from the value's centre. With the default valueX of 110 that puts
        // minus at -90 and plus at 310, leaving the left of the card to the label.
        UiFactory.Button(card, down, Center, new Vector2(valueX - 200, y), new Vector2(110, 100), Palette.Button, "-", 64, Palette.Text, onDown, 30);
        var value = UiFactory.Text(card, label + "Value", Center, new Vector2(valueX, y), new Vector2(260, 100), "", 56, Palette.Text);
        UiFactory.Button(card, up, Center, new Vector2(valueX + 200, y), new Vector2(110, 100), Palette.Button, "+", 64, Palette.Text, onUp, 30);
        return value;
    }

    /// <summary>One of the difficulty buttons; the bar under it shows the choice.</summary>
    private static GameObject Choice(GameObject card, string operation, float x, string caption, Action onClick)
    {
        // The button spans y 175 to 275 and the mark, 12 high and centred at 163, ends at 169, so
        // 6 units separate them. Moving y moves both together.
        const float y = 225;
        UiFactory.Button(card, operation, Center, new Vector2(x, y), new Vector2(240, 100), Palette.Button, caption, 42, Palette.Text, onClick, 30);
        var mark = UiFactory.Image(card, operation + "Chosen", Center, new Vector2(x, y - 62), new Vector2(200, 12), Palette.Accent, 6);
        // The mark is decoration and must not take clicks. Its object is returned so the choice
        // can be shown by switching marks on and off.
        mark.raycastTarget = false;
        return mark.gameObject;
    }
}
