using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.Ads.House;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;
using Vellmora.Levels;

namespace Vellmora.Game.App.Scenario;

/// <summary>
/// Plays levels the way a player would: it solves the board it sees, taps the sticks of each move,
/// then goes through the real level-passed panel, gem flight and start panel to the next level.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>The run it plays; its scene in play is the board it solves.</summary>
    public GameRun run = null!;

    /// <summary>Levels to win before quitting; 0 plays for ever.</summary>
    public int levels = 1;

    /// <summary>Game seconds between taps; 0 taps as soon as the last move has handed its rings over.</summary>
    public float tapInterval;

    public int levelsWon { get; private set; }
    public int movesMade { get; private set; }
    public string? failure { get; private set; }

    /// <summary>Told of each level won: its display number, the moves it took and the frames it lasted.</summary>
    public Action<int, int, int>? onLevelWon;

    /// <summary>A free-play code to play instead of the progression: the board is won once, then the run quits.</summary>
    public string? freeCode;

    /// <summary>Told of the free-play board won: its code, the moves it took and its fewest.</summary>
    public Action<string, int, int?>? onPracticeWon;

    /// <summary>A date whose daily board to play instead of the progression: won once, then the run quits.</summary>
    public DateOnly? dailyDate;

    private bool practiceStarted;

    // A practice board is what this run plays: a free-play code or a daily board.
    private string? PracticeName => freeCode ?? (dailyDate is DateOnly d ? Levels.Generation.DailyBoards.CodeOf(d) : null);

    private IReadOnlyList<Move>? plan;
    private int planned;
    private int boardSeen = -1;
    private double nextTapAt;
    private int levelStartFrame;
    private int levelMoves;
    private bool lifted;

    protected override void Awake() => world.DontDestroyOnLoad(gameObject);

    protected override void Start() => Platform.Injected.Require(this, run, nameof(run));

    protected override void Update()
    {
        var gm = run.Game is { IsDestroyed: false } game ? game : null;
        var ui = run.Ui is { IsDestroyed: false } screens ? screens : null;
        if (gm is null || ui is null || failure is not null) return;
        if (levels > 0 && levelsWon >= levels)
        {
            world.Quit();
            return;
        }
        // An advert between levels covers the board, and a second press under it would run its action
        // at once; a player waits for the close control and closes it.
        if (run.Ads is { InterstitialPending: true })
        {
            world.Ui.FindButton(HouseAdView.CloseOperation)?.Press();
            return;
        }
        // So does the rating popup that some level ends bring up; the solver declines to rate.
        if (world.Ui.FindButton(RatePopUpClose) is { CanPress: true } decline)
        {
            decline.Press();
            return;
        }
        if (freeCode is not null && !practiceStarted)
        {
            // The way a player gets there: the start panel's free-play button, then the code.
            if (ui.freePlay is null) return;
            practiceStarted = true;
            Press(nameof(UIManager.ButtonFreePlay));
            if (ui.freePlay.PlayCode(freeCode) is { } why)
            {
                failure = "the code " + freeCode + " cannot be played: " + why;
                world.Log.Error("Autoplay: " + failure);
            }
            return;
        }
        if (dailyDate is DateOnly day && !practiceStarted)
        {
            // The way a player gets there: the start panel's DAILY button, then the day's board.
            if (ui.daily is null) return;
            practiceStarted = true;
            Press(nameof(DailyPanel.ButtonDaily));
            if (!ui.daily.Play(day))
            {
                failure = "the daily board of " + Data.DailyRecord.Text(day) + " cannot be played: " + (ui.PracticeRefusal() ?? "out of the calendar's days or no calendar");
                world.Log.Error("Autoplay: " + failure);
            }
            return;
        }
        if (PracticeName is { } name && gm.gameState == GameState.WIN)
        {
            if (plan is not null)
            {
                levelsWon++;
                onPracticeWon?.Invoke(name, levelMoves, gm.practice?.Fewest);
                plan = null;
            }
            if (world.Clock.time >= lastTapAt + SettleSeconds) world.Quit();
            return;
        }
        if (gm.gameState == GameState.WIN)
        {
            if (plan is not null)
            {
                levelsWon++;
                onLevelWon?.Invoke(gm.data!.database!.GetLevelShow() - 1, levelMoves, world.Clock.frameCount - levelStartFrame);
                plan = null;
            }
            if (ui.uiLevelPassed is { activeSelf: true }) Press(nameof(UIManager.ButtonNextLevel));
            return;
        }
        // A practice board still being made: the progression's level is not the one to play.
        if (PracticeName is not null && !gm.InPractice) return;
        if (gm.boardVersion != boardSeen) StartBoard(gm);
        if (ui.uiStart is { activeSelf: true } && ui.uiPlaying is { activeSelf: false })
        {
            Press(nameof(UIManager.ButtonTapToStart));
            return;
        }
        if (gm.IsHandingOver || gm.QueuedInputCount > 0 || world.Clock.time < nextTapAt || plan is null) return;
        if (planned >= plan.Count)
        {
            // The last rings close their stick only when their lift ends; give them time to arrive.
            if (world.Clock.time < lastTapAt + SettleSeconds) return;
            failure = "the plan ended without a win on display level " + gm.data!.database!.GetLevelShow();
            world.Log.Error("Autoplay: " + failure);
            return;
        }
        var move = plan[planned];
        if (!lifted)
        {
            Tap(gm, move.From);
            lifted = true;
        }
        else
        {
            Tap(gm, move.To);
            lifted = false;
            planned++;
            movesMade++;
            levelMoves++;
        }
        lastTapAt = world.Clock.time;
        nextTapAt = lastTapAt + tapInterval;
    }

    private const double SettleSeconds = 2.0;
    private const string RatePopUpClose = "ClosePopUp";
    private double lastTapAt;

    private void StartBoard(GameManager gm)
    {
        boardSeen = gm.boardVersion;
        levelStartFrame = world.Clock.frameCount;
        levelMoves = 0;
        planned = 0;
        lifted = false;
        if (PracticeName is { } board)
        {
            // The board was still being made; it comes in a later frame.
            if (!gm.InPractice)
            {
                plan = null;
                boardSeen = -1;
                return;
            }
            // A practice board is played by its shortest line, so the run shows its fewest figure met.
            var best = Solver.FewestMoves(LiveBoard.Of(gm));
            plan = best.Verdict == Verdict.Winnable ? best.Moves : null;
            if (plan is null)
            {
                failure = "no winning line found on the practice board " + board + " (" + best.Verdict + ")";
                world.Log.Error("Autoplay: " + failure);
            }
            return;
        }
        var solution = Solver.Solve(LiveBoard.Of(gm));
        if (solution.Verdict != Verdict.Winnable)
        {
            failure = "no winning line found on display level " + gm.data!.database!.GetLevelShow() + " (" + solution.Verdict + ")";
            world.Log.Error("Autoplay: " + failure);
            plan = null;
            return;
        }
        plan = solution.Moves;
    }

    private void Tap(GameManager gm, int stick)
    {
        var collider = gm.sticks[stick].GetComponent<BoxCollider>();
        var cam = world.Render.mainCamera;
        if (collider is null || cam is null) return;
        world.Input.ClickQueued(cam.WorldToScreenPoint(collider.WorldCenter, world.Screen));
    }

    private void Press(string operation) => world.Ui.FindButton(operation)?.Press();
}
