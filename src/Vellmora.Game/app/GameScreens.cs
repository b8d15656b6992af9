/*
 * Builds the game scene's interface in code and wires it to the objects that run it. Build is the
 * entry point: it creates the main canvas and its UIManager, then calls one builder after another.
 * The builders share state through fields on ui and desktop: one stores a panel, text or handler
 * owner there and a later one reads it, so the calls can't be reordered freely. Small helpers near
 * the end make the repeated pieces, such as round icon buttons, help buttons and switch rows.
 * Build returns the UIManager and the toast to its caller.
 */
using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;

namespace Vellmora.Game.App;

/// <summary>
/// The game scene's screens in the 1080×1920 portrait reference: the heads-up bar, the four panels,
/// the first level's hands, the gem flight and the toast.
/// </summary>
internal static partial class GameScreens
{
    /// <summary>
    /// Short names for the anchors that positions are measured from. The y axis points up, so an
    /// element anchored to Top moves down the screen with a negative y, as in -150, and one
    /// anchored to Bottom moves up with a positive y, as in 200.
    /// </summary>
    private static readonly Vector2 Center = UiFactory.Center, Top = UiFactory.Top, Bottom = UiFactory.Bottom;
    private static readonly Vector2 TopLeft = UiFactory.TopLeft, TopRight = UiFactory.TopRight;

    /// <summary>
    /// Three orders matter here. The hint service must be on ui before BuildPlaying prints its
    /// price, BuildPlaying must set uiPlaying before BuildNotice uses it, and BuildHud must create
    /// the gem icon before BuildGemFlight looks it up by name.
    /// </summary>
    public static (UIManager ui, ToastView toast) Build(World world, GameServices services, Database database)
    {
        var canvas = UiFactory.Canvas(world, "GameCanvas", 10);
        var ui = canvas.AddComponent<UIManager>();
        ui.preferences = services.preferences;
        canvas.AddComponent<UITweenExtension>();
        // Made before the hint service and the panels because they take parts from it: its notice
        // goes to the hint, its options to the profile, and its quit handler to the settings card.
        // Its toastView stays unassigned here until the toast is built at the end.
        var desktop = BuildDesktop(world, canvas, ui, services);

        var hint = canvas.AddComponent<HintService>();
        hint.ui = ui;
        hint.notice = desktop.notice;
        // A negative setting counts as free: -5 becomes 0, and the hint's badge then shows 0. The
        // badge reads this field rather than the setting, so the price shown and the price held by
        // the service agree.
        hint.cost = Math.Max(0, services.hintCost);
        ui.hint = hint;
        world.SetInstance(hint);

        BuildHud(canvas, ui);
        BuildPlaying(canvas, ui);
        BuildNotice(ui.uiPlaying!, desktop.notice!);
        BuildStart(canvas, ui, desktop);
        BuildHands(canvas, ui);
        BuildLevelPassed(canvas, ui);
        BuildSettings(canvas, ui, services.version, desktop);
        BuildProfile(world, canvas, ui, services, desktop);
        BuildOffers(canvas, ui);
        BuildFreePlay(world, canvas, ui, services);
        BuildDaily(world, canvas, ui, services);
        BuildShop(world, ui);
        BuildGemFlight(world, ui);
        BuildSaveFault(world, database);
        var toast = BuildToast(world, services);
        desktop.toastView = toast;
        return (ui, toast);
    }

    /// <summary>
    /// The tall panels' cards (settings, profile, free play): in a 9:16 window they fill the band from
    /// the top of the help buttons' badges to the foot of the heads-up row, so they hide the screen under
    /// them wholly or not at all; a label half under a card's edge reads as a fault.
    /// </summary>
    internal const float CardHeight = 1360, CardRise = 65;

