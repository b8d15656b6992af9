using Vellmora.Engine;

namespace Vellmora.Game.Analytics;

/// <summary>
/// The static face of analytics, for callers outside the game (tests, tools): records, user
/// properties, milestones and screen views go to the running world's <see cref="Reports"/>. The
/// game's own parts are handed their <see cref="Reports"/> by the scene assembly.
/// </summary>
// The whole face is for outside callers; the game's own code may not use it (BannedSymbols.Game.txt).
#pragma warning disable RS0030
public static class Tracker
{
    public static void LogEvent(object eventType) => Current.LogEvent(eventType);

    public static void SetUserProperties(object eventType) => Current.SetUserProperties(eventType);

    public static void LogEventML(ML_EVENT_TYPE eventName) => Current.LogEventML(eventName);

    public static void LogEvent_ScreenView(string name) => Current.LogScreenView(name);

    private static Reports Current =>
        World.Current.GetInstance<Reports>() ?? throw new InvalidOperationException("No game runs in this world");
}
#pragma warning restore RS0030
