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
        // Only the play time moves on; level, gems, items and advert counts are the record's own.
        end.Record!.timePlay = record.timePlay;
        Assert.Equal(JsonRecords.Serialize(record), JsonRecords.Serialize(end.Record));
    }
}