    /// <summary>
    /// The notice component sits on the canvas and not on the bar, so hiding the bar leaves the
    /// component's own object active. Sort order 95 puts the bar over the game canvas (10) and the
    /// gem flight (50) but under the toast (100).
    /// </summary>
    private static void BuildSaveFault(World world, Database database)
    {
        var canvas = UiFactory.Canvas(world, "SaveFaultCanvas", 95);
        var notice = canvas.AddComponent<SaveFaultNotice>();
        notice.database = database;
        // With its middle 290 below the top and a height of 110, the bar covers 235 to 345 units
        // down. That keeps it clear of the heads-up row, whose title box ends at 215.
        var bar = UiFactory.Image(canvas, "SaveFault", Top, new Vector2(0, -290), new Vector2(1040, 110), Palette.AdBadge, 30);
        bar.raycastTarget = false;
        notice.bar = bar.gameObject;
        notice.label = UiFactory.Text(bar.gameObject, "Text", Center, Vector2.Zero, new Vector2(1000, 100), "", 42, Palette.Text);
        bar.gameObject.SetActive(false);
    }

    /// <summary>
    /// The row is left active and its texts are handed to ui, which keeps the references for later
    /// updates. "LEVEL 1" and "0" are what stands there until something writes to textLevel and
    /// textDiamond.
    /// </summary>
    private static void BuildHud(GameObject canvas, UIManager ui)
    {
        var hud = UiFactory.Panel(canvas, "Hud");
        // Narrow enough to stand clear of the restart button and the gem counter; a long title is drawn smaller.
        var cheat = UiFactory.Image(hud, "CheatGame", Top, new Vector2(0, -150), new Vector2(380, 130), Color.Clear);
        // The image under this button is fully transparent, so the player sees just the level
        // title while the whole 380 by 130 box can be pressed.
        var cheatButton = cheat.gameObject.AddComponent<UiButton>();
        cheatButton.operation = nameof(UIManager.CheatGame);
        cheatButton.onClick = ui.CheatGame;
        ui.textLevel = UiFactory.Text(cheat.gameObject, "TextLevel", Center, Vector2.Zero, new Vector2(380, 130), "LEVEL 1", 72, Palette.Text);

        var pill = UiFactory.Image(hud, "GemCounter", TopRight, new Vector2(-150, -150), new Vector2(250, 100), Palette.Panel, 50);
        pill.raycastTarget = false;
        // BuildGemFlight finds this object by the exact name "GemIcon" to get the point its gems
        // fly to. Rename it in both places, or the lookup returns null.
        var icon = UiFactory.Image(pill.gameObject, "GemIcon", Center, new Vector2(-80, 0), new Vector2(84, 84), Palette.Gem);
        icon.sprite = "icon:gem";
        icon.raycastTarget = false;
        ui.textDiamond = UiFactory.Text(pill.gameObject, "TextDiamond", Center, new Vector2(35, 0), new Vector2(170, 90), "0", 52, Palette.Text);
    }

    /// <summary>
    /// Fills in the play panel and leaves it hidden. Each counted help button hands back its count
    /// text and its advert badge, which go to ui so that either can be changed later without
    /// searching the tree.
    /// </summary>
    private static void BuildPlaying(GameObject canvas, UIManager ui)
    {
        var play = UiFactory.Panel(canvas, "UiPlaying");
        ui.uiPlaying = play;
        IconButton(play, "ButtonSetting", TopLeft, new Vector2(115, -150), 130, "icon:settings", ui.ButtonSetting);
        IconButton(play, "ButtonRestart", TopLeft, new Vector2(270, -150), 130, "icon:restart", ui.ButtonRestart);
        (ui.textBtnRollBack, ui.iconAdBtnRollBack) = HelpButton(play, "ButtonItemRollBack", -393, "icon:undo", "UNDO", ui.ButtonItemRollBack);
        (ui.textBtnAddStick, ui.iconAdBtnAddStick) = HelpButton(play, "ButtonItemAddStick", -131, "icon:add", "ADD STICK", ui.ButtonItemAddStick);
        // The hint is built as a counted button to get the round badge, which is then reused for
        // the price. Both returned parts stay local, so ui holds no reference to this badge as it
        // does for undo and add stick.
        var (hintPrice, hintAd) = HelpButton(play, nameof(UIManager.ButtonHint), 131, "icon:hint", "HINT", ui.ButtonHint);
        // The hint's badge shows its price in gems rather than a count.
        hintAd.SetActive(false);
        // Needs ui.hint to be set already, or this throws. The price is written once, so a later
        // change to the cost would not reach the badge from here.
        hintPrice.text = ui.hint!.cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        hintPrice.fontSize = 40;
        // The text's parent is the badge image made in HelpButton, and that image is what turns
        // gem-coloured. If the count text is ever nested differently there, this line would
        // recolour another object or fail.
        hintPrice.transform.parent!.gameObject.GetComponent<UiImage>()!.color = Palette.Gem;
        // Passing counted: false hides the round badge and shows the advert one from the start.
        // The returned pair is dropped because nothing here needs to change this button
        // afterwards.
        HelpButton(play, "ButtonRewardSkipLevel", 393, "icon:skip", "SKIP", ui.ButtonRewardSkipLevel, counted: false);
        ui.textMoves = UiFactory.Text(play, "TextMoves", Top, new Vector2(0, -250), new Vector2(440, 70), "MOVES 0", 44, Palette.Muted);
        play.SetActive(false);
    }

