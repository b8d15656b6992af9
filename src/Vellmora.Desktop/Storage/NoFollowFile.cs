using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vellmora.Desktop.Storage;

/// <summary>
/// Opening a file on Unix without following a symbolic link at its name (O_NOFOLLOW) and only as a
/// regular file. .NET's own FileStream follows links and waits on a FIFO; this opens through the
/// runtime's own system layer (libSystem.Native, the one FileStream uses) with the no-follow flag, so
/// a link swapped in at the last moment still fails, and looks at the kind of file first so that a
/// FIFO or a device is refused by name instead of opened.
/// </summary>
internal static partial class NoFollowFile
{
    // The runtime's system layer numbers its open flags itself, the same on every Unix.
    private const int ReadOnly = 0x0000;
    private const int WriteOnly = 0x0001;
    private const int ReadWrite = 0x0002;
    private const int CloseOnExec = 0x0010;
    private const int Create = 0x0020;
    private const int Exclusive = 0x0040;
    private const int Truncate = 0x0080;
    private const int NoFollow = 0x0200;

    private const int LockExclusive = 2;
    private const int LockShared = 1;
    private const int LockNoWait = 4;
    private const int LockRelease = 8;

    private const int Eperm = 1;
    private const int Enoent = 2;
    private const int Eacces = 13;
    private const int Eexist = 17;
    private const int EloopLinux = 40;
    private const int EloopBsd = 62;
    private const int EmlinkBsd = 31;

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, UnixFileMode createMode)
    {
        if (RegularFile.WhyNotWritable(path) is { } why) throw new IOException(path + " " + why);
        int flags = CloseOnExec | NoFollow | access switch
        {
            FileAccess.Read => ReadOnly,
            FileAccess.Write => WriteOnly,
            _ => ReadWrite,
        };
        flags |= mode switch
        {
            FileMode.CreateNew => Create | Exclusive,
            FileMode.Create => Create | Truncate,
            FileMode.OpenOrCreate or FileMode.Append => Create,
            FileMode.Truncate => Truncate,
            _ => 0,
        };
        IntPtr fd;
        try
        {
            fd = SystemOpen(path, flags, (int)createMode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the runtime's system layer (not seen on any supported system) the plain open stands.
            return new FileStream(path, new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize, UnixCreateMode = mode is FileMode.Open or FileMode.Truncate ? null : createMode });
        }
        if (fd == -1) throw Failure(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            // Opened in the moment between the look and the open: still no regular file is refused.
            if (RegularFile.WhyNotWritable(path) is { } after) throw new IOException(path + " " + after);
            // The same advisory lock FileStream takes for a share mode, so two copies still see each other.
            bool locked = share != FileShare.ReadWrite && share != (FileShare.ReadWrite | FileShare.Delete);
            if (locked)
            {
                int lockMode = (share == FileShare.None ? LockExclusive : LockShared) | LockNoWait;
                if (FLock(handle, lockMode) != 0) throw Failure(path, Marshal.GetLastPInvokeError());
            }
            var stream = locked ? new LockedFileStream(handle, access, bufferSize) : new FileStream(handle, access, bufferSize);
            if (mode == FileMode.Append) stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Gives its lock back before the file is closed: a child process being started at that moment
    /// holds a copy of the descriptor until it runs its program, and with it the lock, so the next
    /// open of the same file (a game started again at once) would find it still taken.
    /// </summary>
    private sealed class LockedFileStream(SafeFileHandle handle, FileAccess access, int bufferSize) : FileStream(handle, access, bufferSize)
    {
        protected override void Dispose(bool disposing)
        {
            // Advisory only: what is still buffered is written after it all the same.
            if (disposing && !SafeFileHandle.IsClosed) FLock(SafeFileHandle, LockRelease);
            base.Dispose(disposing);
        }
    }

    private static Exception Failure(string path, int errno)
    {
        var text = Marshal.GetPInvokeErrorMessage(errno);
        if (errno == EloopLinux || errno == EloopBsd || errno == EmlinkBsd && OperatingSystem.IsFreeBSD())
            return new IOException(path + " is a symbolic link; the game does not follow links for the files it writes", errno);
        if (errno is Eacces or Eperm) return new UnauthorizedAccessException("Access to the path '" + path + "' is denied (" + text + ").");
        if (errno == Enoent)
        {
            return Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path)))
                ? new FileNotFoundException("Could not find file '" + path + "'.", path)
                : new DirectoryNotFoundException("Could not find a part of the path '" + path + "'.");
        }
        if (errno == Eexist) return new IOException("The file '" + path + "' already exists.", errno);
        return new IOException(text + " : '" + path + "'", errno);
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial IntPtr SystemOpen(string path, int flags, int mode);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FLock", SetLastError = true)]
    private static partial int FLock(SafeFileHandle fd, int operation);
}
