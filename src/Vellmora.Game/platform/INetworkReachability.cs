namespace Vellmora.Game.Platform;

/// <summary>Whether the device reports that a network can be reached.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}
