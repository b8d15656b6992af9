using Vellmora.Game.Data;
using Vellmora.Levels;

namespace Vellmora.Game.Puzzle;

/// <summary>How a level ended: the moves of the winning attempt against the level's fewest moves.</summary>
public sealed record LevelResult(int DisplayLevel, string File, int Moves, int? Fewest, bool Helped, bool Skipped)
{
    /// <summary>Won in the fewest moves with no undo, extra stick or hint.</summary>
    public bool Perfect => !Skipped && !Helped && Fewest is int f && Moves <= f;

    /// <summary>Moves beyond the fewest, for a won level whose fewest is known.</summary>
    public int? OverFewest => Skipped || Fewest is not int f ? null : Math.Max(0, Moves - f);
}

public sealed partial class GameManager
{
    public const string ParTablePath = "levels/fewest";

    /// <summary>Moves of this attempt, counted where <see cref="turnPlay"/> counts them; a restart or a new board starts again at 0.</summary>
    public int attemptMoves;

    /// <summary>An undo, an extra stick or a hint was used in this attempt.</summary>
    public bool attemptHelped;

    /// <summary>The level that ended last, for the level-passed panel and the statistics.</summary>
    public LevelResult? lastResult;

    /// <summary>Called when a level ends (won or skipped), after <see cref="lastResult"/> is set.</summary>
    public event Action<LevelResult>? LevelEnded;

    private SkippedLevels? skipped;

    /// <summary>The levels skipped rather than won, which replays do not offer.</summary>
    public SkippedLevels skippedLevels => skipped ??= SkippedLevels.Load(preferences, w => world.Log.Warning(w));

    private FewestTable? parTable;
    private bool parTableRead;
    private bool skipping;

    /// <summary>The exact fewest moves of the board now in play, or null (stand-in board, no table, no row).</summary>
    public int? CurrentPar => ParOf(currentLevelPath);

    public int? ParOf(string levelPath)
    {
        if (levelPath.Length == 0) return null;
        var table = ParTable();
        if (table is null) return null;
        int slash = levelPath.LastIndexOf('/');
        return table.Par(levelPath[(slash + 1)..] + ".json");
    }

    private FewestTable? ParTable()
    {
        if (parTableRead) return parTable;
        parTableRead = true;
        var text = world.Assets.LoadText(ParTablePath);
        if (text is null)
        {
            world.Log.Warning("No fewest-moves table (" + ParTablePath + ".csv); the level-passed panel shows no par");
            return null;
        }
        parTable = FewestTable.Parse(text, out var error);
        if (parTable is null) world.Log.Warning("The fewest-moves table cannot be read (" + error + "); the level-passed panel shows no par");
        return parTable;
    }

    private void CountAttemptMove()
    {
        attemptMoves++;
        uiManager?.SetTextMoves(attemptMoves);
    }

    private void ResetAttempt()
    {
        attemptMoves = 0;
        attemptHelped = false;
        uiManager?.SetTextMoves(0);
    }

    /// <summary>Runs before the record moves on, so the display number is still the ended level's.</summary>
    private void RecordResult()
    {
        var result = new LevelResult(Record.GetLevelShow(), currentLevelPath, attemptMoves, CurrentPar, attemptHelped, skipping);
        skipping = false;
        skippedLevels.Ended(result.DisplayLevel, result.Skipped);
        lastResult = result;
        data?.statistics?.Count(result);
        LevelEnded?.Invoke(result);
    }
}
