using Vellmora.Desktop.Os;
using Vellmora.Engine;
using Vellmora.Game.App;

namespace Vellmora.Desktop.Services.Social;

/// <summary>The desktop's attribution, social, calendar and network services, wired into the game's in one call.</summary>
public static class AppEventServices
{
    /// <summary>
    /// Fills <paramref name="services"/>: attribution and social events into <paramref name="store"/>
    /// (the analytics event store; null records nothing), the system calendar, the OS network state,
    /// and the attribution tokens from the settings files and environment.
    /// </summary>
    public static void Wire(GameServices services, EventStore? store, string assetsFolder, string? appFolder, string dataFolder,
        Func<string, string?> getEnv, ILogSink? log = null, TimeProvider? time = null)
    {
        services.attribution = new DesktopAttribution(store, time);
        services.social = new DesktopSocialAppEvents(store, time);
        services.dateTime = new LocalDateTimeSource(time);
        services.reachability = new OsNetworkReachability();
        services.attributionTokens = AttributionTokenFile.Load(AttributionTokenFile.DefaultPaths(assetsFolder, appFolder, dataFolder), getEnv, log);
    }
}
