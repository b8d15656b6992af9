using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Levels.Generation;

namespace Vellmora.Game.Ui;

/// <summary>
/// The board of the day: the start panel's DAILY button and its state, the panel with the streak
/// and the calendar of the last days (a past day can be played from it), and the end of a daily
/// board with its result to copy. A daily board is a practice board: nothing is earned or spent and
/// the progression never hears of it; only <see cref="DailyRecord"/> and one event do.
/// </summary>
public sealed class DailyPanel : Component
{
    public const string EndEvent = "daily_end";

    public const string NoCalendar = "No calendar here: the daily board needs today's date";

    public UIManager? ui;
    public IPreferences? preferences;

    /// <summary>The save-record store; handed in by the scene assembly.</summary>
    public Database? database;

    /// <summary>Where this part's reports go; handed in by the scene assembly.</summary>
    public Reports reports = null!;

    public GameObject? panel { get => ui?.screens[Popup.Daily]; set { if (ui is not null) ui.screens[Popup.Daily] = value; } }
    public UiText? dateText, stateText, streakText, dayText, dayNote, playLabel, buttonState;

    /// <summary>The calendar's cells, the oldest day first, today last.</summary>
    public UiButton[] cells = Array.Empty<UiButton>();

    public UiText[] cellTexts = Array.Empty<UiText>();

    /// <summary>The end panel's buttons: COPY RESULT stands where NEW BOARD does for other boards.</summary>
    public GameObject? copyResult, newBoard;

    public DailyRecord record = new();

    /// <summary>The day the panel's PLAY plays; today unless a cell of the calendar was picked.</summary>
    public DateOnly? chosen { get; private set; }

    /// <summary>The result the end panel shows and COPY RESULT copies, with the streak it was shared with.</summary>
    public (DailyResult result, int streak)? shown { get; private set; }

    /// <summary>Makes the board of a date; the search runs off the main thread.</summary>
    public Func<DateOnly, Task<DailyBoard>> make = static date => Task.Run(() => DailyBoards.Make(date));

    public MainThreadDispatcher? dispatcher;

    public bool Dealing => making?.Running == true;

    public bool IsShown => panel is { activeInHierarchy: true };

    // The board under way, and whether it was started on its own date.
    private DateOnly? playing;
    private bool onItsDay;
    private readonly Dictionary<DateOnly, DailyBoard> boards = new();
    private BackgroundSearch<DailyBoard> making = null!;
    // What the start panel's caption shows, so it is written only when the day or its state changes.
    private bool captionSet;
    private DateOnly shownFor;
    private DailyState shownState;

    public static readonly Color PerfectColour = Color.FromHex(0xFFB627);
    public static readonly Color SolvedColour = Color.FromHex(0x3CCB7F);
    public static readonly Color MissedColour = Color.FromHex(0x6B3346);
    public static readonly Color OpenColour = Color.FromHex(0x3E4C7A);

    protected override void Awake()
    {
        making = new BackgroundSearch<DailyBoard>(this, Made, NotMade);
    }

    protected override void Start()
    {
        if (preferences is not null) record = DailyRecord.Load(preferences, w => world.Log.Warning(w));
        RefreshButton();
    }

    /// <summary>The player's local date, from the game's calendar (the store's, as the day counts read it); null when none is wired.</summary>
    public DateOnly? Today
    {
        get
        {
            // Read every frame for the start panel's caption, so a missing calendar is not logged here each time.
            var source = database?.dateTime;
            return source is null ? null : DateOnly.FromDateTime(source.Now);
        }
    }

    /// <summary>DAILY on the start panel: the panel with today's board, the streak and the calendar.</summary>
    public void ButtonDaily()
    {
        if (ui?.PracticeRefusal() is { } why)
        {
            if (why.Length > 0) ui.manager?.ShowMessage(why);
            world.Log.Info("Daily refused: " + why);
            return;
        }
        Open();
    }

    /// <summary>The profile's way to the calendar.</summary>
    public void ButtonDailyCalendar() => ButtonDaily();

    public void Open()
    {
        if (Today is null)
        {
            ui?.manager?.ShowMessage(NoCalendar);
            return;
        }
        chosen = null;
        Refresh();
        ui?.screens.Open(Popup.Daily);
    }

    public void ButtonCloseDaily() => ui?.screens.Close(Popup.Daily);