    /// <summary>
    /// Unlike the play, level-passed, settings and profile panels, this one is not deactivated
    /// after it is built, so the scene opens with it showing. The two lines of text are stored as
    /// objects, so ui can show or hide them separately from the panel.
    /// </summary>
    private static void BuildStart(GameObject canvas, UIManager ui, DesktopControls desktop)
    {
        var start = UiFactory.Panel(canvas, "UiStart");
        ui.uiStart = start;
        // A transparent layer stretched over the panel makes the whole area one button, so a tap
        // need not land on the words. The zero size is just a starting value for Stretch.
        var layer = UiFactory.Rect(start, "ButtonTapToStart", Center, Vector2.Zero, Vector2.Zero).Stretch();
        layer.gameObject.AddComponent<UiImage>().color = Color.Clear;
        var tap = layer.gameObject.AddComponent<UiButton>();
        tap.operation = "ButtonTapToStart";
        tap.onClick = ui.ButtonTapToStart;
        tap.passThrough = true;
        // Above the foot of the tall panels' cards, so a card opened here hides neither line in part.
        var hint = UiFactory.Text(start, "TextTapToStart", Bottom, new Vector2(0, 410), new Vector2(900, 110), "TAP TO START", 70, Palette.Accent);
        hint.gameObject.AddComponent<ButtonAnimation>();
        ui.uiTextTapToStart = hint.gameObject;
        var guide = UiFactory.Text(start, "TextGuide", Bottom, new Vector2(0, 525), new Vector2(1000, 80), "One colour on each stick", 48, Palette.Text);
        ui.uiTextGuide = guide.gameObject;
        // Where the settings button stands in play: the start panel has none, so the help is offered there.
        HelpMark(start, TopLeft, new Vector2(115, -150), 130, desktop);
    }

    /// <summary>
    /// The hands are drawn over the board they point at, so the group stops blocking raycasts;
    /// otherwise the layer could take the presses meant for the sticks. Stick indices start at 0,
    /// so GuideHand1 belongs to stick 0 and GuideHand2 to stick 1.
    /// </summary>
    private static void BuildHands(GameObject canvas, UIManager ui)
    {
        var layer = UiFactory.Panel(canvas, "GuideHands");
        layer.GetComponent<UiGroup>()!.blocksRaycasts = false;
        ui.guideHand1 = Hand(layer, "GuideHand1", 0);
        ui.guideHand2 = Hand(layer, "GuideHand2", 1);
    }

    private static GameObject Hand(GameObject layer, string name, int stick)
    {
        var hand = UiFactory.Image(layer, name, Center, Vector2.Zero, new Vector2(150, 150), Color.White);
        hand.sprite = "icon:hand";
        hand.raycastTarget = false;
        hand.gameObject.AddComponent<GuideHand>().stickIndex = stick;
        hand.gameObject.SetActive(false);
        return hand.gameObject;
    }

