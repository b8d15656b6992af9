using Vellmora.Engine;
using Vellmora.Levels;

namespace Vellmora.Game.Puzzle;

public sealed partial class GameManager
{
    /// <summary>
    /// Played in place of a level file that is missing or broken, so the player is never stuck: three
    /// colours of four rings each and two empty sticks, winnable in a few moves. Winning it advances the
    /// record as usual.
    /// </summary>
    internal static readonly int[] StandInLevel =
    {
        11, 1, 11, 1,
        1, 11, 1, 9,
        9, 9, 11, 9,
        0, 0, 0, 0,
        0, 0, 0, 0,
    };

    public void ReadData()
    {
        var path = "levels/Lv_" + (Record.level + 1);
        var ids = LoadLevelIds(path, out var fault);
        if (ids is null)
        {
            world.Log.Error("Level file " + path + " cannot be played (" + fault + "); playing a stand-in board");
            ids = StandInLevel;
            currentLevelPath = "";
        }
        else currentLevelPath = path;
        tempLevel = new TempLevel { ids = ids };
        currentLevel = Decode(ids);
    }

    /// <summary>
    /// Slot j of stick i is ids[4i + 3 − j]: files list a stick from the top down. A remainder of fewer
    /// than four values is ignored.
    /// </summary>
    public static Level Decode(int[] ids)
    {
        int count = ids.Length / 4;
        var level = new Level(count);
        for (int i = 0; i < count; i++)
            for (int j = 0; j < 4; j++)
                level.data[i].stick[j] = ids[4 * i + 3 - j];
        return level;
    }

    /// <summary>The file's values, or null with the reason when playing it could misbehave.</summary>
    private int[]? LoadLevelIds(string path, out string fault)
    {
        var text = world.Assets.LoadText(path, out var problem);
        if (text is null)
        {
            fault = problem ?? "file not found";
            return null;
        }
        if (!LevelFile.TryParse(text, out var ids, out var error))
        {
            fault = error;
            return null;
        }
        fault = CheckPlayable(ids, colorConfig.hopColor.Length, config.maxStick);
        // Allowed by the format, but if no ring can go anywhere (one full stick alone, say) the board
        // can never be won.
        if (fault.Length == 0 && refuseStuckBoards && !Vellmora.Levels.Board.FromIds(ids).HasAnyMove())
            fault = "no move can be made from the start";
        return fault.Length == 0 ? ids : null;
    }

    /// <summary>
    /// The faults that would make the board read outside its tables or be unwinnable; "" when none.
    /// The level library's reader states them, with the lenient rules of play: a trailing remainder
    /// is dropped as <see cref="Decode"/> drops it, and a board with no ring is refused.
    /// </summary>
    internal static string CheckPlayable(int[] ids, int colourCount, int maxStick) =>
        LevelFile.Validate(ids, LevelRules.Playable(maxStick, colourCount)) ?? "";
}
