using System.Globalization;

namespace Vellmora.Desktop.Services.Export;

/// <summary>
/// What makes an exported event's id stable: the install id and the event's sequence number in its
/// store, with the store's own random id between them. A store begun anew (the old file unreadable
/// and moved aside, or deleted) numbers its events from 1 again; without the store id those events
/// would carry the ids of ones already delivered and a warehouse would drop them as duplicates.
/// </summary>
public readonly record struct EventIdentity(string installId, string storeId)
{
    public string EventId(long sequence) => installId + "-" + storeId + "-" + sequence.ToString(CultureInfo.InvariantCulture);
}
