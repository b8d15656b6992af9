namespace Vellmora.Game.Data;

/// <summary>
/// Why the save record is written: every write goes through <see cref="Database.Save"/> with one of
/// these, so the points where a player's progress reaches the disk can be read in one place.
/// </summary>
public enum SaveReason
{
    /// <summary>No record could be read at start, so a fresh one is written at once.</summary>
    NewRecord,

    /// <summary>A level was won: written at the winning move, before its report leaves.</summary>
    Win,

    /// <summary>The level reward's count-up reached a tenth gem, and the game moves on to the next level.</summary>
    LevelReward,

    /// <summary>Gems given in one go (a reward, a gift) brought the balance to a multiple of ten.</summary>
    GemsAdded,

    /// <summary>A hint was paid for.</summary>
    HintPaid,

    /// <summary>A hint that found nothing gave its gems back.</summary>
    HintRefunded,

    /// <summary>A ring skin was unlocked and put on.</summary>
    SkinUnlocked,

    /// <summary>The play time was counted: the app went to the background or quit while in front.</summary>
    PlayTime,

    /// <summary>The app quit from the background, where the play time was counted already.</summary>
    Quit,

    /// <summary>An earlier write did not reach the disk and is tried again.</summary>
    Retry,
}
