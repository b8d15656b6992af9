using Vellmora.Engine;
using Vellmora.Game.Data;

namespace Vellmora.Game.App;

/// <summary>
/// Moves the save record to a chosen display level before the first board is read (a testing aid from
/// the command line). Display level n maps back to the file and loop that show it.
/// </summary>
public sealed class StartLevelOverride : Component
{
    public int displayLevel = 1;

    /// <summary>The save-record store; handed in by the scene assembly.</summary>
    public Database? database;

    protected override void Awake()
    {
        var record = database?.database;
        if (record is null || displayLevel < 1) return;
        (record.level, record.loopLevel) = ToRecord(displayLevel);
    }

    public static (int level, int loopLevel) ToRecord(int displayLevel)
    {
        if (displayLevel <= 1000) return (displayLevel - 1, 0);
        int loop = (displayLevel - 101) / 900;
        return (displayLevel - 1 - loop * 900, loop);
    }
}
