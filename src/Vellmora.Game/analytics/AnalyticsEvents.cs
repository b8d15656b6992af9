using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Analytics;

/// <summary>Bare named events handed straight to the analytics service, with no gate.</summary>
public static class AnalyticsEvents
{
    public static void Log(string name) => World.CurrentOrNull?.GetInstance<IAnalytics>()?.LogEvent(name);
}
