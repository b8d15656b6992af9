using Vellmora.Game.Platform;

namespace Vellmora.Game.App;

/// <summary>
/// For tests and headless runs that care about a few services only: the rest become recording or
/// scripted doubles, by an explicit call, so the shipped game never gets one without asking.
/// </summary>
public static class ServiceDoubles
{
    /// <summary>Sets every service still missing from <paramref name="services"/> to a double; returns it.</summary>
    public static GameServices WithDoublesForTheRest(this GameServices services)
    {
        services.vibrator ??= new RecordingVibrator();
        services.analytics ??= new RecordingAnalytics();
        services.remoteConfig ??= new ScriptedRemoteConfig();
        services.attribution ??= new RecordingAttribution();
        services.social ??= new RecordingSocialAppEvents();
        services.dateTime ??= new ManualDateTimeSource();
        services.reachability ??= new FixedReachability();
        services.adMediation ??= new ScriptedAdMediation();
        services.storePage ??= new RecordingStorePage();
        services.clipboard ??= new RecordingClipboard();
        services.notifications ??= new RecordingNotificationPlugin();
        return services;
    }
}
