namespace Vellmora.Game.Platform;

/// <summary>Why a fetch brought nothing; the fetch information says the same in its status.</summary>
public sealed class RemoteConfigFetchException : Exception
{
    public RemoteConfigFetchException(string message, bool throttled = false, Exception? inner = null)
        : base(message, inner) => Throttled = throttled;

    public bool Throttled { get; }
}