    /// <summary>
    /// The title and subtitle start from UIManager's constants, while the result line starts empty
    /// and the PERFECT mark hidden, because those two depend on how the level went. ui keeps
    /// references to all four.
    /// </summary>
    private static void BuildLevelPassed(GameObject canvas, UIManager ui)
    {
        var passed = UiFactory.Panel(canvas, "UiLevelPassed", Palette.Dim);
        ui.uiLevelPassed = passed;
        UiFactory.Fit(UiFactory.Image(passed, "Card", Center, new Vector2(0, 60), new Vector2(880, 860), Palette.Panel, 64));
        ui.textPassedTitle = UiFactory.Text(passed, "Title", Center, new Vector2(0, 370), new Vector2(820, 130), UIManager.PassedTitle, 80, Palette.Accent);
        ui.textPassedSubtitle = UiFactory.Text(passed, "Subtitle", Center, new Vector2(0, 260), new Vector2(820, 90), UIManager.PassedSubtitle, 52, Palette.Text);
        ui.textResult = UiFactory.Text(passed, "Result", Center, new Vector2(0, 175), new Vector2(820, 70), "", 46, Palette.Text);
        var perfect = UiFactory.Image(passed, "Perfect", Center, new Vector2(0, 100), new Vector2(300, 64), Palette.Gem, 32);
        perfect.raycastTarget = false;
        UiFactory.Text(perfect.gameObject, "Text", Center, Vector2.Zero, new Vector2(300, 64), "PERFECT", 40, Palette.AccentDark);
        ui.perfectMark = perfect.gameObject;
        perfect.gameObject.SetActive(false);
        var reward = UiFactory.Image(passed, "Reward", Center, new Vector2(0, -20), new Vector2(320, 130), Palette.Button, 65);
        reward.raycastTarget = false;
        var gem = UiFactory.Image(reward.gameObject, "Gem", Center, new Vector2(-70, 0), new Vector2(96, 96), Palette.Gem);
        gem.sprite = "icon:gem";
        // The amount is fixed text and no reference to it is kept, so a different reward would
        // need this caption changed by hand.
        UiFactory.Text(reward.gameObject, "Amount", Center, new Vector2(50, 0), new Vector2(160, 100), "+10", 60, Palette.Text);
        var next = UiFactory.Button(passed, "ButtonNextLevel", Center, new Vector2(0, -220), new Vector2(540, 180),
            Palette.Accent, "NEXT", 76, Palette.AccentDark, ui.ButtonNextLevel, 90);
        next.gameObject.AddComponent<ButtonAnimation>();
        passed.SetActive(false);
    }

