/*
 * Gives RemoteFetchInfo the cause of a failed fetch; its default is None.
 */
namespace Vellmora.Game.Platform;

public enum RemoteFetchFailureReason
{
    None,
    Invalid,
    Throttled,
    Error,
}
