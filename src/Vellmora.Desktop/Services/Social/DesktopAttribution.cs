using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Services.Social;

/// <summary>
/// The attribution service of the desktop: each tracked event becomes a row of the local event store
/// on its own channel, named by its token. Nothing leaves the machine.
/// </summary>
public sealed class DesktopAttribution : IAttribution
{
    public const string Channel = "attribution";
    public const string RevenueParameter = "revenue";
    public const string CurrencyParameter = "currency";

    private readonly EventStore? store;
    private readonly TimeProvider time;

    /// <summary>A null <paramref name="store"/> records nothing (analytics switched off).</summary>
    public DesktopAttribution(EventStore? store, TimeProvider? time = null)
    {
        this.store = store;
        this.time = time ?? TimeProvider.System;
    }

    public void TrackEvent(string token) => store?.Append(Channel, EventStore.KindEvent, token, null, Now);

    public void TrackRevenue(string token, double amount, string currency) =>
        store?.Append(Channel, EventStore.KindEvent, token, new[]
        {
            AnalyticsParameter.Number(RevenueParameter, amount),
            AnalyticsParameter.Text(CurrencyParameter, currency),
        }, Now);

    private DateTime Now => time.GetUtcNow().UtcDateTime;
}
