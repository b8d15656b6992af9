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

    /// <summary>Opens a file; one that has to be made is made for this user only.</summary>
    public static FileStream Open(string path, System.IO.FileMode mode, FileAccess access, FileShare share, int bufferSize = 4096)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize };
        if (!OperatingSystem.IsWindows() && mode != System.IO.FileMode.Open && mode != System.IO.FileMode.Truncate)
            options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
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
