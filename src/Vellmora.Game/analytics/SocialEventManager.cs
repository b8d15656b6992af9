using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Analytics;

/// <summary>
/// The bridge to the social SDK's app events. It keeps no state of its own: whether the SDK is ready is
/// asked of the SDK every time, so events sent before it has initialised are simply dropped.
/// </summary>
public sealed class SocialEventManager : Component
{
    public static SocialEventManager? instance
    {
        get => World.Current.GetInstance<SocialEventManager>();
        set => World.Current.SetInstance(value);
    }

    /// <summary>Injected by the scene assembly.</summary>
    public ISocialAppEvents social = null!;

    protected override void Awake()
    {
        Injected.Require(this, social, nameof(social));
        if (instance is null) instance = this;
        if (social.IsInitialized) social.ActivateApp();
        else social.Initialize(InitCallback);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void InitCallback()
    {
        if (social.IsInitialized) social.ActivateApp();
        else world.Log.Info("Failed to Initialize the Social SDK");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (social.IsInitialized) social.ActivateApp();
        // The retry stays silent; activating an SDK that still failed would only be refused.
        else social.Initialize(ActivateIfReady);
    }

    private void ActivateIfReady()
    {
        if (social.IsInitialized) social.ActivateApp();
    }

    public void LogSocialEvent(string eventName, float ltv)
    {
        if (!social.IsInitialized) return;
        if (ltv > 0) social.LogAppEvent(eventName, ltv);
        else social.LogAppEvent(eventName);
    }
}