    /// <summary>
    /// Reads the UITweenExtension that Build put on the canvas, so it can't run on a canvas without
    /// one. The sound, music and vibration switches are kept on ui, while the rows after them are
    /// left to DesktopSettingsRows.
    /// </summary>
    private static void BuildSettings(GameObject canvas, UIManager ui, string version, DesktopControls desktop)
    {
        var settings = UiFactory.Panel(canvas, "UiSetting", Palette.Dim);
        ui.uiSetting = settings;
        var card = UiFactory.Fit(UiFactory.Image(settings, "Card", Center, new Vector2(0, CardRise), new Vector2(860, CardHeight), Palette.Panel, 64));
        var c = card.gameObject;
        UiFactory.Text(c, "Title", Top, new Vector2(0, -110), new Vector2(540, 100), "SETTINGS", 76, Palette.Accent);
        var close = IconButton(c, "ButtonCloseSetting", TopRight, new Vector2(-90, -90), 110, "icon:close", ui.ButtonCloseSetting);
        close.GetComponent<UiImage>()!.color = Palette.Button;
        // Rows a little apart, so the smooth-edges note under the last row stands clear of the
        // PROFILE button and of the row's own label.
        const float first = 460, step = 117;
        ui.uiSoundOnOff = SwitchRow(c, "Sound", first, "ButtonSoundOnOff", ui.ButtonSoundOnOff);
        ui.uiMusicOnOff = SwitchRow(c, "Music", first - step, "ButtonMusicOnOff", ui.ButtonMusicOnOff);
        ui.uiHapticOnOff = SwitchRow(c, "Vibration", first - 2 * step, "ButtonHapticOnOff", ui.ButtonHapticOnOff);
        // The desktop rows carry on the same ladder: 460 - 3 × 117 = 109 for the first, then 117
        // lower for each one after. Changing first or step moves them together with the three rows
        // above.
        DesktopSettingsRows(c, desktop, first - 3 * step, step);
        // PROFILE and QUIT share the last row, so the card keeps its height at every window size.
        var profile = UiFactory.Button(c, nameof(UIManager.ButtonProfile), Bottom, new Vector2(-170, 160), new Vector2(420, 110),
            Palette.Button, "PROFILE", 48, Palette.Text, ui.ButtonProfile, 40);
        // The two buttons share a row without touching: PROFILE is centred at -170 and 420 wide,
        // so it ends at 40, and QUIT is centred at 230 and 260 wide, so it starts at 100.
        UiFactory.Button(c, nameof(DesktopControls.ButtonQuit), Bottom, new Vector2(230, 160), new Vector2(260, 110),
            Palette.Button, "QUIT", 48, Palette.Text, desktop.ButtonQuit, 40);
        var profileIcon = UiFactory.Image(profile.gameObject, "Icon", Center, new Vector2(-150, 0), new Vector2(64, 64), Palette.Text);
        profileIcon.sprite = "icon:profile";
        profileIcon.raycastTarget = false;
        UiFactory.Text(c, "Version", Bottom, new Vector2(0, 60), new Vector2(700, 70), "Version " + version, 40, Palette.Muted);
        var slide = canvas.GetComponent<UITweenExtension>()!;
        // Replaces the whole list, so an entry added to it earlier would be lost.
        slide.uis = new[]
        {
            new UIMoveTween
            {
                // The card rises from y = 65 - 1800 = -1735 to its resting place at 65. At the
                // start its top edge is at -1055, below the foot of the 1920-high reference at
                // -960, so it begins out of sight. The end must match the position the card was
                // built with, or it would settle somewhere else.
                type = TypeUIMoveTween.SettingPopUp, targetUI = card.GetComponent<RectElement>(),
                from = new Vector2(0, CardRise - 1800), end = new Vector2(0, CardRise), ease = Ease.OutBack, time = 0.35f,
            },
        };
        settings.SetActive(false);
    }

    /// <summary>Above the shop's layer, so the start screen's offers stay under it when P opens it there.</summary>
    public const int ProfileSortOrder = 30;

