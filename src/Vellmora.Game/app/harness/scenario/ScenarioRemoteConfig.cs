using Vellmora.Game.Platform;

namespace Vellmora.Game.App.Scenario;

/// <summary>How a scripted run's remote fetches end.</summary>
public enum ScenarioFetch
{
    /// <summary>As the configured source answers.</summary>
    AsServed,
    /// <summary>Successfully: with the source's values when it answers with some, else with nothing new.</summary>
    Ok,
    /// <summary>With an error, whatever the source answered.</summary>
    Fail,
}

/// <summary>
/// The remote configuration of a scripted run: the real service, with each fetch's answer let into the
/// game through the run's answer gate, in the next frame unless a "remote fetch" step says otherwise.
/// A step also reaches a fetch that is still waiting for its answer, since the game asks in its first
/// frames, before a script's first step has run. The fetch time the game logs is the script's calendar
/// at the moment the answer lands.
/// </summary>
public sealed class ScenarioRemoteConfig : IRemoteConfigService
{
    private readonly IRemoteConfigService inner;
    private readonly ScenarioAnswers answers;
    private readonly IDateTimeSource calendar;
    private ScenarioFetch outcome = ScenarioFetch.AsServed;
    private double delay;
    private Fetch? waiting;
    private RemoteFetchInfo? answered;

    public ScenarioRemoteConfig(IRemoteConfigService inner, ScenarioAnswers answers, IDateTimeSource calendar)
    {
        this.inner = inner;
        this.answers = answers;
        this.calendar = calendar;
    }

    /// <summary>The fetch waiting for its answer and those asked for later end this way, <paramref name="seconds"/> after they were asked for.</summary>
    public void Script(ScenarioFetch how, double seconds)
    {
        outcome = how;
        delay = seconds;
        if (waiting is { } fetch)
        {
            fetch.how = how;
            fetch.delay = seconds;
        }
    }

    public RemoteFetchInfo Info
    {
        get
        {
            if (waiting is not null) return inner.Info with { lastFetchStatus = RemoteFetchStatus.Pending };
            return answered ?? inner.Info;
        }
    }

    public Task<RemoteDependencyStatus> CheckAndFixDependenciesAsync() => answers.Hold(inner.CheckAndFixDependenciesAsync());

    public Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, object>> defaults) => inner.SetDefaultsAsync(defaults);

    public Task<bool> ActivateAsync() => inner.ActivateAsync();

    public double GetDouble(string key) => inner.GetDouble(key);

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        // The game asks once at a time; one asked for while another waits joins it, as the service's own fetch does.
        if (waiting is { } joined) return joined.seen;
        var fetch = new Fetch { how = outcome, delay = delay };
        Task served;
        try
        {
            served = inner.FetchAsync(cacheExpiration);
        }
        catch (Exception e)
        {
            served = Task.FromException(e);
        }
        waiting = fetch;
        fetch.seen = answers.HoldFor(served, () => fetch.delay, done => Land(fetch, done));
        return fetch.seen;
    }

    private Task Land(Fetch fetch, Task served)
    {
        if (waiting == fetch) waiting = null;
        var info = inner.Info;
        switch (fetch.how)
        {
            case ScenarioFetch.Fail:
                answered = info with { lastFetchStatus = RemoteFetchStatus.Failure, lastFetchFailureReason = RemoteFetchFailureReason.Error };
                return Task.FromException(new RemoteConfigFetchException("the scenario failed this fetch"));
            case ScenarioFetch.Ok:
                // A source that failed still ends as a success: a fetch that brought nothing new.
                answered = info with { lastFetchStatus = RemoteFetchStatus.Success, lastFetchFailureReason = RemoteFetchFailureReason.None, fetchTime = CalendarNow };
                return Task.CompletedTask;
            default:
                answered = info.lastFetchStatus == RemoteFetchStatus.Success && served.IsCompletedSuccessfully ? info with { fetchTime = CalendarNow } : info;
                return served;
        }
    }

    private DateTime CalendarNow => DateTime.SpecifyKind(calendar.Now, DateTimeKind.Utc);

    private sealed class Fetch
    {
        public ScenarioFetch how;
        public double delay;
        public Task seen = Task.CompletedTask;
    }
}
