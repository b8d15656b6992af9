/*
 * Describes one action in the skin shop as a set of fields, which Properties lists under their own
 * names with the event name in front.
 */
namespace Vellmora.Game.Analytics;

/// <summary>The "skin" record of the ring-skin shop. Its type and position have no unset member.</summary>
public struct Feature_SKIN : ITrackerRecord
{
    public enum EVENT_NAME { skin }
    /// <summary>
    /// With no NONE here, a record that leaves action_type unset reads as _skin; an unset position
    /// likewise reads as _main_screen.
    /// </summary>
    public enum ACTION_TYPE { _skin, _theme }
    public enum ACTION_NAME { NONE, _back, _click, _unlock, _add_gem, _select }
    public enum ITEM_TYPE { NONE, _common, _rare, _legend, _skin, _theme }
    public enum POSITION { _main_screen, _pause_screen }

    public EVENT_NAME eventName;
    public ACTION_TYPE action_type;
    public ACTION_NAME action_name;
    public ITEM_TYPE item_type;
    public POSITION position;
    public string? skin_id;

    public readonly TrackerProperty[] Properties() => new TrackerProperty[]
    {
        new(nameof(eventName), eventName),
        new(nameof(action_type), action_type),
        new(nameof(action_name), action_name),
        new(nameof(item_type), item_type),
        new(nameof(position), position),
        new(nameof(skin_id), skin_id),
    };
}
