using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Game.App;

public static partial class SceneAssembly
{
    /// <summary>
    /// The services reports reach past the analytics dispatcher, registered for the whole run: the
    /// adverts, which outlive the splash, send attribution events too.
    /// </summary>
    private static void RegisterReportServices(World world, GameRun run, GameServices services)
    {
        world.SetInstance(services.preferences);
        world.SetInstance(services.attribution);
        world.SetInstance(services.dateTime);
        world.SetInstance(services.reachability);
        if (run.Reports!.tokens is null)
        {
            var tokens = new AttributionTokens(services.attributionTokens);
            if (!tokens.IsConfigured) world.Log.Info("Attribution: no tokens are configured; attribution events are not sent");
            foreach (var problem in tokens.Problems) world.Log.Warning("Attribution: " + problem);
            run.Reports.tokens = tokens;
        }
    }

    /// <summary>The social bridge and the fixed-layout reports live with the game scene.</summary>
    private static void BuildAppEvents(World world, GameRun run, GameServices services)
    {
        var social = world.CreateObject("SocialEventManager").AddComponent<SocialEventManager>();
        social.social = services.social;
        run.Reports!.social = social;
        var fixedReports = world.CreateObject("TrackingManager").AddComponent<TrackingManager>();
        fixedReports.analytics = services.analytics;
        fixedReports.reachability = services.reachability;
    }

    private static void BuildLoginDays(World world, GameServices services, Database database)
    {
        var days = world.CreateObject("UILogin7Day").AddComponent<UILogin7Day>();
        days.preferences = services.preferences;
        days.database = database;
    }
}