    /// <summary>
    /// The panel lives on its own canvas so that it can have a higher sort order, but its
    /// ProfilePanel sits on the game canvas and so isn't deactivated with it. Registering the panel
    /// under Popup.Profile is what lets ui.screens reach it.
    /// </summary>
    private static void BuildProfile(World world, GameObject canvas, UIManager ui, GameServices services, DesktopControls desktop)
    {
        var layer = UiFactory.Canvas(world, "ProfileCanvas", ProfileSortOrder);
        var panel = UiFactory.Panel(layer, "UiProfile", Palette.Dim);
        var keeper = canvas.AddComponent<ProfilePanel>();
        keeper.preferences = services.preferences;
        keeper.options = desktop.options;
        keeper.controls = desktop;
        keeper.screens = ui.screens;
        ui.screens[Popup.Profile] = panel;
        ui.profile = keeper;
        // Opaque: it opens over the settings card, whose rows would show through the usual panel colour.
        var c = UiFactory.Fit(UiFactory.Image(panel, "Card", Center, new Vector2(0, CardRise), new Vector2(900, CardHeight), Palette.Panel with { a = 1f }, 64)).gameObject;
        UiFactory.Text(c, "Title", Top, new Vector2(0, -90), new Vector2(500, 110), "PROFILE", 76, Palette.Accent);
        var close = IconButton(c, nameof(ProfilePanel.ButtonCloseProfile), TopRight, new Vector2(-90, -90), 110, "icon:close", keeper.ButtonCloseProfile);
        close.GetComponent<UiImage>()!.color = Palette.Button;

        // Rows about a hundred units apart from the title down to the button, clear of one another. The
        // name's field takes the card's whole width under its label, so twenty wide letters stand at a
        // readable size even in the smallest window.
        Label(c, "NameLabel", 500, "Name");
        // The button's own caption is empty with size 0 because the name is drawn by a separate
        // text child, which the keeper holds and can rewrite.
        var field = UiFactory.Button(c, nameof(ProfilePanel.ButtonEditName), Center, new Vector2(0, 420), new Vector2(820, 90),
            Palette.Toast, "", 0, Palette.Text, keeper.ButtonEditName, 24);
        var fieldImage = field.GetComponent<UiImage>()!;
        fieldImage.outline = Palette.Muted;
        fieldImage.outlineWidth = 2;
        // A margin inside the border, so even twenty wide letters and the caret stand clear of it.
        keeper.nameText = UiFactory.Text(field.gameObject, "Text", Center, Vector2.Zero, new Vector2(760, 84), PlayerProfile.DefaultName, 44, Palette.Text);
        // Low enough that the focus ring round the field, which stands out past its border, leaves the line whole.
        keeper.nameNote = UiFactory.Text(c, "NameNote", Center, new Vector2(0, 330), new Vector2(820, 44), "", 40, Palette.Muted);

        // Far enough below the field for its tooltip to stand between them.
        // The highest level the player has come to, not one won: after 25 wins it reads LEVEL 26.
        Label(c, "BestLabel", 245, "Reached");
        keeper.highScoreText = Value(c, "Best", 245);

        Label(c, "ProgressLabel", 170, "Progress");
        var track = UiFactory.Image(c, "ProgressTrack", Center, new Vector2(110, 170), new Vector2(560, 44), Palette.Button, 22);
        track.raycastTarget = false;
        var fill = UiFactory.Image(track.gameObject, "ProgressFill", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(1, 44), Palette.On, 22);
        fill.raycastTarget = false;
        var fillRect = fill.GetComponent<RectElement>()!;
        // With anchor and pivot both at the left middle, a change of width moves only the right
        // end, so the bar grows from left to right.
        fillRect.pivot = new Vector2(0f, 0.5f);
        keeper.progressFill = fillRect;
        // Must equal the track's width above, as it is the length of a full bar. If only one of
        // them changes, the fill stops short of the track's end or runs past it.
        keeper.progressWidth = 560;
        keeper.progressText = UiFactory.Text(c, "ProgressText", Center, new Vector2(110, 118), new Vector2(560, 52), "", 40, Palette.Text);

        keeper.muteSwitch = SwitchRow(c, "Muted (M)", 35, nameof(ProfilePanel.ButtonProfileMute), keeper.ButtonProfileMute);

        UiFactory.Text(c, "StatsTitle", Center, new Vector2(0, -55), new Vector2(700, 64), "STATISTICS", 56, Palette.Accent);
        // One value text per label, in the same order, so index i in statValues belongs to
        // StatLabels[i].
        keeper.statValues = new UiText[ProfilePanel.StatLabels.Length];
        for (int i = 0; i < ProfilePanel.StatLabels.Length; i++)
        {
            // Rows are 66 apart and 58 high, which leaves 8 units between them: the first is at
            // -120, the fourth at -318. A new label adds a row at the bottom, while the button
            // under the list stays where it is, so check the room left.
            float y = -120 - 66 * i;
            var label = UiFactory.Text(c, "StatLabel" + i, Center, new Vector2(-195, y), new Vector2(400, 58), ProfilePanel.StatLabels[i], 40, Palette.Muted);
            label.align = TextAlign.Left;
            var value = UiFactory.Text(c, "Stat" + i, Center, new Vector2(210, y), new Vector2(380, 58), "", 40, Palette.Text);
            value.align = TextAlign.Right;
            keeper.statValues[i] = value;
        }
        var replays = UiFactory.Button(c, nameof(UIManager.ButtonReplays), Bottom, new Vector2(0, 75), new Vector2(460, 100),
            Palette.Button, "PLAY A LEVEL AGAIN", 40, Palette.Text, ui.ButtonReplays, 40);
        replays.gameObject.SetActive(true);
        panel.SetActive(false);
    }

