/*
 * Plays a remote-configuration service in memory, with values moving through three stages. A
 * successful fetch copies remoteValues into fetched, activation turns fetched into active, and
 * GetDouble reads active before the defaults. Tests set the public fields before the call they
 * steer. A held fetch or activation returns an unfinished task, which the matching Complete method
 * ends later; calling that method with nothing held throws.
 */
using System.Globalization;

namespace Vellmora.Game.Platform;

/// <summary>
/// A remote-configuration service a test steers: the dependency answer, what the server would send and
/// how the fetch ends. Every call is recorded in order. By default it behaves like a machine offline.
/// </summary>
public sealed class ScriptedRemoteConfig : IRemoteConfigService
{
    private readonly Dictionary<string, double> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, double> active = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when nothing awaits activation. A successful fetch of no values leaves an empty
    /// dictionary here, so activating it still returns true.
    /// </summary>
    private Dictionary<string, double>? fetched;
    private TaskCompletionSource? held;
    private TaskCompletionSource<bool>? heldActivation;

    public RemoteDependencyStatus dependencyStatus = RemoteDependencyStatus.Available;
    public ScriptedFetch fetch = ScriptedFetch.NoNetwork;

    /// <summary>Activation ends only at <see cref="CompleteActivation"/>, like a service that swaps values later.</summary>
    public bool holdActivation;

    /// <summary>What a successful fetch brings.</summary>
    public Dictionary<string, double> remoteValues = new(StringComparer.Ordinal);

    public DateTime now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public DateTime throttledUntil = new(2026, 3, 1, 12, 5, 0, DateTimeKind.Utc);

    /// <summary>Calls in order: "check", "defaults", "fetch", "activate".</summary>
    public readonly List<string> calls = new();
    public readonly List<IReadOnlyList<KeyValuePair<string, object>>> defaultsHandedIn = new();

    public RemoteFetchInfo Info { get; private set; } =
        new(RemoteFetchStatus.Failure, RemoteFetchFailureReason.None, DateTime.MinValue, DateTime.MinValue);

    public Task<RemoteDependencyStatus> CheckAndFixDependenciesAsync()
    {
        calls.Add("check");
        return Task.FromResult(dependencyStatus);
    }

    public Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, object>> values)
    {
        calls.Add("defaults");
        // Copied, so later changes to the caller's list cannot alter the record.
        defaultsHandedIn.Add(values.ToArray());
        // Each call replaces the whole set of defaults; values already activated stay in force
        // over them.
        defaults.Clear();
        foreach (var (key, value) in values) defaults[key] = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        calls.Add("fetch");
        // The cache expiration is not consulted: a repeated fetch plays its outcome again however
        // recent the last one was.
        if (fetch != ScriptedFetch.Held) return Finish(fetch);
        held = new TaskCompletionSource();
        Info = Info with { lastFetchStatus = RemoteFetchStatus.Pending };
        return held.Task;
    }

    /// <summary>Ends a held fetch the way <paramref name="outcome"/> says.</summary>
    public void CompleteFetch(ScriptedFetch outcome = ScriptedFetch.Success)
    {
        var pending = held ?? throw new InvalidOperationException("No fetch is held");
        // Cleared before the task ends, because SetResult can run the awaiting code at once, and
        // that code may start another held fetch.
        held = null;
        var done = Finish(outcome);
        // Finish returns a task that has already ended, so its state can be read without awaiting.
        // Passing on the inner exceptions keeps an AggregateException from being nested in
        // another.
        if (done.IsCanceled) pending.SetCanceled();
        else if (done.IsFaulted) pending.SetException(done.Exception!.InnerExceptions);
        else pending.SetResult();
    }

    /// <summary>Ends a held fetch while leaving the service still reporting it as pending.</summary>
    public void CompleteFetchStillPending()
    {
        var pending = held ?? throw new InvalidOperationException("No fetch is held");
        held = null;
        pending.SetResult();
    }

    public Task<bool> ActivateAsync()
    {
        calls.Add("activate");
        if (!holdActivation) return Task.FromResult(Activate());
        heldActivation = new TaskCompletionSource<bool>();
        return heldActivation.Task;
    }

    public void CompleteActivation()
    {
        var pending = heldActivation ?? throw new InvalidOperationException("No activation is held");
        heldActivation = null;
        // The swap happens now, not when activation was asked for, so a fetch that succeeded in
        // between is included.
        pending.SetResult(Activate());
    }

    private bool Activate()
    {
        if (fetched is null) return false;
        // Replaces rather than merges: with a=1 active and only b=2 fetched, a falls back to its
        // default, or to 0 without one.
        active = fetched;
        fetched = null;
        return true;
    }

    public double GetDouble(string key) =>
        active.TryGetValue(key, out var v) ? v : defaults.TryGetValue(key, out var d) ? d : 0;

    private Task Finish(ScriptedFetch outcome)
    {
        switch (outcome)
        {
            case ScriptedFetch.Success:
                // A copy, so editing remoteValues afterwards shows only after another fetch and
                // activation.
                fetched = new Dictionary<string, double>(remoteValues, StringComparer.Ordinal);
                Info = new(RemoteFetchStatus.Success, RemoteFetchFailureReason.None, now, Info.throttledEndTime);
                return Task.CompletedTask;
            case ScriptedFetch.Throttled:
                Info = Info with { lastFetchStatus = RemoteFetchStatus.Failure, lastFetchFailureReason = RemoteFetchFailureReason.Throttled, throttledEndTime = throttledUntil };
                return Task.FromException(new RemoteConfigFetchException("throttled", throttled: true));
            case ScriptedFetch.Cancelled:
                Info = Info with { lastFetchStatus = RemoteFetchStatus.Failure, lastFetchFailureReason = RemoteFetchFailureReason.Error };
                // FromCanceled throws unless its token is already cancelled.
                return Task.FromCanceled(new CancellationToken(canceled: true));
            // NoNetwork ends here, and so does Held when passed to CompleteFetch. Values fetched
            // earlier but not yet activated are kept.
            default:
                Info = Info with { lastFetchStatus = RemoteFetchStatus.Failure, lastFetchFailureReason = RemoteFetchFailureReason.Error };
                return Task.FromException(new RemoteConfigFetchException("no network"));
        }
    }
}
