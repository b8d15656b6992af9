/*
 * Holds compile-time strings that other code refers to by name instead of repeating the literal;
 * being const, they are copied into whatever assembly uses them, so a changed value takes effect
 * there only after a rebuild.
 */
namespace Vellmora.Game;

/// <summary>Texts and keys shared by several parts of the game.</summary>
public static class Constants
{
    public const string DATA_KEY = "jwa10";

    public const string FULL_NEXT_LEVEL = "full_next_level";
    public const string FULL_RESTART = "full_restart";
    public const string FULL_SETTING = "full_setting";

    public const string RA_ADD_STICK = "ra_add_stick";
    public const string RA_ADD_STICK_X3 = "ra_add_stick_x3";
    public const string RA_ROLL_BACK = "ra_roll_back";
    public const string RA_ROLL_BACK_X3 = "ra_roll_back_x3";
    public const string RA_SKIP_LEVEL = "ra_skip_level";
    public const string RA_FREE_GEM = "ra_free_gem";
    public const string RA_FREE_GEM_X2 = "ra_free_gem_x2";
    public const string RA_REWARD_INGAME = "ra_reward_ingame";
    public const string RA_FREE_DIAMOND = "ra_free_diamond";

    /// <summary>
    /// Unlike the underscored identifiers above, these values are readable sentences.
    /// </summary>
    public const string CONTAINER_LIMITED = "Container Limited";
    public const string UNDO_IS_OVER = "Undo is over";
    public const string NOT_ENOUGH_DIAMOND = "Not enough coins";
}
