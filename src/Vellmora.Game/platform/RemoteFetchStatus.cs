/*
 * Gives RemoteFetchInfo the last fetch's outcome; a default value reads as Success.
 */
namespace Vellmora.Game.Platform;

public enum RemoteFetchStatus
{
    Success,
    Failure,
    Pending,
}
