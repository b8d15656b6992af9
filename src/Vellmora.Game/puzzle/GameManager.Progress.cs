using Vellmora.Engine;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Puzzle;

public sealed partial class GameManager
{
    /// <summary>Whole seconds the app has been running.</summary>
    private int RunningSeconds => (int)world.Clock.time;

    public void TapToStart()
    {
        gameState = GameState.PLAYING;
        timeLevel = RunningSeconds;
    }

    public void EndGameLogic()
    {
        if (practice is { } board)
        {
            EndPractice(board);
            return;
        }
        gameState = GameState.WIN;
        RecordResult();
        var record = Record;
        record.level += 1;
        if (record.level % LevelFileCount == 0)
        {
            record.level = LoopRestartLevel;
            // Held below the loop at which the level shown would no longer fit a 32-bit number.
            record.loopLevel = Math.Min(record.loopLevel + 1, Vellmora.Game.Data.RecordRepair.MaxLoopLevel);
        }
        // The win is on the disk before its report leaves: the count-up's save comes only after the
        // panel, the advert and the gem flight, and a game closed meanwhile would lose the level.
        data?.Save(Vellmora.Game.Data.SaveReason.Win);
        LevelEndReport();
        isUseHelp = false;
        WinMilestones();
    }

    public void EndGameShow()
    {
        sound?.PlayWin();
        leftVictory?.Play();
        uiManager?.CompletedLevel();
    }

    public void NewLevel()
    {
        ReadData();
        InitLevel();
        ActiveDayMilestones();
    }

    public void Restart()
    {
        InitLevel();
        if (!InPractice) ReplayReport();
    }

    public void RewardStick()
    {
        if (sticks.Count >= config.maxStick)
        {
            ShowMessage(Constants.CONTAINER_LIMITED);
            return;
        }
        // Practice helps are free: nothing is taken from the record's items.
        if (!InPractice) data?.SetItemAddStick(-1);
        isUseHelp = true;
        attemptHelped = true;
        // Rings still travelling would aim at places that are about to move; let them arrive first.
        FinishMotions();
        play.AddStick();
        InitStick(sticks.Count);
        SortSticks();
        SortHops();
        if (!InPractice) AddStickReport();
    }

    public void SkipLevel()
    {
        // A level that is already won (its last move landed, or a skip came twice) is not won again.
        if (gameState == GameState.WIN || InPractice) return;
        isUseHelp = true;
        skipping = true;
        EndGameLogic();
        endGameShowTimer.Cancel();
        isShowEndGame = true;
        queuedCount = 0;
        EndGameShow();
        SkipReport();
    }
}
