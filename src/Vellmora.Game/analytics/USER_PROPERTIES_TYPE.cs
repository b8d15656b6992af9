namespace Vellmora.Game.Analytics;

/// <summary>The user properties the game sets; each member's name is the property's name.</summary>
public enum USER_PROPERTIES_TYPE
{
    unlock_level,
    time_play,
}
