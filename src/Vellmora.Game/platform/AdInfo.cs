namespace Vellmora.Game.Platform;

/// <summary>What the ad-mediation SDK tells about one advert it loaded, showed or was paid for.</summary>
public sealed class AdInfo
{
    public AdInfo(string adUnitIdentifier, string adFormat, string networkName, double revenue)
    {
        AdUnitIdentifier = adUnitIdentifier;
        AdFormat = adFormat;
        NetworkName = networkName;
        Revenue = revenue;
    }

    public string AdUnitIdentifier { get; }

    /// <summary>"INTER", "REWARDED" or "BANNER".</summary>
    public string AdFormat { get; }

    public string NetworkName { get; }

    /// <summary>US dollars for this impression; 0 before the advert was shown.</summary>
    public double Revenue { get; }

    public override string ToString() => AdFormat + " " + AdUnitIdentifier + " from " + NetworkName;
}
