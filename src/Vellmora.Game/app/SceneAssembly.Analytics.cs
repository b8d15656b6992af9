using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Game.App;

public static partial class SceneAssembly
{
    /// <summary>Seconds a launch must last to count as an engaged session.</summary>
    public const float MinEngageDuration = 10f;

    /// <summary>
    /// What lives for the whole run, made by whichever scene opens first: the main-thread pump and the
    /// remote configuration (the splash reads it and the adverts read it in the game scene). Each scene
    /// also carries an analytics controller; only the first one stays.
    /// </summary>
    private static void BuildRunServices(World world, GameRun run, GameServices services)
    {
        world.SetInstance<IAnalytics>(services.analytics);
        if (run.Reports is null)
        {
            run.Reports = new Reports(services.analytics, services.attribution, services.preferences, world.Log);
            // Read by the static face kept for callers outside the game, never by the game itself.
            world.SetInstance(run.Reports);
        }
        var reports = run.Reports;
        if (run.Dispatcher is null)
        {
            var dispatcher = new MainThreadDispatcher();
            run.Dispatcher = dispatcher;
            run.Answers = services.answers;
            world.SetInstance(dispatcher);
            var pump = world.CreateObject("MainThreadPump");
            var pumping = pump.AddComponent<MainThreadPump>();
            pumping.dispatcher = dispatcher;
            pumping.answers = services.answers;
            if (services.answers is not null) world.SetInstance(services.answers);
            world.DontDestroyOnLoad(pump);

            var remoteGo = world.CreateObject("RemoteConfigControl");
            var remote = remoteGo.AddComponent<RemoteConfigControl>();
            remote.service = services.remoteConfig;
            remote.preferences = services.preferences;
            remote.dispatcher = dispatcher;
            world.DontDestroyOnLoad(remoteGo);
            run.Remote = remote;
            reports.remote = remote;
        }
        var tracker = world.CreateObject("TrackerController").AddComponent<TrackerController>();
        tracker.analytics = services.analytics;
        tracker.remote = run.Remote;
        reports.tracker ??= tracker;
        tracker.deviceUniqueIdentifier = InstallId.Get(services.preferences);
    }

    private static DataManager BuildSessions(World world, Database database, Reports reports, DataManager.LaunchSession launch)
    {
        var data = world.CreateObject("DataManager").AddComponent<DataManager>();
        data.database = database;
        data.reports = reports;
        data.launch = launch;
        data.minEngageDuration = MinEngageDuration;
        data.analyticsIsReady = true;
        return data;
    }
}
