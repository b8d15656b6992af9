namespace Vellmora.Desktop.Storage;

/// <summary>
/// The data folder holds the save, the event history and the log, which are the player's own: on a
/// shared machine other local users must not read them. Folders are made 0700 and files 0600 on Unix;
/// Windows gives a user's profile folders to that user already.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes <paramref name="path"/> (and any missing parent) for this user only; an existing folder is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>
    /// Opens a file the game writes; one that has to be made is made for this user only. A symbolic
    /// link at <paramref name="path"/> is never followed and only a regular file is opened: a link
    /// planted in the data folder would send the game's lines into whatever it names, and a FIFO
    /// would hold the game at its start for ever (see <see cref="NoFollowFile"/>).
    /// </summary>
    /// <exception cref="IOException">a link or no regular file stands at the path (the message says which), or the system refused.</exception>
    public static FileStream Open(string path, System.IO.FileMode mode, FileAccess access, FileShare share, int bufferSize = 4096)
    {
        if (!OperatingSystem.IsWindows()) return NoFollowFile.Open(path, mode, access, share, bufferSize, FileMode);
        return new FileStream(path, new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize });
    }

    /// <summary>
    /// Why the SQLite file at <paramref name="path"/> or one of its journal files is no regular file
    /// the game may write (SQLite itself would follow a link), as "NAME is a symbolic link; ..."; null when all are.
    /// </summary>
    public static string? WhyNotStore(string path)
    {
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            if (RegularFile.WhyNotWritable(file) is { } why) return System.IO.Path.GetFileName(file) + " " + why;
        return null;
    }

    /// <summary>
    /// Gives the journal files of the SQLite file at <paramref name="path"/> ("-wal", "-shm") the
    /// mode of the file itself. SQLite makes them with the file's mode but never changes them after:
    /// a store that was read-only once would otherwise keep a read-only shared-memory file, and stay
    /// unwritable on every later run after the file itself was mended.
    /// </summary>
    public static void MendSideFiles(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var main = new FileInfo(path);
            if (!main.Exists || main.LinkTarget is not null) return;
            var mode = main.UnixFileMode;
            foreach (var side in new[] { path + "-wal", path + "-shm" })
            {
                var file = new FileInfo(side);
                // A link or something else planted there is not the store's own file: left alone.
                if (!file.Exists || file.LinkTarget is not null || file.UnixFileMode == mode) continue;
                File.SetUnixFileMode(side, mode);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to change (another owner): SQLite's own error then says what is wrong.
        }
    }

    /// <summary>
    /// Makes an empty file at <paramref name="path"/> for this user only, unless something is there.
    /// SQLite gives its journal files the mode of the database file, so a database made this way keeps
    /// all of its files private.
    /// </summary>
    public static void Precreate(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path) || Directory.Exists(path)) return;
        try
        {
            using var _ = Open(path, System.IO.FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Made meanwhile by someone else: theirs stands.
        }
    }
}
