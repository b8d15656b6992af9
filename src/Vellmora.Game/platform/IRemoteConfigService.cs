namespace Vellmora.Game.Platform;

/// <summary>
/// The remote-configuration service: a dependency check, defaults, a fetch of remote values, their
/// activation, and the values read as doubles. Every task may complete on any thread; the game posts
/// its continuations back to the frame loop itself.
/// </summary>
public interface IRemoteConfigService
{
    Task<RemoteDependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Values served for keys the active set lacks, in the order given.</summary>
    Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, object>> defaults);

    /// <summary>
    /// Fetches remote values without activating them. Fetched values younger than
    /// <paramref name="cacheExpiration"/> may be reused. The task faults when the fetch failed or was
    /// throttled, and is cancelled when the service was shut down under it.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the active ones; true when anything was activated.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The active value of <paramref name="key"/>, else its default, else 0.</summary>
    double GetDouble(string key);

    RemoteFetchInfo Info { get; }
}
