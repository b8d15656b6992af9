using Vellmora.Engine;
using Vellmora.Game.Ads;

namespace Vellmora.Game.App;

public static partial class SceneAssembly
{
    /// <summary>
    /// Both scenes carry the advert controller: the splash needs it for the start-up advert, and the
    /// first one made lives for the whole run while a later one removes itself.
    /// </summary>
    private static void BuildAds(World world, GameRun run, GameServices services)
    {
        var ads = world.CreateObject("AdsManager").AddComponent<AdsManager>();
        ads.mediation = services.adMediation;
        ads.settings = services.ads;
        ads.reachability = services.reachability;
        ads.preferences = services.preferences;
        ads.remote = run.Remote;
        ads.reports = run.Reports!;
        run.Ads ??= ads;
        if (services.adMediation is Ads.House.HouseAdNetwork house) house.AttachTo(world);
    }
}
