/*
 * Carries one advert event to the analytics as named values: a caller fills the fields, and
 * Properties pairs each value with the name of its field.
 */
namespace Vellmora.Game.Analytics;

/// <summary>The "ad_status" record of interstitial and rewarded adverts.</summary>
public struct Feature_AD_STATUS : ITrackerRecord
{
    public enum EVENT_NAME { ad_status }
    public enum ACTION_NAME { NONE, _ads_reward, _force_ads }
    public enum STATUS_RESULT { NONE, _fail, _succeed }
    public enum STATUS_INTERNET { NONE, _yes, _no }

    public EVENT_NAME eventName;
    public ACTION_NAME action_name;
    public STATUS_RESULT status_result;
    public STATUS_INTERNET status_internet;
    public string? status_Ad_position;

    /// <summary>
    /// The event name stays first, as ITrackerRecord requires; renaming a field renames the
    /// property that is sent.
    /// </summary>
    public readonly TrackerProperty[] Properties() => new TrackerProperty[]
    {
        new(nameof(eventName), eventName),
        new(nameof(action_name), action_name),
        new(nameof(status_result), status_result),
        new(nameof(status_internet), status_internet),
        new(nameof(status_Ad_position), status_Ad_position),
    };
}
