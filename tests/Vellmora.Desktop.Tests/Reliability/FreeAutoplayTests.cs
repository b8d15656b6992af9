using Vellmora.Desktop.Tests.Support;
using Vellmora.Game;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Levels.Generation;

namespace Vellmora.Desktop.Tests.Reliability;

/// <summary>The real executable plays a free-play board headless and leaves the progression as it found it.</summary>
public sealed class FreeAutoplayTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Autoplay_of_a_code_wins_its_board_in_the_fewest_moves_and_keeps_the_record()
    {
        var data = temp.File("data");
        var record = new GameData { level = 41, diamond = 410, timePlay = 900 };
        GameProcess.Seed(data, (Constants.DATA_KEY, JsonRecords.Serialize(record)));

        var (code, stdout, stderr) = GameProcess.Run(["autoplay", "--free", "9x12-31", "--headless", "--data-dir", data]);

        Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
        int fewest = FreeBoards.Make(new FreeCode(9, 12, 31)).Fewest;
        Assert.StartsWith("won free-play board 9x12-31 in " + fewest + " moves (fewest " + fewest + ")", stdout);
        var end = GameProcess.Read(data);
        Assert.Contains("practice_best_9x12-31", end.Keys);
        AssertProgressKept(record, end.Record!);
    }

    [Fact]
    public void Autoplay_of_todays_daily_wins_it_in_the_fewest_moves_counts_the_streak_and_keeps_the_record()
    {
        var data = temp.File("data");
        var record = new GameData { level = 41, diamond = 410, timePlay = 900 };
        GameProcess.Seed(data, (Constants.DATA_KEY, JsonRecords.Serialize(record)));
        // The game reads this machine's local calendar, so today is the one day sure to be playable.
        var today = DateOnly.FromDateTime(DateTime.Now);
        var code = DailyBoards.CodeOf(today);

        var (exit, stdout, stderr) = GameProcess.Run(["autoplay", "--daily", code, "--headless", "--data-dir", data]);

        Assert.True(exit == 0, "exit " + exit + "\n" + stdout + stderr);
        int fewest = DailyBoards.Make(today).Fewest;
        Assert.StartsWith("won daily board " + code + " in " + fewest + " moves (fewest " + fewest + ")", stdout);
        var end = GameProcess.Read(data);
        Assert.Contains(DailyRecord.ResultsKey, end.Keys);
        using (var prefs = Vellmora.Desktop.Storage.SqlitePreferences.Open(Path.Combine(data, Vellmora.Desktop.Hosting.DesktopSession.StoreFileName)))
        {
            Assert.Equal("1", prefs.GetString(DailyRecord.StreakKey));
            Assert.Equal(DailyRecord.Text(today) + ":" + fewest + ":" + fewest + ":0:0:0", prefs.GetString(DailyRecord.ResultsKey));
        }
        AssertProgressKept(record, end.Record!);
    }

    /// <summary>
    /// Level, gems, items, session and advert counts are the record's own; only the play time moves on.
    /// A board dealt on a worker lands in the frame after it was asked for, so the run stays short of the
    /// ten seconds after which a session counts, however busy the machine is.
    /// </summary>
    private static void AssertProgressKept(GameData before, GameData after)
    {
        after.timePlay = before.timePlay;
        Assert.Equal(JsonRecords.Serialize(before), JsonRecords.Serialize(after));
    }
}
