using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Startup;

/// <summary>
/// The bridge to the notification plugin: schedules, cancels and clears reminders and reads the key
/// of the reminder that opened the app. Its state belongs to the running world, as every "static" of
/// the game does.
/// </summary>
public static class MyNotification
{
    /// <summary>Where the running app and its plugin are registered: the engine's world.</summary>
    public const string PLAYER_CLASS = "Vellmora.Engine.World";

    /// <summary>The plugin's interface.</summary>
    public const string PLUGIN_CLASS = "Vellmora.Game.Platform.INotificationPlugin";

    /// <summary>What a tapped reminder opens: the game's executable.</summary>
    public const string HOST_ACTIVITY_CLASS = "vellmora";

    /// <summary>
    /// The ids come from a generator of their own: how many reminders a start schedules depends on the
    /// hour, and drawing them from the game's generator would make a seeded run play differently by
    /// the time of day.
    /// </summary>
    private sealed class State
    {
        public required INotificationPlugin plugin;
        public SeededRandom ids = new(1);
    }

    /// <summary>Registers the plugin and seeds the id generator for this world.</summary>
    public static void Install(World world, INotificationPlugin plugin, ulong seed)
    {
        world.SetInstance(new State { plugin = plugin, ids = new SeededRandom(seed ^ 0x6E6F7469666963UL) });
    }

    public static bool IsInstalled(World world) => world.GetInstance<State>() is not null;

    private static State? Current => World.CurrentOrNull?.GetInstance<State>();

    /// <summary>Schedules one reminder <paramref name="timeDelay"/> seconds from now.</summary>
    public static void SendPush(string title, string des, int timeDelay, bool isSpecial, string callBack)
    {
        var state = Current;
        if (state is null) return;
        // 0 to 2^31 - 2: the largest signed 32-bit value is the exclusive bound.
        int id = state.ids.Range(0, int.MaxValue);
        // Recorded before the plugin hears of it, so a plugin that fails midway leaves nothing uncancellable.
        var data = NotificationData.GetInstance();
        data.notificationID.Add(id);
        data.SaveInstance();
        var plugin = state.plugin;
        if (isSpecial) plugin.StartSpecial(HOST_ACTIVITY_CLASS, id, title, des, timeDelay, callBack);
        else plugin.Start(HOST_ACTIVITY_CLASS, id, title, des, timeDelay, callBack);
    }

    /// <summary>Removes the app's reminders that are on show.</summary>
    public static void CancelAllDisplayNotification() => Current?.plugin.ClearAllNotification();

    /// <summary>Cancels every recorded reminder, in recorded order, and empties the record.</summary>
    public static void CancelAllScheduleNotification()
    {
        var data = NotificationData.GetInstance();
        var plugin = Current?.plugin;
        if (plugin is not null)
            foreach (var id in data.notificationID) plugin.CancelScheduledNotification(id);
        data.notificationID.Clear();
        data.SaveInstance();
    }

    /// <summary>The key of the reminder that opened the app, once; the empty string otherwise.</summary>
    public static string GetNotificationCallback()
    {
        // Asked afresh each time: the intent the app is running with now is what counts.
        var intent = Current?.plugin.GetIntent();
        if (intent is null || !intent.HasExtra(NotificationPluginOperations.CallBackExtra)) return "";
        var key = intent.GetStringExtra(NotificationPluginOperations.CallBackExtra) ?? "";
        intent.RemoveExtra(NotificationPluginOperations.CallBackExtra);
        return key;
    }
}
