/*
 * Turns one level event into an ordered list of named values; a caller sets the fields that apply,
 * and Properties still lists the others, as NONE or null.
 */
namespace Vellmora.Game.Analytics;

/// <summary>The "level_status" record of board builds, wins, restarts and helps.</summary>
public struct Feature_LEVEL_STATUS : ITrackerRecord
{
    public enum EVENT_NAME { level_status }
    public enum ACTION_NAME { NONE, _aid }
    public enum BUTTON { NONE, _replay, _skip, _add_stick, _roll_back }
    public enum ACTION_TYPE { NONE, _start, _action, _end }
    public enum USE_HELP { NONE, _yes, _no }
    public enum HELP_NAME { NONE, _add_stick, _skip }

    public EVENT_NAME eventName;
    public ACTION_NAME action_name;
    /// <summary>
    /// Being texts, the level, turn, time and fail figures can stay null when unset; an int would
    /// read 0.
    /// </summary>
    public string? level;
    public BUTTON button;
    public string? turn_play;
    public string? time_play;
    public string? number_level_fail;
    public ACTION_TYPE action_type;
    public USE_HELP use_help;
    public HELP_NAME help_name;

    /// <summary>
    /// Builds a new array from the values held at the moment of the call, so a field set afterwards
    /// is not in it.
    /// </summary>
    public readonly TrackerProperty[] Properties() => new TrackerProperty[]
    {
        new(nameof(eventName), eventName),
        new(nameof(action_name), action_name),
        new(nameof(level), level),
        new(nameof(button), button),
        new(nameof(turn_play), turn_play),
        new(nameof(time_play), time_play),
        new(nameof(number_level_fail), number_level_fail),
        new(nameof(action_type), action_type),
        new(nameof(use_help), use_help),
        new(nameof(help_name), help_name),
    };
}
