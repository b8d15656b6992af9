namespace Vellmora.Game.Platform;

/// <summary>Whether what the remote-configuration service needs is in place; only the first means yes.</summary>
public enum RemoteDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}
