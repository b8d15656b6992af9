namespace Vellmora.Game.Platform;

/// <summary>
/// The attribution service: events named by a configured 6-character token, some carrying revenue.
/// The receipt check is never asked for, so it is not part of the call.
/// </summary>
public interface IAttribution
{
    void TrackEvent(string token);

    void TrackRevenue(string token, double amount, string currency);
}
