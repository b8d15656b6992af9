using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Ui;

namespace Vellmora.Game.App;

/// <summary>
/// The board of the day: DAILY on the start panel with today's state under it, the daily panel (the
/// streak and the calendar of the last days), its way in from the profile, and COPY RESULT on the
/// practice-passed panel.
/// </summary>
internal static partial class GameScreens
{
    /// <summary>Above the profile, from which it opens too.</summary>
    public const int DailySortOrder = 36;

    public const int CalendarColumns = 6;

    private static void BuildDaily(World world, GameObject canvas, UIManager ui, GameServices services)
    {
        var layer = UiFactory.Canvas(world, "DailyCanvas", DailySortOrder);
        var panel = UiFactory.Panel(layer, "UiDaily", Palette.Dim);
        var daily = canvas.AddComponent<DailyPanel>();
        daily.ui = ui;
        daily.preferences = services.preferences;
        daily.panel = panel;
        ui.daily = daily;

        // A pill under the level's title, wholly where the panels' cards cover it, so no card edge
        // cuts through it; the corners are the help mark's and the gems'.
        var button = UiFactory.Button(ui.uiStart!, nameof(DailyPanel.ButtonDaily), Top, new Vector2(0, -300), new Vector2(540, 100),
            Palette.Button, "", 0, Palette.Text, daily.ButtonDaily, 50);
        UiFactory.Text(button.gameObject, "Caption", Center, new Vector2(-160, 0), new Vector2(180, 90), "DAILY", 46, Palette.Accent);
        daily.buttonState = UiFactory.Text(button.gameObject, "State", Center, new Vector2(85, 0), new Vector2(330, 90), "", 42, Palette.Text);

        // The card of the other panels: its size and rise, opaque.
        var c = UiFactory.Fit(UiFactory.Image(panel, "Card", Center, new Vector2(0, CardRise), new Vector2(900, CardHeight), Palette.Panel with { a = 1f }, 64)).gameObject;
        UiFactory.Text(c, "Title", Top, new Vector2(0, -90), new Vector2(500, 110), "DAILY", 76, Palette.Accent);
        var close = IconButton(c, nameof(DailyPanel.ButtonCloseDaily), TopRight, new Vector2(-90, -90), 110, "icon:close", daily.ButtonCloseDaily);
        close.GetComponent<UiImage>()!.color = Palette.Button;
        daily.dateText = UiFactory.Text(c, "Date", Center, new Vector2(0, 480), new Vector2(840, 56), "", 42, Palette.Muted);
        daily.stateText = UiFactory.Text(c, "State", Center, new Vector2(0, 412), new Vector2(840, 64), "", 48, Palette.Text);
        daily.streakText = UiFactory.Text(c, "Streak", Center, new Vector2(0, 345), new Vector2(840, 56), "", 44, Palette.Gem);

        UiFactory.Text(c, "CalendarTitle", Center, new Vector2(0, 278), new Vector2(840, 56), "THE LAST 30 DAYS", 42, Palette.Accent);
        var cells = new UiButton[Data.DailyRecord.CalendarDays];
        var texts = new UiText[cells.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            int index = i;
            float x = (i % CalendarColumns - (CalendarColumns - 1) / 2f) * 130;
            float y = 200 - i / CalendarColumns * 104;
            cells[i] = UiFactory.Button(c, nameof(DailyPanel.ButtonDailyDay) + i, Center, new Vector2(x, y), new Vector2(116, 92),
                DailyPanel.OpenColour, "", 0, Palette.Text, () => daily.ButtonDailyDay(index), 20);
            texts[i] = UiFactory.Text(cells[i].gameObject, "Day", Center, Vector2.Zero, new Vector2(110, 84), "", 42, Palette.Text);
        }
        daily.cells = cells;
        daily.cellTexts = texts;

        Legend(c, -320, -300, DailyPanel.PerfectColour, "perfect");
        Legend(c, -40, -300, DailyPanel.SolvedColour, "solved");
        Legend(c, 240, -300, DailyPanel.MissedColour, "missed");
        daily.dayText = UiFactory.Text(c, "Day", Center, new Vector2(0, -368), new Vector2(860, 56), "", 42, Palette.Text);
        daily.dayNote = UiFactory.Text(c, "DayNote", Center, new Vector2(0, -425), new Vector2(860, 52), "", 40, Palette.Muted);

        var play = UiFactory.Button(c, nameof(DailyPanel.ButtonDailyPlay), Center, new Vector2(0, -532), new Vector2(520, 130),
            Palette.Accent, "PLAY TODAY", 62, Palette.AccentDark, daily.ButtonDailyPlay, 65);
        play.gameObject.AddComponent<ButtonAnimation>();
        daily.playLabel = play.gameObject.transform.GetChild(0).gameObject.GetComponent<UiText>();
        panel.SetActive(false);

        BuildDailyEnd(ui, daily);
        BuildDailyOnProfile(ui, daily);
    }

    private static void Legend(GameObject card, float x, float y, Color colour, string text)
    {
        var mark = UiFactory.Image(card, "Legend" + text, Center, new Vector2(x, y), new Vector2(36, 36), colour, 8);
        mark.raycastTarget = false;
        var label = UiFactory.Text(card, "LegendText" + text, Center, new Vector2(x + 115, y), new Vector2(180, 52), text, 40, Palette.Muted);
        label.align = TextAlign.Left;
    }

    /// <summary>COPY RESULT where NEW BOARD stands on the practice-passed panel: a daily board has no other board to go to.</summary>
    private static void BuildDailyEnd(UIManager ui, DailyPanel daily)
    {
        var passed = ui.uiPracticePassed!;
        daily.newBoard = FindRect(passed, nameof(UIManager.ButtonPracticeDone))?.gameObject;
        var copy = UiFactory.Button(passed, nameof(DailyPanel.ButtonCopyResult), Center, new Vector2(0, -50), new Vector2(540, 150),
            Palette.Accent, "COPY RESULT", 60, Palette.AccentDark, daily.ButtonCopyResult, 75);
        copy.gameObject.AddComponent<ButtonAnimation>();
        daily.copyResult = copy.gameObject;
        copy.gameObject.SetActive(false);
    }

    /// <summary>The profile's corner opposite its close button: the way to the streak and the calendar.</summary>
    private static void BuildDailyOnProfile(UIManager ui, DailyPanel daily)
    {
        if (ui.profile?.panel is not { } panel || FindRect(panel, "Card") is not { } card) return;
        UiFactory.Button(card.gameObject, nameof(DailyPanel.ButtonDailyCalendar), TopLeft, new Vector2(105, -90), new Vector2(170, 90),
            Palette.Button, "DAILY", 40, Palette.Text, daily.ButtonDailyCalendar, 40);
    }
}