    /// <summary>A cell of the calendar: that day becomes the one PLAY plays.</summary>
    public void ButtonDailyDay(int index)
    {
        if (Today is not DateOnly today || index < 0 || index >= DailyRecord.CalendarDays) return;
        chosen = today.AddDays(index - (DailyRecord.CalendarDays - 1));
        Refresh();
    }

    /// <summary>PLAY: the chosen day's board, today's unless a past day was picked.</summary>
    public void ButtonDailyPlay()
    {
        if (Today is not DateOnly today) return;
        Play(chosen ?? today);
    }

    /// <summary>Starts the board of a day (today or one of the calendar's); false when it cannot start now.</summary>
    public bool Play(DateOnly day)
    {
        if (Today is not DateOnly today || ui is null) return false;
        if (day > today || day < today.AddDays(-(DailyRecord.CalendarDays - 1)))
        {
            ui.manager?.ShowMessage("Only the last " + DailyRecord.CalendarDays.ToString(CultureInfo.InvariantCulture) + " days can be played");
            return false;
        }
        if (Dealing) return false;
        if (boards.TryGetValue(day, out var known)) return Start(known, day == today);
        // Without a dispatcher (a bare world) the board is made here and now.
        if (dispatcher is null) return Start(DailyBoards.Make(day), day == today);
        onItsDay = day == today;
        if (!making.Start(dispatcher, make, day)) return false;
        Refresh();
        return true;
    }

    private void NotMade(bool started, string why)
    {
        Refresh();
        world.Log.Warning("Daily: no board was made (" + why + ")");
        ui?.manager?.ShowMessage("The daily board could not be made; try again");
    }

    private void Made(DailyBoard board)
    {
        Refresh();
        boards[board.Date] = board;
        // The player closed the panel while the board was made: it is not forced on them.
        if (!IsShown) return;
        Start(board, onItsDay);
    }

    private bool Start(DailyBoard board, bool itsDay)
    {
        boards[board.Date] = board;
        var practice = new PracticeBoard("daily_" + DailyRecord.Text(board.Date), Title(board.Date), board.Board.Ids, board.Fewest)
        {
            Code = board.Code,
            Daily = board.Date,
        };
        if (!ui!.StartPractice(practice)) return false;
        playing = board.Date;
        onItsDay = itsDay;
        if (record.ResultOf(board.Date) is null)
        {
            record.Started(board.Date, Today ?? board.Date);
            Save();
        }
        ui?.screens.Close(Popup.Daily);
        world.Log.Info("Daily: " + board.Code + " (" + board.Board.Code + ")");
        return true;
    }

    /// <summary>"DAILY JAN 3", the board's title on the play screen.</summary>
    public static string Title(DateOnly day) => "DAILY " + day.ToString("MMM d", CultureInfo.InvariantCulture).ToUpperInvariant();

    /// <summary>
    /// A practice board ended (its panel is about to show). For a daily board the day's result is kept
    /// (its first solve only), the event is sent and the panel offers the result line; any other board
    /// gets the usual panel.
    /// </summary>
    public void Completed(PracticeBoard board)
    {
        bool isDaily = board.Daily is not null;
        copyResult?.SetActive(isDaily);
        newBoard?.SetActive(!isDaily);
        if (board.Daily is not DateOnly day || ui?.manager is not { } gm) return;
        var result = new DailyResult(day, gm.practiceResult?.moves ?? gm.attemptMoves, board.Fewest ?? 0, ui.practiceUndos, ui.practiceSticks, ui.practiceHints);
        bool counted = record.Solved(result, onItsDay && playing == day);
        playing = null;
        Save();
        var today = Today ?? day;
        int streak = record.CurrentStreak(today);
        var kept = record.ResultOf(day) ?? result;
        shown = (kept, streak);
        reports.Log(EndEvent,
        [
            AnalyticsParameter.Text("date", DailyRecord.Text(day)),
            AnalyticsParameter.Number("moves", result.Moves),
            AnalyticsParameter.Number("fewest", result.Fewest),
            AnalyticsParameter.Number("helps", result.Helps),
            AnalyticsParameter.Number("seconds", gm.practiceSeconds),
            AnalyticsParameter.Number("streak", streak),
        ]);
        if (ui.textPracticeBest is not null)
        {
            ui.textPracticeBest.text = !counted ? "Solved before: the first solve of the day stands"
                : result.Perfect ? "Perfect! Streak " + streak.ToString(CultureInfo.InvariantCulture)
                : "Streak " + streak.ToString(CultureInfo.InvariantCulture) + " · longest " + record.longest.ToString(CultureInfo.InvariantCulture);
        }
        RefreshButton();
    }

