namespace Vellmora.Engine;

/// <summary>
/// Reads a whole file, but never more than a limit: a file that grows without end (a link to
/// /dev/zero) or one far larger than any real one must not take all the memory. The limit is
/// counted on the bytes actually read, since a device reports a length of 0.
/// </summary>
public static class BoundedRead
{
    /// <exception cref="FileTooLargeException">the file holds more than <paramref name="maxBytes"/> bytes.</exception>
    public static byte[] Bytes(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw new FileTooLargeException(path, maxBytes);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The file as UTF-8 text (a byte-order mark is dropped), at most <paramref name="maxBytes"/> bytes of it.</summary>
    public static string Text(string path, long maxBytes)
    {
        var bytes = Bytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}

/// <summary>A file larger than the reader will take.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long maxBytes)
        : base(path + " holds more than " + maxBytes + " bytes, far more than such a file can need")
    {
    }
}
