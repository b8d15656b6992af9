using Vellmora.Engine;

namespace Vellmora.Game.Analytics;

/// <summary>
/// The static face of analytics: records, user properties, milestones and screen views go to the
/// registered controller. With no controller anywhere the report has nowhere to go and is dropped.
/// </summary>
public static class Tracker
{
    public static void LogEvent(object eventType) => Target(eventType)?.LogEvent(eventType);

    public static void SetUserProperties(object eventType) => Target(eventType)?.SetUserProperties(eventType);

    public static void LogEventML(ML_EVENT_TYPE eventName) => Target(eventName)?.LogEventML(eventName.ToString());

    public static void LogEvent_ScreenView(string name) => Target(name)?.LogScreenView(name);

    private static TrackerController? Target(object report)
    {
        var controller = TrackerController.Registered();
        if (controller is null) World.CurrentOrNull?.Log.Warning("Tracker: no controller in the scene; " + report + " dropped");
        return controller;
    }
}
