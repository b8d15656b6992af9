using Vellmora.Engine;
using Vellmora.Game.Platform;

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
        var text = world.Assets.LoadText(path);
        if (text is null)
        {
            fault = "file not found";
            return null;
        }
        var record = JsonRecords.TryDeserialize<TempLevel>(text, out var error);
        if (record is null)
        {
            fault = "not a level record: " + error;
            return null;
        }
        fault = CheckPlayable(record.ids, colorConfig.hopColor.Length, config.maxStick);
        return fault.Length == 0 ? record.ids : null;
    }

    /// <summary>
    /// The faults that would make the board read outside its tables or be unwinnable; "" when none.
    /// </summary>
    internal static string CheckPlayable(int[]? ids, int colourCount, int maxStick)
    {
        if (ids is null) return "no \"ids\"";
        int sticks = ids.Length / 4;
        if (sticks == 0) return "fewer than four values";
        if (maxStick > 0 && sticks > maxStick) return sticks + " sticks, more than the board can lay out (" + maxStick + ")";
        Span<int> counts = stackalloc int[Math.Max(colourCount, 1) + 1];
        for (int i = 0; i < sticks; i++)
        {
            bool gap = false;
            for (int j = 0; j < 4; j++)
            {
                int v = ids[4 * i + 3 - j];
                if (v < 0 || v > colourCount) return "slot value " + v + " outside 0–" + colourCount + " (stick " + i + ")";
                if (v == 0) gap = true;
                else if (!gap) counts[v]++;
            }
        }
        int rings = 0;
        for (int v = 1; v <= colourCount; v++) rings += counts[v];
        if (rings == 0) return "no rings on the board";
        for (int v = 1; v <= colourCount; v++)
            if (counts[v] % 4 != 0) return "colour " + v + " has " + counts[v] + " rings, not a multiple of 4";
        return "";
    }
}
