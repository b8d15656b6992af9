/*
 * Picks the advert backend: the exact setting "none" gives NoAdNetwork, and any other value gives
 * HouseAdNetwork.
 */
using Vellmora.Game.Ads.House;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Ads;

/// <summary>The advert network the settings choose.</summary>
public static class AdNetworks
{
    public static IAdMediation Create(AdSettings settings) =>
        settings.network == AdSettings.None ? new NoAdNetwork() : new HouseAdNetwork(settings);
}
