namespace Vellmora.Game.Platform;

/// <summary>
/// What the service knows about its last fetch. Times are UTC; <see cref="fetchTime"/> is the last
/// successful fetch and <see cref="throttledEndTime"/> the first moment a new one will be tried.
/// </summary>
public readonly record struct RemoteFetchInfo(
    RemoteFetchStatus lastFetchStatus,
    RemoteFetchFailureReason lastFetchFailureReason,
    DateTime fetchTime,
    DateTime throttledEndTime);
