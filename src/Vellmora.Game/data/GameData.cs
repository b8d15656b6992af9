namespace Vellmora.Game.Data;

/// <summary>
/// The player's whole saved record. Field order is the order of keys in the stored text, so fields are
/// never reordered; new fields go at the end.
/// </summary>
public sealed class GameData
{
    public const int SkinCount = 27;
    public const int LoginDays = 30;

    public int level;
    public int diamond;
    public int curHop;
    public bool sound = true;
    public bool music = true;
    public bool haptic = true;
    public List<bool> hopSkins = NewFlags(SkinCount);
    public int timePlay;
    public int loopLevel;
    public int countFullAds;
    public int countRewardAds;
    public int countSession;
    public int dayActive;
    public List<bool> CheckLogin = NewFlags(LoginDays);
    public int itemRollBack = 2;
    public int itemAddStick = 2;
    public int freeGem;

    /// <summary>The level number the player sees: every loop of the sequence holds 900 files.</summary>
    public int GetLevelShow() => loopLevel * 900 + level + 1;

    private static List<bool> NewFlags(int count)
    {
        var flags = new List<bool>(count);
        for (int i = 0; i < count; i++) flags.Add(false);
        flags[0] = true;
        return flags;
    }
}
