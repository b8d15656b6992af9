using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Startup;

/// <summary>
/// The ids of the reminders scheduled and not yet cancelled, in scheduling order, kept in the
/// preferences store so that the next start can cancel them.
/// </summary>
public sealed class NotificationData
{
    public const string KEY = "notification_data";

    public List<int> notificationID = new();

    /// <summary>The stored record, or an empty one; a record that cannot be read is logged to <paramref name="log"/>.</summary>
    public static NotificationData GetInstance(IPreferences? preferences, Logger? log = null)
    {
        var text = preferences?.GetString(KEY, "") ?? "";
        if (text.Length == 0) return new NotificationData();
        var record = JsonRecords.TryDeserialize<NotificationData>(text, out var error);
        if (record is not null)
        {
            // An explicit null in the stored text would otherwise leave the list missing.
            record.notificationID ??= new List<int>();
            return record;
        }
        // Only this record writes the key, so this is damage from outside; the ids are lost, and the
        // reminders they named can no longer be cancelled, but the next schedule must still be kept.
        log?.Warning("Notifications: the stored " + KEY + " cannot be read (" + error + "); starting from an empty list");
        return new NotificationData();
    }

    public void SaveInstance(IPreferences? preferences) => preferences?.SetString(KEY, ToJson());

    /// <summary>{"notificationID":[17,42]}.</summary>
    public string ToJson() => JsonRecords.Serialize(this);
}
