using System.Globalization;
using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Puzzle;

/// <summary>
/// A board played for practice beside the progression: a free-play board from its code, or a level
/// already won played again. Its key names it in the preferences store (where its best moves are
/// kept) and in the analytics event.
/// </summary>
public sealed record PracticeBoard(string Key, string Title, int[] Ids, int? Fewest, string LevelPath = "")
{
    /// <summary>The code shown on the board and copied; null for a replayed level.</summary>
    public string? Code { get; init; }

    /// <summary>The date of a daily board, whose end is the daily's own event; null for any other board.</summary>
    public DateOnly? Daily { get; init; }
}

/// <summary>
/// The progression's level as a practice board found it: a copy of its play state (the position with
/// its closed and extra sticks, the lifted stick, the undo records) and the attempt's counts, flags and
/// clock. Taken when the first practice board starts and laid out again when practice ends, so the
/// level goes on as if the player had only looked away; the level's clock runs on meanwhile, as it
/// does while the settings are open.
/// </summary>
internal sealed class SuspendedLevel
{
    private TempLevel? file;
    private Level start = new(0);
    private string path = "";
    private PlayState position = null!;
    private GameState state;
    private int attemptMoves;
    private bool attemptHelped;
    private bool isUseHelp;
    private int turnPlay;
    private int timeLevel;

    public static SuspendedLevel Of(GameManager gm) => new()
    {
        file = gm.tempLevel,
        start = gm.currentLevel,
        path = gm.currentLevelPath,
        position = gm.play.Copy(),
        state = gm.gameState,
        attemptMoves = gm.attemptMoves,
        attemptHelped = gm.attemptHelped,
        isUseHelp = gm.isUseHelp,
        turnPlay = gm.turnPlay,
        timeLevel = gm.timeLevel,
    };

    public void Restore(GameManager gm)
    {
        gm.tempLevel = file;
        gm.RebuildQuietly(path, position);
        // A restart still starts the level from its beginning, not from where practice found it.
        gm.currentLevel = start;
        gm.attemptMoves = attemptMoves;
        gm.attemptHelped = attemptHelped;
        gm.isUseHelp = isUseHelp;
        gm.turnPlay = turnPlay;
        gm.timeLevel = timeLevel;
        gm.gameState = state;
        gm.uiManager?.SetTextMoves(attemptMoves);
    }
}

public sealed partial class GameManager
{
    public const string FreePlayEndEvent = "free_play_end";

    /// <summary>The practice board in play, or null while the progression is.</summary>
    public PracticeBoard? practice { get; private set; }

    public bool InPractice => practice is not null;

    /// <summary>How the last practice board ended: moves, and whether they beat the best kept before.</summary>
    public (int moves, bool best)? practiceResult { get; private set; }

    /// <summary>Whole seconds the last practice board took, from its start to its winning move.</summary>
    public int practiceSeconds { get; private set; }

    /// <summary>The progression's level while practice is played; null otherwise.</summary>
    private SuspendedLevel? suspended;

    private int practiceStarted;

    public const string NextLevelComing = "Practice can wait: the next level is on its way";
    public const string RingsMoving = "Practice can wait: let the rings land first";

    /// <summary>
    /// Why the progression's level cannot be put aside for practice now, or null when it can. A won
    /// level is handing over to the next one (the winning landing, its panel, the gem count, a rating
    /// due), and rings on their way still have their closing tests to run; neither is put aside half
    /// done. From a practice board another one may always start: the level stays put aside.
    /// </summary>
    public string? PracticeRefusal()
    {
        if (InPractice) return null;
        if (gameState == GameState.WIN || isShowEndGame) return NextLevelComing;
        if (IsHandingOver || queuedCount > 0) return RingsMoving;
        for (int i = 0; i < sticks.Count; i++)
        {
            var s = sticks[i];
            if (s.isDone && !s.isShowFinish) return RingsMoving;
            for (int j = 0; j < s.hops.Count; j++)
                if (s.hops[j].travelTarget is not null || s.hops[j].closeTestPending) return RingsMoving;
        }
        return null;
    }

    /// <summary>The preferences key of a practice board's best move count.</summary>
    public static string BestKey(PracticeBoard board) => "practice_best_" + board.Key;

