namespace Vellmora.Game.Platform;

/// <summary>
/// The notifications of one advert format. An SDK raises them on the main thread; every handler gets
/// the unit identifier and the advert description (or the error). Banners raise only loaded, load
/// failed and revenue paid; only rewarded adverts raise the reward.
/// </summary>
public sealed class AdUnitEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;

    public void RaiseLoaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    public void RaiseLoadFailed(string unit, AdErrorInfo error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    public void RaiseDisplayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    public void RaiseDisplayFailed(string unit, AdErrorInfo error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);
    public void RaiseClicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    public void RaiseHidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
    public void RaiseRevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
    public void RaiseReceivedReward(string unit, AdReward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);

    /// <summary>How many handlers each notification has, in the order above; for checks of the wiring.</summary>
    public int[] HandlerCounts() => new[]
    {
        Count(OnAdLoadedEvent), Count(OnAdLoadFailedEvent), Count(OnAdDisplayedEvent), Count(OnAdDisplayFailedEvent),
        Count(OnAdClickedEvent), Count(OnAdHiddenEvent), Count(OnAdRevenuePaidEvent), Count(OnAdReceivedRewardEvent),
    };

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}
