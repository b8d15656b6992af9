namespace Vellmora.Game.Platform;

/// <summary>Whether the device reports that a network can be reached.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>A network state a test sets.</summary>
public sealed class FixedReachability : INetworkReachability
{
    public bool reachable = true;

    public bool IsReachable => reachable;
}
