using Vellmora.Desktop.Storage;
using Vellmora.Engine;

namespace Vellmora.Desktop.Hosting;

/// <summary>
/// Earlier versions kept every file in the data folder. A file found there is moved to its own folder
/// once: copied (private, flushed to the disk, then put in place whole), and the original renamed
/// with <see cref="KeptSuffix"/>, so a copy is always kept and the next start does not move it again.
/// A move that fails leaves the original where it was and in use, and says why in the log.
/// </summary>
public static class FolderMove
{
    public const string KeptSuffix = ".moved";
    private const string PartSuffix = ".moving";

    /// <summary>
    /// The folder <paramref name="name"/> is used from this run: <paramref name="to"/> once it is there
    /// (moved now or before, or never made), <paramref name="from"/> when it is still only there and
    /// could not be moved.
    /// </summary>
    public static string Move(string name, string from, string to, ILogSink log)
    {
        if (PathsEqual(from, to)) return to;
        var source = Path.Combine(from, name);
        var target = Path.Combine(to, name);
        if (Exists(target) || !File.Exists(source)) return to;
        var part = target + PartSuffix;
        try
        {
            if (RegularFile.WhyNot(source) is { } why) throw new IOException(source + " " + why);
            DataFolder.Ensure(to, "folder");
            CopyWhole(source, part);
            // Without overwriting: a file put there meanwhile is the one in force.
            File.Move(part, target, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DataFolderException or NotSupportedException)
        {
            TryDelete(part);
            log.Write(LogLevel.Warning, "Folders: " + source + " could not be moved to " + to + " (" + e.Message + "); it stays in use where it is.");
            return from;
        }
        var kept = source + KeptSuffix;
        try
        {
            File.Move(source, kept, overwrite: false);
            log.Write(LogLevel.Info, "Folders: moved " + source + " to " + target + "; the earlier copy is kept as " + kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, "Folders: copied " + source + " to " + target + ", which is in use from now on; the earlier copy stays as it was ("
                                        + e.Message + ").");
        }
        return to;
    }

    /// <summary>Where <paramref name="name"/> is to be read now, without moving anything: for a command that only looks.</summary>
    public static string Find(string name, string from, string to) =>
        PathsEqual(from, to) || Exists(Path.Combine(to, name)) || !File.Exists(Path.Combine(from, name)) ? to : from;

    private static void CopyWhole(string source, string part)
    {
        using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var output = PrivateFiles.Open(part, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            input.CopyTo(output);
            output.Flush(flushToDisk: true);
            if (output.Length != input.Length) throw new IOException("the copy of " + source + " came out short");
        }
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static bool PathsEqual(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar),
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half copy left over is never read: the next try writes it afresh.
        }
    }
}
