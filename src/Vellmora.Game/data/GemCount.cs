namespace Vellmora.Game.Data;

/// <summary>
/// Gems arriving in the save record from the screen's count-ups, and the save points they reach: the
/// level reward's count-up saves at its tenth gem, which is also when the game moves on to the next
/// level, and gems given in one go save when they bring the balance to a multiple of ten.
/// </summary>
public sealed class GemCount
{
    // Whether this reward flight's count, held at the top of the range, has already moved on.
    private bool nextLevelCounted;

    /// <summary>A level reward's count-up begins.</summary>
    public void BeginLevelReward() => nextLevelCounted = false;

    /// <summary>One gem of a level reward arrives; true when the count moves on to the next level, the record saved.</summary>
    public bool AddLevelGem(Database database)
    {
        if (database.database is not { } record) return false;
        int before = record.diamond;
        record.diamond = RecordRepair.Add(record.diamond, 1);
        // A balance held at the top of its range no longer moves, so no gem would ever make a tenth:
        // there the first gem ends the count instead, and the rest of the flight only arrives.
        bool atTop = record.diamond == before;
        if (record.diamond % 10 != 0 && !atTop) return false;
        if (atTop && nextLevelCounted) return false;
        nextLevelCounted = atTop;
        database.Save(SaveReason.LevelReward);
        return true;
    }

    /// <summary>Gems given in one go arrive.</summary>
    public static void Add(Database database, int gems)
    {
        if (database.database is not { } record) return;
        record.diamond = RecordRepair.Add(record.diamond, gems);
        if (record.diamond % 10 == 0) database.Save(SaveReason.GemsAdded);
    }
}
