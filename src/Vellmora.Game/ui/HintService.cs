using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Levels;

namespace Vellmora.Game.Ui;

/// <summary>
/// The hint: the two sticks of the next move of a shortest winning line from the position as it
/// stands, glowing until the board changes (asked again meanwhile, it stays, for nothing). The search runs on a worker thread and its answer is
/// used only when the board is still the one it was asked about. The gems are taken when the hint is
/// asked for and given back whenever no move is shown (the board changed, the search gave no exact
/// line, the position is lost); a lost position gets the no-winning-line notice instead, for free.
/// </summary>
public sealed class HintService : Component
{
    public const int DefaultCost = 20;

    /// <summary>Positions the search may store. The hardest shipped start needs about 125 000.</summary>
    public const int StateLimit = 2_000_000;

    public const string NoHintMessage = "No hint for this position";

    public GameManager? manager;
    public UIManager? ui;
    public NoWinningLineNotice? notice;
    public MainThreadDispatcher? dispatcher;

    /// <summary>The save-record store; handed in by the scene assembly.</summary>
    public Database? database;

    /// <summary>Gems a hint costs; from the settings, never below 0.</summary>
    public int cost = DefaultCost;

    /// <summary>Finds a shortest line; runs the solver off the main thread.</summary>
    public Func<Board, Task<ShortestSolution>> solve = static board => Task.Run(() => Solver.FewestMoves(board, StateLimit));

    /// <summary>The sticks of the hinted move (board list indices), or −1 when no hint shows.</summary>
    public int hintFrom { get; private set; } = -1;

    public int hintTo { get; private set; } = -1;

    /// <summary>Searches handed to the worker; hints shown; the tests read them.</summary>
    public int searchesStarted { get; private set; }

    public int hintsShown { get; private set; }

    public bool Busy => waiting || search.Running;

    private readonly int[] current = new int[NoWinningLineNotice.MaxBoardSticks];
    private readonly int[] asked = new int[NoWinningLineNotice.MaxBoardSticks];
    private int askedCount = -1;
    private int shownCount = -1;
    private readonly int[] shown = new int[NoWinningLineNotice.MaxBoardSticks];
    private int askedBoard;
    private bool waiting;
    private int paid;
    private bool short_;
    private BackgroundSearch<ShortestSolution> search = null!;

    private GameManager? Manager => manager;

    private GameData? Record => database?.database;

