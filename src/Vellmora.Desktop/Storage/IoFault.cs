namespace Vellmora.Desktop.Storage;

/// <summary>
/// What an I/O failure from the system means for the player. .NET reports the system's error number
/// in <see cref="Exception.HResult"/> on Unix and a Win32 HRESULT on Windows, so these look at both.
/// </summary>
public static class IoFault
{
    private const int EagainLinux = 11;
    private const int EagainBsd = 35;
    private const int Enospc = 28;
    private const int Erofs = 30;
    private const int EdquotLinux = 122;
    private const int EdquotBsd = 69;

    private const int WinSharingViolation = unchecked((int)0x80070020);
    private const int WinLockViolation = unchecked((int)0x80070021);
    private const int WinWriteProtect = unchecked((int)0x80070013);
    private const int WinHandleDiskFull = unchecked((int)0x80070027);
    private const int WinDiskFull = unchecked((int)0x80070070);

    private static bool Linux => OperatingSystem.IsLinux();

    /// <summary>Another process holds the file: the one failure that means "already running".</summary>
    public static bool IsLockConflict(IOException e) => OperatingSystem.IsWindows()
        ? e.HResult is WinSharingViolation or WinLockViolation
        : e.HResult == (Linux ? EagainLinux : EagainBsd);

    public static bool IsReadOnlyFileSystem(Exception e) => OperatingSystem.IsWindows()
        ? e.HResult == WinWriteProtect
        : e.HResult == Erofs;

    public static bool IsDiskFull(Exception e) => OperatingSystem.IsWindows()
        ? e.HResult is WinDiskFull or WinHandleDiskFull
        : e.HResult == Enospc || e.HResult == (Linux ? EdquotLinux : EdquotBsd);

    /// <summary>The room under which a write that failed with a plain I/O error is taken for a full disk.</summary>
    public const long LittleRoomBytes = 1024 * 1024;

    /// <summary>
    /// Whether the file system holding <paramref name="path"/> has almost no room left: SQLite reports
    /// a write that found no room as an I/O error as often as a full disk. False when it cannot be told.
    /// </summary>
    public static bool LittleRoom(string path)
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? path;
            return new DriveInfo(folder).AvailableFreeSpace < LittleRoomBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// A plain reason for a store's failure: SQLite's result codes in words (a full disk, a read-only
    /// file, no permission), the rest as <see cref="Describe"/> gives it.
    /// </summary>
    public static string DescribeStore(Exception e, string? path = null) => e is Microsoft.Data.Sqlite.SqliteException s
        ? s.SqliteErrorCode switch
        {
            13 => "the disk is full",
            10 when path is not null && LittleRoom(path) => "the disk is full",
            10 => "the disk could not be read or written (an input/output error)",
            8 => "the file is read-only",
            3 or 23 => "no permission to use the file",
            14 => "the file cannot be opened (no permission, or its folder is gone)",
            5 or 6 => "the file is in use by another program",
            11 or 26 => "the file is damaged or not a store of this game",
            _ => s.Message,
        }
        : Describe(e);

    /// <summary>A plain reason for a message: the common outside faults in words, the rest as the system says.</summary>
    public static string Describe(Exception e) =>
        IsReadOnlyFileSystem(e) ? "it is on a read-only file system"
        : IsDiskFull(e) ? "the disk is full"
        : e.Message;
}
