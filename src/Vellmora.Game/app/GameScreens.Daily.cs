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

        // The start panel's corner opposite the gems, clear of the title and of the row of offers.
        var button = UiFactory.Button(ui.uiStart!, nameof(DailyPanel.ButtonDaily), TopLeft, new Vector2(150, -150), new Vector2(240, 150),
            Palette.Button, "", 0, Palette.Text, daily.ButtonDaily, 44);
        UiFactory.Text(button.gameObject, "Caption", Center, new Vector2(0, 28), new Vector2(230, 60), "DAILY", 44, Palette.Accent);
        daily.buttonState = UiFactory.Text(button.gameObject, "State", Center, new Vector2(0, -32), new Vector2(230, 50), "", 34, Palette.Text);

        var c = UiFactory.Image(panel, "Card", Center, Vector2.Zero, new Vector2(900, 1500), Palette.Panel with { a = 1f }, 64).gameObject;
        UiFactory.Text(c, "Title", Top, new Vector2(0, -100), new Vector2(560, 120), "DAILY", 76, Palette.Accent);
        var close = IconButton(c, nameof(DailyPanel.ButtonCloseDaily), TopRight, new Vector2(-90, -90), 110, "icon:close", daily.ButtonCloseDaily);
        close.GetComponent<UiImage>()!.color = Palette.Button;
        daily.dateText = UiFactory.Text(c, "Date", Center, new Vector2(0, 540), new Vector2(840, 60), "", 40, Palette.Muted);
        daily.stateText = UiFactory.Text(c, "State", Center, new Vector2(0, 465), new Vector2(840, 70), "", 48, Palette.Text);
        daily.streakText = UiFactory.Text(c, "Streak", Center, new Vector2(0, 390), new Vector2(840, 60), "", 42, Palette.Gem);

        UiFactory.Text(c, "CalendarTitle", Center, new Vector2(0, 305), new Vector2(840, 60), "THE LAST 30 DAYS", 40, Palette.Accent);
        var cells = new UiButton[Data.DailyRecord.CalendarDays];
        var texts = new UiText[cells.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            int index = i;
            float x = (i % CalendarColumns - (CalendarColumns - 1) / 2f) * 130;
            float y = 215 - i / CalendarColumns * 112;
            cells[i] = UiFactory.Button(c, nameof(DailyPanel.ButtonDailyDay) + i, Center, new Vector2(x, y), new Vector2(116, 98),
                DailyPanel.OpenColour, "", 0, Palette.Text, () => daily.ButtonDailyDay(index), 20);
            texts[i] = UiFactory.Text(cells[i].gameObject, "Day", Center, Vector2.Zero, new Vector2(110, 90), "", 40, Palette.Text);
        }
        daily.cells = cells;
        daily.cellTexts = texts;

        Legend(c, -305, -335, DailyPanel.PerfectColour, "perfect");
        Legend(c, -20, -335, DailyPanel.SolvedColour, "solved");
        Legend(c, 245, -335, DailyPanel.MissedColour, "missed");
        daily.dayText = UiFactory.Text(c, "Day", Center, new Vector2(0, -415), new Vector2(860, 60), "", 34, Palette.Text);

        var play = UiFactory.Button(c, nameof(DailyPanel.ButtonDailyPlay), Center, new Vector2(0, -535), new Vector2(520, 140),
            Palette.Accent, "PLAY TODAY", 64, Palette.AccentDark, daily.ButtonDailyPlay, 70);
        play.gameObject.AddComponent<ButtonAnimation>();
        daily.playLabel = play.gameObject.transform.GetChild(0).gameObject.GetComponent<UiText>();
        UiFactory.Text(c, "Rules", Center, new Vector2(0, -655), new Vector2(860, 50), "One board a day for everyone · practice: nothing earned", 30, Palette.Muted);
        panel.SetActive(false);

        BuildDailyEnd(ui, daily);
        BuildDailyOnProfile(ui, daily);
    }

    private static void Legend(GameObject card, float x, float y, Color colour, string text)
    {
        var mark = UiFactory.Image(card, "Legend" + text, Center, new Vector2(x, y), new Vector2(40, 40), colour, 8);
        mark.raycastTarget = false;
        var label = UiFactory.Text(card, "LegendText" + text, Center, new Vector2(x + 115, y), new Vector2(180, 50), text, 34, Palette.Muted);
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

    /// <summary>The profile's corner opposite its close button: the way to the calendar, and the streak under it.</summary>
    private static void BuildDailyOnProfile(UIManager ui, DailyPanel daily)
    {
        if (ui.profile?.panel is not { } panel || FindRect(panel, "Card") is not { } card) return;
        var b = UiFactory.Button(card.gameObject, nameof(DailyPanel.ButtonDailyCalendar), TopLeft, new Vector2(95, -90), new Vector2(150, 90),
            Palette.Button, "DAILY", 38, Palette.Text, daily.ButtonDailyCalendar, 40);
        b.gameObject.SetActive(true);
        daily.profileLabel = UiFactory.Text(card.gameObject, "DailyStreak", TopLeft, new Vector2(95, -164), new Vector2(150, 48), "", 31, Palette.Muted);
    }
}