    public string ShortMessage => "Not enough gems: a hint costs " + cost.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        search = new BackgroundSearch<ShortestSolution>(this, Answered, Failed);
    }

    /// <summary>The hint button: asks as soon as the board is still.</summary>
    public void Request()
    {
        var gm = Manager;
        var record = Record;
        if (gm is null || record is null || gm.gameState != GameState.PLAYING || Busy) return;
        // The glow on show already answers the board as it stands: asked again, it stays and costs
        // nothing (a second press, or one short of gems, would otherwise pay for it again or wipe it).
        bool onShow = hintFrom >= 0 && NoWinningLineNotice.Settled(gm) && SameAs(shown, shownCount, NoWinningLineNotice.Snapshot(gm, current));
        // A lifted ring is put back first: the hint speaks of the board as it stands.
        if (gm.cacheIndexTap1 >= 0 && !gm.IsHandingOver) gm.ResetTapWithMove();
        if (onShow) return;
        ClearGlow();
        // Short of gems, the search still runs, unpaid: a lost position is told for free, and any
        // other answer is the toast that says what a hint costs.
        // Practice costs nothing.
        int price = gm.InPractice ? 0 : cost;
        short_ = price > 0 && record.diamond < price;
        // A position already known to be lost costs nothing either.
        paid = short_ || notice is { IsShown: true } ? 0 : price;
        if (paid > 0)
        {
            gm.PayForHint(paid);
            ui?.SetTextDiamond();
        }
        waiting = true;
    }

    protected override void Update()
    {
        var gm = Manager;
        if (gm is null) return;
        if (gm.gameState != GameState.PLAYING)
        {
            ClearGlow();
            if (waiting) Refund("the level ended");
            waiting = false;
            return;
        }
        if (!NoWinningLineNotice.Settled(gm)) return;
        int n = NoWinningLineNotice.Snapshot(gm, current);
        if (hintFrom >= 0 && !SameAs(shown, shownCount, n)) ClearGlow();
        if (!waiting) return;
        waiting = false;
        if (n < 0)
        {
            Refund("the board cannot be searched");
            gm.ShowMessage(NoHintMessage);
            return;
        }
        Ask(gm, n);
    }

    private void Ask(GameManager gm, int n)
    {
        Array.Copy(current, asked, n);
        askedCount = n;
        askedBoard = gm.boardVersion;
        if (dispatcher is null)
        {
            Refund("no main-thread dispatcher");
            return;
        }
        Board board;
        try
        {
            board = LiveBoard.Of(gm);
        }
        catch (Exception e)
        {
            Failed(false, e.Message);
            return;
        }
        if (search.Start(dispatcher, solve, board)) searchesStarted++;
    }

    private void Failed(bool started, string why)
    {
        world.Log.Warning((started ? "The hint search failed: " : "The hint search did not start: ") + why);
        Refund(started ? "the search failed" : "the search did not start");
        Manager?.ShowMessage(NoHintMessage);
    }

    private void Answered(ShortestSolution best)
    {
        var gm = Manager;
        if (gm is null) return;
        // The board moved on while the search ran: its answer would point at the wrong sticks.
        int n = gm.gameState == GameState.PLAYING && NoWinningLineNotice.Settled(gm) ? NoWinningLineNotice.Snapshot(gm, current) : -1;
        if (gm.boardVersion != askedBoard || n < 0 || !SameAs(asked, askedCount, n))
        {
            Refund("the board changed");
            return;
        }
        if (best.Verdict == Verdict.Lost)
        {
            Refund("no winning line is left");
            world.Log.Info("Hint: no winning line left");
            notice?.ShowLost();
            return;
        }
        if (best.Verdict != Verdict.Winnable || !best.IsExact || best.Moves.Count == 0)
        {
            Refund("no exact line was found");
            gm.ShowMessage(NoHintMessage);
            return;
        }
        if (short_)
        {
            gm.ShowMessage(ShortMessage);
            return;
        }
        paid = 0;
        var move = best.Moves[0];
        hintFrom = move.From;
        hintTo = move.To;
        Array.Copy(current, shown, n);
        shownCount = n;
        hintsShown++;
        gm.attemptHelped = true;
        if (gm.InPractice && ui is not null) ui.practiceHints++;
        world.Log.Info("Hint: stick " + move.From.ToString(CultureInfo.InvariantCulture) + " onto stick " + move.To.ToString(CultureInfo.InvariantCulture)
            + ", " + best.Moves.Count.ToString(CultureInfo.InvariantCulture) + " moves left at the fewest");
    }

    // The level's glow while a practice board is in play, and the board it was shown on.
    private int asideFrom = -1, asideTo = -1, asideCount = -1;
    private readonly int[] asideShown = new int[NoWinningLineNotice.MaxBoardSticks];

    /// <summary>A practice board starts: the level's glow is kept aside and practice asks hints of its own.</summary>
    public void SetAside()
    {
        if (waiting) Refund("practice began");
        waiting = false;
        asideFrom = hintFrom;
        asideTo = hintTo;
        asideCount = shownCount;
        if (shownCount > 0) Array.Copy(shown, asideShown, shownCount);
        ClearGlow();
    }

    /// <summary>Back to the level: a practice hint still to come is dropped, and the level's glow shows again.</summary>
    public void BringBack()
    {
        if (waiting) Refund("practice ended");
        waiting = false;
        hintFrom = asideFrom;
        hintTo = asideTo;
        shownCount = asideCount;
        if (asideCount > 0) Array.Copy(asideShown, shown, asideCount);
        asideFrom = asideTo = asideCount = -1;
    }

    private void Refund(string why)
    {
        if (paid <= 0) return;
        Manager?.GiveHintBack(paid);
        ui?.SetTextDiamond();
        world.Log.Info("Hint: " + paid.ToString(CultureInfo.InvariantCulture) + " gems given back (" + why + ")");
        paid = 0;
    }

    private void ClearGlow()
    {
        hintFrom = hintTo = -1;
        shownCount = -1;
    }

    // The glow is drawn on the board from this state alone; a new hint asks for the board again.
    private bool SameAs(int[] snapshot, int count, int n)
    {
        if (n < 0 || n != count) return false;
        for (int i = 0; i < n; i++)
            if (current[i] != snapshot[i]) return false;
        return true;
    }
}
