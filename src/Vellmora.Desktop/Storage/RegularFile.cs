using System.Runtime.InteropServices;
using Vellmora.Engine;

namespace Vellmora.Desktop.Storage;

/// <summary>
/// Every file the game reads from outside (levels, scenarios, settings, the reminder schedule, a
/// file: remote document) goes through here: only a regular file is opened, and only up to a limit.
/// Opening a FIFO would wait for a writer for ever, and a device such as /dev/zero never ends, so
/// both are refused by name before anything is read.
/// </summary>
public static partial class RegularFile
{
    /// <summary>Reads the file whole, refusing what is not a regular file or holds more than <paramref name="maxBytes"/>.</summary>
    /// <exception cref="IOException">it cannot be read, is not a regular file, or is too large (the message says which).</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (WhyNot(path) is { } why) throw new IOException(path + " " + why);
        return BoundedRead.Bytes(path, maxBytes);
    }

    public static string ReadAllText(string path, long maxBytes)
    {
        if (WhyNot(path) is { } why) throw new IOException(path + " " + why);
        return BoundedRead.Text(path, maxBytes);
    }

    /// <summary>
    /// Why <paramref name="path"/> (links followed) is no regular file ("is a FIFO, not a regular
    /// file"), or null when it is one, does not exist, or the system cannot say.
    /// </summary>
    public static string? WhyNot(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        int kind;
        try
        {
            kind = Kind(path, followLinks: true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the runtime's own system layer the size limit still guards the reading.
            return null;
        }
        return kind is -1 or KindRegular ? null : Described(kind);
    }

    /// <summary>
    /// Why the game may not write at <paramref name="path"/> (links not followed): "is a symbolic
    /// link", "is a FIFO", ...; null when a regular file or nothing stands there, or the system cannot say.
    /// </summary>
    public static string? WhyNotWritable(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        int kind;
        try
        {
            kind = Kind(path, followLinks: false);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return kind switch
        {
            KindLink => "is a symbolic link; the game does not follow links for the files it writes",
            -1 or KindRegular => null,
            _ => Described(kind),
        };
    }

    private static string Described(int kind) => kind switch
    {
        KindDirectory => "is a folder, not a regular file",
        KindFifo => "is a FIFO (named pipe), not a regular file",
        KindCharacter => "is a character device, not a regular file",
        KindBlock => "is a block device, not a regular file",
        KindSocket => "is a socket, not a regular file",
        _ => "is not a regular file",
    };

    // The runtime's system layer reports the file type in these bits of its own status record, the
    // same on every Unix it runs on.
    private const int KindMask = 0xF000;
    private const int KindFifo = 0x1000;
    private const int KindCharacter = 0x2000;
    private const int KindDirectory = 0x4000;
    private const int KindBlock = 0x6000;
    private const int KindRegular = 0x8000;
    private const int KindLink = 0xA000;
    private const int KindSocket = 0xC000;

    private static unsafe int Kind(string path, bool followLinks)
    {
        // The status record is about 130 bytes; the mode is its second 32-bit field.
        byte* status = stackalloc byte[512];
        if ((followLinks ? Stat(path, status) : LStat(path, status)) != 0) return -1;
        return *(int*)(status + 4) & KindMask;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Stat(string path, byte* status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int LStat(string path, byte* status);
}