    /// <summary>
    /// Centred at -300 and 220 wide, a label runs from -410 to -190. Its left edge lines up with
    /// the 820-wide name field, and it ends 20 units before the values and the progress bar, which
    /// start at -170.
    /// </summary>
    private static UiText Label(GameObject card, string name, float y, string text)
    {
        var t = UiFactory.Text(card, name, Center, new Vector2(-300, y), new Vector2(220, 60), text, 44, Palette.Muted);
        t.align = TextAlign.Left;
        return t;
    }

    private static UiText Value(GameObject card, string name, float y)
    {
        // As wide as its longest value ("LEVEL 1000"), from the same left edge as the bar below it, so a
        // tooltip may stand beside the words.
        var t = UiFactory.Text(card, name, Center, new Vector2(0, y), new Vector2(340, 60), "", 50, Palette.Text);
        t.align = TextAlign.Left;
        return t;
    }

    /// <summary>A row with a label and a switch whose child 0 is the on look and child 1 the off look.</summary>
    private static GameObject SwitchRow(GameObject card, string label, float y, string operation, Action onClick)
    {
        var text = UiFactory.Text(card, label, Center, new Vector2(-170, y), new Vector2(400, 80), label, 56, Palette.Text);
        text.align = TextAlign.Left;
        // The clear image is the press area for both looks. The object takes the operation's name,
        // and it is returned so that its owner can switch between child 0 and child 1; neither is
        // hidden here.
        var control = UiFactory.Image(card, operation, Center, new Vector2(230, y), new Vector2(220, 100), Color.Clear);
        var button = control.gameObject.AddComponent<UiButton>();
        button.operation = operation;
        button.onClick = onClick;
        // The order of these two calls sets the child indices, so swapping them would make the
        // switch show the opposite state.
        Look(control.gameObject, "On", Palette.On, 60, "ON");
        Look(control.gameObject, "Off", Palette.Off, -60, "OFF");
        return control.gameObject;
    }

    /// <summary>
    /// The knob sits at knobX and the caption on the other side at three quarters of that distance:
    /// for 60 the caption is at -45, for -60 at 45. Nothing in the look takes presses, which leaves
    /// them to the switch around it.
    /// </summary>
    private static void Look(GameObject control, string name, Color fill, float knobX, string caption)
    {
        var look = UiFactory.Image(control, name, Center, Vector2.Zero, new Vector2(220, 100), fill, 50);
        look.raycastTarget = false;
        var knob = UiFactory.Image(look.gameObject, "Knob", Center, new Vector2(knobX, 0), new Vector2(84, 84), Color.White, 42);
        knob.raycastTarget = false;
        UiFactory.Text(look.gameObject, "Caption", Center, new Vector2(-knobX * 0.75f, 0), new Vector2(110, 80), caption, 40, Palette.Text);
    }

    /// <summary>
    /// The gems get a canvas of their own at order 50, so they pass over the game and profile
    /// layers, and the group lets presses through to the screens below.
    /// </summary>
    private static void BuildGemFlight(World world, UIManager ui)
    {
        var canvas = UiFactory.Canvas(world, "EffectCanvas", 50);
        var layer = UiFactory.Panel(canvas, "GemFlight");
        layer.GetComponent<UiGroup>()!.blocksRaycasts = false;
        var effect = layer.AddComponent<DiamondEffect>();
        effect.star = new RectElement[10];
        for (int i = 0; i < effect.star.Length; i++)
        {
            var gem = UiFactory.Image(layer, "Gem" + i, Center, new Vector2(0, 120), new Vector2(88, 88), Palette.Gem);
            gem.sprite = "icon:gem";
            gem.raycastTarget = false;
            effect.star[i] = gem.GetComponent<RectElement>()!;
        }
        // The search starts at the game canvas, where ui sits, because the counter's icon is not
        // on this canvas. The same element is both the end of the flight and the one given as
        // animDiamond.
        effect.end = FindRect(ui.gameObject, "GemIcon");
        effect.animDiamond = effect.end;
        ui.diamondEffect = effect;
    }

