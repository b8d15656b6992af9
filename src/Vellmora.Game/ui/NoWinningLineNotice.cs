using Vellmora.Engine;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Levels;

namespace Vellmora.Game.Ui;

/// <summary>
/// Watches the board and, when a finished move leaves no way to win without helps, offers the ways out
/// the game already has: undo, an extra stick, a restart. The level set's solver answers on a
/// background task; its answer is used only if the board is still the one it was asked about, and a
/// search that runs out of budget never counts as "lost".
/// </summary>
public sealed class NoWinningLineNotice : Component
{
    public const string UndoOperation = "ButtonNoticeUndo";
    public const string AddStickOperation = "ButtonNoticeAddStick";
    public const string RestartOperation = "ButtonNoticeRestart";
    public const string CloseOperation = "ButtonNoticeClose";

    /// <summary>
    /// Positions the search may visit before it gives up with "unknown". A position in play is far
    /// smaller than a level's start, and this keeps a pathological one to a fraction of a second.
    /// </summary>
    public const int StateLimit = 1_000_000;

    public const int MaxBoardSticks = 32;

    public GameManager? manager;
    public UIManager? ui;
    public DesktopOptions options = new();
    public GameObject? card;
    public MainThreadDispatcher? dispatcher;

    /// <summary>Answers whether a position can still be won; runs the solver off the main thread.</summary>
    public Func<Board, Task<Verdict>> solve = static board => Task.Run(() => Solver.CanStillWin(board, StateLimit));

    private readonly int[] current = new int[MaxBoardSticks];
    private readonly int[] asked = new int[MaxBoardSticks];
    private int askedCount = -1;
    private bool warned;
    private BackgroundSearch<Verdict> search = null!;

    /// <summary>How many positions have been handed to the solver; the tests read it.</summary>
    public int checksStarted { get; private set; }

    public bool IsShown => card is { activeInHierarchy: true };

    private GameManager? Manager => manager;

    protected override void Awake()
    {
        search = new BackgroundSearch<Verdict>(this, Answered, Failed);
    }

    protected override void Update()
    {
        var gm = Manager;
        if (gm is null) return;
        // A notice the hint brought stays while its position does, even with the checks switched off.
        if (gm.gameState != GameState.PLAYING || (!options.noWinningLineNotice && !fromHint))
        {
            Hide();
            // Asked again from scratch when the notice is switched back on or play resumes.
            askedCount = -1;
            return;
        }
        if (!Settled(gm)) return;
        int n = Snapshot(gm, current);
        if (n < 0 || Same(n)) return;
        // The position the notice spoke of is gone.
        Hide();
        if (!search.Running && options.noWinningLineNotice) Ask(gm, n);
    }

    /// <summary>The hint found no winning line from the board as it stands: the same card, at once.</summary>
    public void ShowLost()
    {
        var gm = Manager;
        if (gm is null || gm.gameState != GameState.PLAYING) return;
        int n = Snapshot(gm, current);
        if (n < 0) return;
        Array.Copy(current, asked, n);
        askedCount = n;
        fromHint = true;
        card?.SetActive(true);
    }

    private bool fromHint;

    public void Close() => Hide();

    // The level's notice while a practice board is in play: whether it showed, and the position it spoke of.
    private bool asideShown, asideFromHint;
    private int asideCount = -1;
    private readonly int[] asideAsked = new int[MaxBoardSticks];

    /// <summary>A practice board starts: the level's notice is kept aside and the practice board is watched afresh.</summary>
    public void SetAside()
    {
        asideShown = IsShown;
        asideFromHint = fromHint;
        asideCount = asideShown ? askedCount : -1;
        if (asideCount > 0) Array.Copy(asked, asideAsked, asideCount);
        Hide();
        askedCount = -1;
    }

    /// <summary>
    /// Back to the level: its notice shows again if it showed, for the same position; otherwise the
    /// level's board is asked about again.
    /// </summary>
    public void BringBack()
    {
        Hide();
        askedCount = -1;
        if (!asideShown || asideCount <= 0) return;
        Array.Copy(asideAsked, asked, asideCount);
        askedCount = asideCount;
        fromHint = asideFromHint;
        card?.SetActive(true);
        asideShown = false;
    }

    public void ButtonNoticeUndo()
    {
        Hide();
        ui?.ButtonItemRollBack();
    }

    public void ButtonNoticeAddStick()
    {
        Hide();
        ui?.ButtonItemAddStick();
    }

    public void ButtonNoticeRestart()
    {
        Hide();
        ui?.ButtonRestart();
    }

    private void Hide()
    {
        fromHint = false;
        if (card is { activeSelf: true }) card.SetActive(false);
    }

    /// <summary>
    /// A move has finished handing its rings over and every ring that will close a stick has done so;
    /// before that the lists may show a full stick of one colour that is about to close.
    /// </summary>
    internal static bool Settled(GameManager gm)
    {
        if (gm.IsHandingOver || gm.QueuedInputCount > 0) return false;
        var sticks = gm.sticks;
        for (int i = 0; i < sticks.Count; i++)
        {
            var hops = sticks[i].hops;
            for (int j = 0; j < hops.Count; j++)
                if (hops[j].closeTestPending) return false;
        }
        return true;
    }

    /// <summary>Each stick as one number (closed flag, ring count, colours); −1 for a board the solver does not take.</summary>
    internal static int Snapshot(GameManager gm, int[] into)
    {
        var sticks = gm.sticks;
        if (gm.countHop != Board.Capacity || sticks.Count > MaxBoardSticks || sticks.Count > 16) return -1;
        for (int i = 0; i < sticks.Count; i++)
        {
            var s = sticks[i];
            int v = (s.isDone ? 1 << 24 : 0) | s.hops.Count << 16;
            for (int j = 0; j < s.hops.Count && j < Board.Capacity; j++) v |= ((int)s.hops[j].typeHop + 1) << (4 * j);
            into[i] = v;
        }
        return sticks.Count;
    }

    private bool Same(int n)
    {
        if (n != askedCount) return false;
        for (int i = 0; i < n; i++)
            if (current[i] != asked[i]) return false;
        return true;
    }

    private void Ask(GameManager gm, int n)
    {
        Array.Copy(current, asked, n);
        askedCount = n;
        if (dispatcher is null)
        {
            if (!warned) world.Log.Warning("No main-thread dispatcher: the no-winning-line notice is off");
            warned = true;
            return;
        }
        Board board;
        try
        {
            board = LiveBoard.Of(gm);
        }
        catch (ArgumentException e)
        {
            world.Log.Warning("The board cannot be handed to the solver: " + e.Message);
            return;
        }
        checksStarted++;
        search.Start(dispatcher, solve, board);
    }

    private void Failed(bool started, string why) =>
        world.Log.Warning((started ? "The winning-line check failed: " : "The winning-line check did not start: ") + why);

    private void Answered(Verdict verdict)
    {
        var gm = Manager;
        if (gm is null || !options.noWinningLineNotice || gm.gameState != GameState.PLAYING || !Settled(gm)) return;
        // An answer about a board that has changed since is dropped; the next frame asks about the new one.
        int n = Snapshot(gm, current);
        if (n < 0 || !Same(n)) return;
        if (verdict != Verdict.Lost) return;
        world.Log.Info("No winning line left");
        card?.SetActive(true);
    }
}
