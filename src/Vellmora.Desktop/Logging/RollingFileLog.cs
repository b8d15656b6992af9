using System.Globalization;
using System.Text;
using Vellmora.Engine;

namespace Vellmora.Desktop.Logging;

/// <summary>
/// The debug log as a file in the data folder: "vellmora.log", moved to ".1" (and older ones along to
/// ".2", ".3") when it grows past the limit, so a long-running install never fills the disk. Each line is
/// written as it comes, unbuffered, so the lines before a crash are there to read. A log that cannot be
/// written (a full disk) is dropped, never thrown from: the game is told once through the drop notice.
/// </summary>
public sealed class RollingFileLog : ILogSink, IDisposable
{
    public const string FileName = "vellmora.log";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeep = 3;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object gate = new();
    private readonly Func<DateTimeOffset> now;
    private readonly StringBuilder line = new(256);
    private readonly Action<string>? dropped;
    private FileStream? stream;

    /// <param name="dropped">told, once, that the log could no longer be written and is dropped from then on.</param>
    public RollingFileLog(string path, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep, Func<DateTimeOffset>? now = null,
        Action<string>? dropped = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = Math.Max(256, maxBytes);
        Keep = Math.Max(1, keep);
        this.now = now ?? (() => DateTimeOffset.Now);
        this.dropped = dropped;
        stream = OpenOrNull();
        if (stream is null) TellDropped();
    }

    public string Path { get; }

    public long MaxBytes { get; }

    public int Keep { get; }

    /// <summary>Why the file could not be opened, or null while it is written.</summary>
    public string? Fault { get; private set; }

    /// <summary>False when the file could not be opened; lines are then dropped, the game carries on.</summary>
    public bool IsWriting => stream is not null;

    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            if (stream is null) return;
            line.Clear();
            line.Append(now().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
            line.Append(level switch { LogLevel.Warning => " WARN  ", LogLevel.Error => " ERROR ", _ => " INFO  " });
            // One record per line, and nothing a terminal showing the file would obey: a message
            // cannot forge further lines of the log nor hide earlier ones.
            ControlText.Append(line, text);
            line.Append('\n');
            var bytes = Utf8.GetBytes(line.ToString());
            try
            {
                if (stream.Length > 0 && stream.Length + bytes.Length > MaxBytes) Roll();
                if (stream is null) return;
                stream.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // A log that cannot be written is not worth stopping the game for.
                Drop(e);
            }
        }
    }

    private void Drop(Exception e)
    {
        try
        {
            stream?.Dispose();
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered, so there is nothing to lose here.
        }
        stream = null;
        Fault = Storage.IoFault.Describe(e);
        TellDropped();
    }

    // Without its log the game plays on, but a player reporting a fault should know why none was kept.
    private void TellDropped() => dropped?.Invoke("vellmora: the log " + Path + " cannot be written (" + Fault + "); playing on without one.");

    private void Roll()
    {
        stream?.Dispose();
        stream = null;
        try
        {
            var oldest = Path + "." + Keep;
            if (File.Exists(oldest)) File.Delete(oldest);
            for (int i = Keep - 1; i >= 1; i--)
            {
                var from = Path + "." + i;
                if (File.Exists(from)) File.Move(from, Path + "." + (i + 1));
            }
            File.Move(Path, Path + ".1");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep appending to the current file rather than lose lines.
        }
        stream = OpenOrNull();
        if (stream is null) TellDropped();
    }

    private FileStream? OpenOrNull()
    {
        try
        {
            // Unbuffered: a line that did not fit on the disk is not kept back to fail again on closing.
            var s = Storage.PrivateFiles.Open(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            Fault = null;
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = Storage.RegularFile.WhyNotWritable(Path);
            Fault = why is null && Directory.Exists(Path) || why == "is a folder, not a regular file" ? "a folder stands where the file goes"
                : why is not null ? "it " + why
                : e is UnauthorizedAccessException ? "no permission to write it"
                : Storage.IoFault.Describe(e);
            return null;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                stream?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Closing has nothing left to write; a fault here changes nothing.
            }
            stream = null;
        }
    }
}
