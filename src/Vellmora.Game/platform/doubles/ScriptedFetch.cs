namespace Vellmora.Game.Platform;

/// <summary>How a scripted fetch ends.</summary>
public enum ScriptedFetch
{
    /// <summary>No network: the fetch fails with an error and nothing changes.</summary>
    NoNetwork,
    Success,
    Throttled,
    Cancelled,
    /// <summary>The fetch stays in flight until <see cref="ScriptedRemoteConfig.CompleteFetch"/>.</summary>
    Held,
}
