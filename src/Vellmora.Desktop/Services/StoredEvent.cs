using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Services;

/// <summary>
/// One row of the event store. <see cref="id"/> only grows, so a reader (an uploader, say) can keep the
/// last id it has handled and ask for what came after.
/// </summary>
public sealed record StoredEvent(
    long id,
    DateTime time,
    long session,
    string channel,
    string kind,
    string name,
    IReadOnlyList<AnalyticsParameter> parameters);
