namespace Vellmora.Game.Platform;

/// <summary>A network state a test sets.</summary>
public sealed class FixedReachability : INetworkReachability
{
    public bool reachable = true;

    public bool IsReachable => reachable;
}
