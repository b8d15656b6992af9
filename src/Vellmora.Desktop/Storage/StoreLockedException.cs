namespace Vellmora.Desktop.Storage;

/// <summary>Another running program holds the store; opening it too would risk losing someone's writes.</summary>
public sealed class StoreLockedException : IOException
{
    public StoreLockedException(string storePath, Exception? inner = null)
        : base("The preferences store " + storePath + " is in use by another running program.", inner)
    {
        StorePath = storePath;
    }

    public string StorePath { get; }
}
