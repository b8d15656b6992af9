using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Analytics;

/// <summary>
/// The bridge to the social SDK's app events. It keeps no state of its own: whether the SDK is ready is
/// asked of the SDK every time, so events sent before it has initialised are simply dropped.
/// </summary>
public sealed class SocialEventManager : Component
{
    /// <summary>
    /// The registered component, for callers outside the game (tests, tools); the game's own parts are
    /// handed theirs by the scene assembly.
    /// </summary>
#pragma warning disable RS0030 // the one ambient read, kept for outside callers
    public static SocialEventManager? instance => World.Current.GetInstance<SocialEventManager>();
#pragma warning restore RS0030

    /// <summary>Injected by the scene assembly.</summary>
    public ISocialAppEvents social = null!;

    protected override void Awake()
    {
        Injected.Require(this, social, nameof(social));
        world.RegisterFirst(this);
        if (social.IsInitialized) social.ActivateApp();
        else social.Initialize(InitCallback);
    }

    protected override void OnDestroy()
    {
        world.Unregister(this);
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
