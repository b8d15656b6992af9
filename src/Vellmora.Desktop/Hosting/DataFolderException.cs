namespace Vellmora.Desktop.Hosting;

/// <summary>The data folder cannot be found or made; the message says which folder and why.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string message, Exception? inner = null) : base(message, inner) { }
}