    /// <summary>
    /// The toast shows above the save-fault bar and blocks no presses. The view sits on the root
    /// that is hidden here, and both the caller and desktop get the returned reference. The
    /// observer may be null, as it is an optional service.
    /// </summary>
    private static ToastView BuildToast(World world, GameServices services)
    {
        var canvas = UiFactory.Canvas(world, "ToastCanvas", 100);
        var root = UiFactory.Panel(canvas, "Toast");
        var group = root.GetComponent<UiGroup>()!;
        group.blocksRaycasts = false;
        var toast = root.AddComponent<ToastView>();
        toast.group = group;
        toast.box = UiFactory.Image(root, "Box", Center, new Vector2(0, -420), new Vector2(600, 120), Palette.Toast, 60);
        toast.label = UiFactory.Text(toast.box.gameObject, "Text", Center, Vector2.Zero, new Vector2(1000, 120), "", 50, Palette.Text);
        toast.observer = services.toastObserver;
        root.SetActive(false);
        return toast;
    }

    /// <summary>
    /// A corner radius of half the size makes the square button a circle, and the icon takes 60
    /// percent of it: a size of 130 gives a radius of 65 and an icon 78 across. The icon ignores
    /// raycasts so that the press belongs to the button.
    /// </summary>
    private static UiButton IconButton(GameObject parent, string operation, Vector2 anchor, Vector2 position, float size, string icon, Action onClick)
    {
        var b = UiFactory.Button(parent, operation, anchor, position, new Vector2(size, size), Palette.Button, "", 0, Palette.Text, onClick, size / 2);
        var img = UiFactory.Image(b.gameObject, "Icon", Center, Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f), Palette.Text);
        img.sprite = icon;
        img.raycastTarget = false;
        return b;
    }

    /// <summary>
    /// Makes both badges and shows one: the count when counted is true, the advert mark otherwise.
    /// Both are returned so the caller can swap them later. The four buttons in the row are 262
    /// apart and 252 wide, so 10 units separate neighbours and a wider button would soon overlap.
    /// </summary>
    private static (UiText count, GameObject adBadge) HelpButton(GameObject parent, string operation, float x, string icon, string caption,
        Action onClick, bool counted = true)
    {
        // As wide as the row allows, so the longest caption stands at full size.
        var b = UiFactory.Button(parent, operation, Bottom, new Vector2(x, 200), new Vector2(252, 210), Palette.Button, "", 0, Palette.Text, onClick, 48);
        var img = UiFactory.Image(b.gameObject, "Icon", Center, new Vector2(0, 28), new Vector2(96, 96), Palette.Text);
        img.sprite = icon;
        img.raycastTarget = false;
        UiFactory.Text(b.gameObject, "Caption", Center, new Vector2(0, -62), new Vector2(250, 60), caption, 40, Palette.Text);
        // Its overhang stays short of the next button.
        var badge = UiFactory.Image(b.gameObject, "Badge", TopRight, new Vector2(-36, -22), new Vector2(82, 82), Palette.Accent, 41);
        badge.raycastTarget = false;
        var count = UiFactory.Text(badge.gameObject, "Count", Center, Vector2.Zero, new Vector2(82, 82), "2", 46, Palette.AccentDark);
        var ad = UiFactory.Image(b.gameObject, "AdBadge", TopRight, new Vector2(-40, -22), new Vector2(92, 70), Palette.AdBadge, 20);
        ad.raycastTarget = false;
        UiFactory.Text(ad.gameObject, "Text", Center, Vector2.Zero, new Vector2(92, 70), "AD", 40, Palette.Text);
        ad.gameObject.SetActive(!counted);
        if (!counted) badge.gameObject.SetActive(false);
        return (count, ad.gameObject);
    }

    /// <summary>
    /// Searches depth first, testing an object before its children, and returns the first match by
    /// exact name, whether or not the object is active. A match without a RectElement gives null
    /// and the search goes on among its siblings; null at the end means nothing usable was found.
    /// </summary>
    private static RectElement? FindRect(GameObject root, string name)
    {
        if (root.name == name) return root.GetComponent<RectElement>();
        foreach (var child in root.transform.Children)
        {
            var found = FindRect(child.gameObject, name);
            if (found is not null) return found;
        }
        return null;
    }
}
