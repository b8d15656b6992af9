namespace Vellmora.Desktop.Storage;

/// <summary>The store cannot be opened or created at all (no permission, read-only disk, bad path).</summary>
public sealed class StoreUnavailableException : IOException
{
    public StoreUnavailableException(string storePath, string reason, Exception? inner = null)
        : base("The preferences store " + storePath + " cannot be opened: " + reason, inner)
    {
        StorePath = storePath;
        Reason = reason;
    }

    public string StorePath { get; }

    public string Reason { get; }
}
