using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Startup;

/// <summary>
/// The bridge to the notification plugin: schedules, cancels and clears reminders and reads the key
/// of the reminder that opened the app. Each run has one <see cref="Bridge"/>, which the scene
/// assembly hands to the scheduler.
/// </summary>
public static class MyNotification
{
    /// <summary>Where the running app and its plugin are registered: the engine's world.</summary>
    public const string PLAYER_CLASS = "Vellmora.Engine.World";

    /// <summary>The plugin's interface.</summary>
    public const string PLUGIN_CLASS = "Vellmora.Game.Platform.INotificationPlugin";

    /// <summary>What a tapped reminder opens: the game's executable.</summary>
    public const string HOST_ACTIVITY_CLASS = "vellmora";

    /// <summary>The bridge of one run, with what it schedules through and where it keeps the ids.</summary>
    public sealed class Bridge
    {
        public readonly INotificationPlugin plugin;
        public readonly IPreferences preferences;
        public readonly IDateTimeSource dateTime;
        public readonly IAnalytics analytics;
        public readonly Logger log;

        /// <summary>
        /// The ids come from a generator of their own: how many reminders a start schedules depends on the
        /// hour, and drawing them from the game's generator would make a seeded run play differently by
        /// the time of day.
        /// </summary>
        private readonly SeededRandom ids;

        /// <summary>The scheduler <see cref="NotificationControl.GetInstance"/> made, if any.</summary>
        internal NotificationControl? made;

        public Bridge(INotificationPlugin plugin, ulong seed, IPreferences preferences, IDateTimeSource dateTime, IAnalytics analytics, Logger log)
        {
            this.plugin = plugin;
            this.preferences = preferences;
            this.dateTime = dateTime;
            this.analytics = analytics;
            this.log = log;
            ids = new SeededRandom(seed ^ 0x6E6F7469666963UL);
        }

        /// <summary>Schedules one reminder <paramref name="timeDelay"/> seconds from now.</summary>
        public void SendPush(string title, string des, int timeDelay, bool isSpecial, string callBack)
        {
            // 0 to 2^31 - 2: the largest signed 32-bit value is the exclusive bound.
            int id = ids.Range(0, int.MaxValue);
            // Recorded before the plugin hears of it, so a plugin that fails midway leaves nothing uncancellable.
            var data = NotificationData.GetInstance(preferences, log);
            data.notificationID.Add(id);
            data.SaveInstance(preferences);
            if (isSpecial) plugin.StartSpecial(HOST_ACTIVITY_CLASS, id, title, des, timeDelay, callBack);
            else plugin.Start(HOST_ACTIVITY_CLASS, id, title, des, timeDelay, callBack);
        }

        /// <summary>Removes the app's reminders that are on show.</summary>
        public void CancelAllDisplayNotification() => plugin.ClearAllNotification();

        /// <summary>Cancels every recorded reminder, in recorded order, and empties the record.</summary>
        public void CancelAllScheduleNotification()
        {
            var data = NotificationData.GetInstance(preferences, log);
            foreach (var id in data.notificationID) plugin.CancelScheduledNotification(id);
            data.notificationID.Clear();
            data.SaveInstance(preferences);
        }

        /// <summary>The key of the reminder that opened the app, once; the empty string otherwise.</summary>
        public string GetNotificationCallback()
        {
            // Asked afresh each time: the intent the app is running with now is what counts.
            var intent = plugin.GetIntent();
            if (intent is null || !intent.HasExtra(NotificationPluginOperations.CallBackExtra)) return "";
            var key = intent.GetStringExtra(NotificationPluginOperations.CallBackExtra) ?? "";
            intent.RemoveExtra(NotificationPluginOperations.CallBackExtra);
            return key;
        }
    }

    /// <summary>
    /// The key of the reminder that opened the running game, for callers outside the game (tests,
    /// tools); the scheduler asks its own bridge.
    /// </summary>
    public static string GetNotificationCallback() => Current?.GetNotificationCallback() ?? "";

#pragma warning disable RS0030 // the one ambient read, kept for outside callers
    internal static Bridge? Current => World.Current.GetInstance<Bridge>();
#pragma warning restore RS0030
}