    /// <summary>The best move count kept for a board, or null; a value that cannot be read counts as none.</summary>
    public static int? BestOf(IPreferences? store, PracticeBoard board)
    {
        if (store is null || !store.HasKey(BestKey(board))) return null;
        return int.TryParse(store.GetString(BestKey(board)), NumberStyles.None, CultureInfo.InvariantCulture, out int best) && best > 0 ? best : null;
    }

    /// <summary>The preferences store, for the practice bests; set by the scene.</summary>
    public IPreferences? preferences;

    /// <summary>
    /// Puts a practice board in play. The progression's level is put aside as it stands; its record
    /// and reports are untouched. Callers ask <see cref="PracticeRefusal"/> first.
    /// </summary>
    public void StartPractice(PracticeBoard board)
    {
        if (practice is null)
        {
            if (PracticeRefusal() is { } why) throw new InvalidOperationException(why);
            suspended = SuspendedLevel.Of(this);
        }
        practice = board;
        practiceResult = null;
        tempLevel = new TempLevel { ids = board.Ids };
        currentLevel = Decode(board.Ids);
        currentLevelPath = board.LevelPath;
        InitLevel();
        // The board's attempt is its own; the level's help flag comes back with the level.
        isUseHelp = false;
        TapToStart();
        practiceStarted = RunningSeconds;
        world.Log.Info("Practice: " + board.Title);
    }

    /// <summary>Back to the progression's level exactly as practice found it.</summary>
    public void LeavePractice()
    {
        if (practice is null) return;
        practice = null;
        practiceResult = null;
        var level = suspended;
        suspended = null;
        if (level is not null)
        {
            level.Restore(this);
            return;
        }
        ReadData();
        RebuildQuietly(currentLevelPath);
    }

    private bool quietStart;

    /// <summary>Builds the board of <see cref="currentLevel"/> without reporting a level start: the level was started when first built.</summary>
    internal void RebuildQuietly(string levelPath)
    {
        currentLevelPath = levelPath;
        quietStart = true;
        InitLevel();
        quietStart = false;
    }

    /// <summary>
    /// Lays out a position put aside, closed sticks closed and the lifted ring up, without reporting a
    /// level start; the position itself is kept as the board in play.
    /// </summary>
    internal void RebuildQuietly(string levelPath, PlayState position)
    {
        currentLevelPath = levelPath;
        quietStart = true;
        InitLevel(position);
        quietStart = false;
        for (int i = 0; i < sticks.Count; i++)
            if (sticks[i].isDone) sticks[i].ShowClosed();
        if (play.Lifted is int lifted and >= 0 && lifted < sticks.Count && sticks[lifted].hops.Count > 0) LiftAtOnce(lifted);
        else play.Drop();
    }

    /// <summary>Puts the top ring of a stick up where a lift ends, at once; it stays the lifted ring.</summary>
    internal void LiftAtOnce(int stick)
    {
        var source = sticks[stick];
        play.Lift(stick);
        currentFirstHop = source.hops[^1];
        cacheYFirst = config.distanceHop * (source.hops.Count - 1);
        var p = source.transform.position;
        currentFirstHop.transform.position = new Vector3(p.X, heightMoveFirst, p.Z);
    }

    /// <summary>The practice board again from its start.</summary>
    public void RestartPractice()
    {
        if (practice is null) return;
        StartPractice(practice);
    }

    /// <summary>A practice board is won: its best is kept and one event is sent; nothing else changes.</summary>
    private void EndPractice(PracticeBoard board)
    {
        gameState = GameState.WIN;
        int seconds = RunningSeconds - practiceStarted;
        var before = BestOf(preferences, board);
        bool best = before is not int b || attemptMoves < b;
        if (best) preferences?.SetString(BestKey(board), attemptMoves.ToString(CultureInfo.InvariantCulture));
        practiceResult = (attemptMoves, best);
        practiceSeconds = seconds;
        // A daily board's end is told by the daily's own event, once.
        if (board.Daily is null)
        {
            reports.Log(FreePlayEndEvent,
            [
                AnalyticsParameter.Text("code", board.Code ?? board.Key),
                AnalyticsParameter.Number("moves", attemptMoves),
                AnalyticsParameter.Number("fewest", board.Fewest ?? 0),
                AnalyticsParameter.Number("seconds", seconds),
            ]);
        }
        world.Log.Info("Practice won: " + board.Title + " in " + attemptMoves.ToString(CultureInfo.InvariantCulture) + " moves");
    }
}
