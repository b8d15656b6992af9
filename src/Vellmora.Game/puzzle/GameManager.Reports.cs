namespace Vellmora.Game.Puzzle;

public sealed partial class GameManager
{
    // The report steps of board builds, wins, restarts and helps. The analytics, attribution and social
    // channels they feed are not wired yet; only the state the steps own is kept here.

    private void LevelStartReport()
    {
        if (Record.GetLevelShow() <= 899) turnPlay = 0;
    }

    private void LevelEndReport()
    {
        if (Record.GetLevelShow() < 1000) timeLevel = RunningSeconds - timeLevel;
    }

    private void WinMilestones() => world.Log.Info("Day :" + (data?.dayActive ?? 0));

    private void ActiveDayMilestones() { }

    private void ReplayReport() { }

    private void AddStickReport() { }

    private void SkipReport() { }

    public void LogAnalyticsEvent(string eventName) { }
}
