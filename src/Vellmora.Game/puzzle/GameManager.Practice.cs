using System.Globalization;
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
}

public sealed partial class GameManager
{
    public const string FreePlayEndEvent = "free_play_end";

    /// <summary>The practice board in play, or null while the progression is.</summary>
    public PracticeBoard? practice { get; private set; }

    public bool InPractice => practice is not null;

    /// <summary>How the last practice board ended: moves, and whether they beat the best kept before.</summary>
    public (int moves, bool best)? practiceResult { get; private set; }

    private int practiceStarted;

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

    /// <summary>Puts a practice board in play; the progression's record, level and reports stay as they are.</summary>
    public void StartPractice(PracticeBoard board)
    {
        practice = board;
        practiceResult = null;
        tempLevel = new TempLevel { ids = board.Ids };
        currentLevel = Decode(board.Ids);
        currentLevelPath = board.LevelPath;
        InitLevel();
        TapToStart();
        practiceStarted = RunningSeconds;
        world.Log.Info("Practice: " + board.Title);
    }

    /// <summary>Back to the progression's board, as it was before practice.</summary>
    public void LeavePractice()
    {
        if (practice is null) return;
        practice = null;
        practiceResult = null;
        ReadData();
        // The level's start was reported when it was first built; it is not started again in the reports.
        quietStart = true;
        InitLevel();
        quietStart = false;
    }

    private bool quietStart;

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
        world.GetInstance<IAnalytics>()?.LogEvent(FreePlayEndEvent,
        [
            AnalyticsParameter.Text("code", board.Code ?? board.Key),
            AnalyticsParameter.Number("moves", attemptMoves),
            AnalyticsParameter.Number("fewest", board.Fewest ?? 0),
            AnalyticsParameter.Number("seconds", seconds),
        ]);
        world.Log.Info("Practice won: " + board.Title + " in " + attemptMoves.ToString(CultureInfo.InvariantCulture) + " moves");
    }
}
