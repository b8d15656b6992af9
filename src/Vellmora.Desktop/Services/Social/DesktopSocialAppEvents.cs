using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Services.Social;

/// <summary>
/// The social app-event service of the desktop: app events and app activations become rows of the
/// local event store on their own channel. Initialising needs nothing outside the process, so it ends
/// at once, on the caller's thread, which is the main thread.
/// </summary>
public sealed class DesktopSocialAppEvents : ISocialAppEvents
{
    public const string Channel = "social";
    public const string KindActivation = "activation";
    public const string ActivationName = "activate_app";
    public const string ValueParameter = "valueToSum";

    private readonly EventStore? store;
    private readonly TimeProvider time;

    /// <summary>A null <paramref name="store"/> records nothing (analytics switched off).</summary>
    public DesktopSocialAppEvents(EventStore? store, TimeProvider? time = null)
    {
        this.store = store;
        this.time = time ?? TimeProvider.System;
    }

    public bool IsInitialized { get; private set; }

    public void Initialize(Action onInitialized)
    {
        IsInitialized = true;
        onInitialized();
    }

    public void ActivateApp() => store?.Append(Channel, KindActivation, ActivationName, null, Now);

    public void LogAppEvent(string name, float? valueToSum = null) =>
        store?.Append(Channel, EventStore.KindEvent, name,
            valueToSum is float v ? new[] { AnalyticsParameter.Number(ValueParameter, v) } : null, Now);

    private DateTime Now => time.GetUtcNow().UtcDateTime;
}
