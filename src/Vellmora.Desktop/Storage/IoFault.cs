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

    /// <summary>A plain reason for a message: the common outside faults in words, the rest as the system says.</summary>
    public static string Describe(Exception e) =>
        IsReadOnlyFileSystem(e) ? "it is on a read-only file system"
        : IsDiskFull(e) ? "the disk is full"
        : e.Message;
}