    /// <summary>COPY RESULT: the day's share line onto the clipboard.</summary>
    public void ButtonCopyResult()
    {
        if (shown is not { } s || ui?.manager is not { } gm) return;
        var line = DailyShare.Line(s.result, s.streak);
        bool copied = ui.clipboard?.SetText(line) ?? false;
        gm.ShowMessage(copied ? "Result copied" : "No clipboard here; the result is: " + line);
    }

    private void Save()
    {
        if (preferences is not null) record.Save(preferences);
    }

    /// <summary>"not played", "in progress", "solved in 34 moves", "perfect: 32 moves".</summary>
    public string StateText(DateOnly day, DateOnly today)
    {
        var state = record.StateOf(day, today);
        var r = record.ResultOf(day);
        string moves = r is { } x ? x.Moves.ToString(CultureInfo.InvariantCulture) + (x.Moves == 1 ? " move" : " moves") : "";
        return state switch
        {
            DailyState.Perfect => "perfect: " + moves,
            DailyState.Solved => "solved in " + moves,
            DailyState.InProgress => "in progress",
            DailyState.Missed => "missed",
            _ => "not played",
        };
    }

    /// <summary>The start panel's caption of today's state; changed only when the day or its state changes.</summary>
    public void RefreshButton()
    {
        if (Today is not DateOnly today)
        {
            if (buttonState is not null) buttonState.text = "";
            return;
        }
        var state = record.StateOf(today, today);
        if (captionSet && today == shownFor && state == shownState) return;
        captionSet = true;
        shownFor = today;
        shownState = state;
        if (buttonState is not null)
            buttonState.text = state switch
            {
                DailyState.Perfect => "perfect",
                DailyState.Solved => "solved · " + record.ResultOf(today)!.Value.Moves.ToString(CultureInfo.InvariantCulture),
                DailyState.InProgress => "in progress",
                _ => "not played",
            };
    }

    // A day turns over while the game runs: the caption follows at the next frame that sees it.
    protected override void Update() => RefreshButton();

    public void Refresh()
    {
        if (Today is not DateOnly today) return;
        var day = chosen ?? today;
        if (dateText is not null) dateText.text = today.ToString("dddd d MMMM yyyy", CultureInfo.InvariantCulture);
        if (stateText is not null) stateText.text = "Today: " + StateText(today, today);
        if (streakText is not null)
            streakText.text = "Streak " + record.CurrentStreak(today).ToString(CultureInfo.InvariantCulture) + " · longest " + record.longest.ToString(CultureInfo.InvariantCulture);
        int i = 0;
        foreach (var (d, state) in record.Calendar(today))
        {
            if (i < cells.Length && cells[i].gameObject.GetComponent<UiImage>() is { } image)
            {
                image.color = state switch
                {
                    DailyState.Perfect => PerfectColour,
                    DailyState.Solved => SolvedColour,
                    DailyState.Missed => MissedColour,
                    _ => OpenColour,
                };
                image.outline = d == day ? Color.White : state == DailyState.InProgress ? SolvedColour : Color.Clear;
                image.outlineWidth = d == day ? 5 : state == DailyState.InProgress ? 3 : 0;
            }
            if (i < cellTexts.Length)
            {
                cellTexts[i].text = d.Day.ToString(CultureInfo.InvariantCulture);
                cellTexts[i].color = state == DailyState.Perfect ? Color.FromHex(0x3A2A08) : Color.FromHex(0xF4F6FF);
            }
            i++;
        }
        if (dayText is not null) dayText.text = day.ToString("ddd d MMM", CultureInfo.InvariantCulture) + ": " + StateText(day, today);
        if (dayNote is not null)
        {
            dayNote.text = record.ResultOf(day) is { } r ? "fewest " + r.Fewest.ToString(CultureInfo.InvariantCulture) + " moves"
                : day < today ? "a past day: not for the streak"
                : "solve it today for the streak";
        }
        if (playLabel is not null)
            playLabel.text = Dealing ? "DEALING..." : day == today ? "PLAY TODAY" : "PLAY " + day.ToString("MMM d", CultureInfo.InvariantCulture).ToUpperInvariant();
    }
}
