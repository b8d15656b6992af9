using System.Buffers.Binary;

namespace Vellmora.Packaging;

/// <summary>
/// The lowest macOS a Mach-O file says it runs on, from its load commands: LC_BUILD_VERSION's
/// minos (newer linkers) or LC_VERSION_MIN_MACOSX (older ones). A universal file holds one
/// Mach-O per architecture; the highest of them is what the whole file needs.
/// </summary>
internal static class MachO
{
    private const uint Magic32 = 0xfeedface, Magic64 = 0xfeedfacf;
    private const uint FatMagic = 0xcafebabe, FatMagic64 = 0xcafebabf;
    private const uint LcVersionMinMacOs = 0x24, LcBuildVersion = 0x32;
    private const uint PlatformMacOs = 1;

    /// <summary>The minimum, or null where the file is no Mach-O or names no macOS minimum.</summary>
    public static Version? MinimumMacOs(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8) return null;
        var big = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (big is FatMagic or FatMagic64) return FromFat(file, big == FatMagic64);
        return FromThin(file);
    }

    private static Version? FromFat(ReadOnlySpan<byte> file, bool wide)
    {
        var count = BinaryPrimitives.ReadUInt32BigEndian(file[4..]);
        var entry = wide ? 32 : 20;
        // Java class files share the fat magic; their "count" is a version in the tens.
        if (count == 0 || count > 32 || 8 + (long)count * entry > file.Length) return null;
        Version? highest = null;
        for (var i = 0; i < count; i++)
        {
            var at = file.Slice(8 + i * entry);
            var offset = wide ? BinaryPrimitives.ReadUInt64BigEndian(at[8..]) : BinaryPrimitives.ReadUInt32BigEndian(at[8..]);
            var size = wide ? BinaryPrimitives.ReadUInt64BigEndian(at[16..]) : BinaryPrimitives.ReadUInt32BigEndian(at[12..]);
            if (offset + size > (ulong)file.Length) throw new InvalidDataException($"architecture {i} lies past the end of the file");
            var found = FromThin(file.Slice((int)offset, (int)size));
            if (found is not null && (highest is null || found > highest)) highest = found;
        }
        return highest;
    }

    private static Version? FromThin(ReadOnlySpan<byte> file)
    {
        if (file.Length < 28) return null;
        var magic = BinaryPrimitives.ReadUInt32LittleEndian(file);
        if (magic is not (Magic32 or Magic64)) return null;
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        var at = magic == Magic64 ? 32 : 28;
        Version? found = null;
        for (var i = 0; i < commands; i++)
        {
            if (at + 8 > file.Length) throw new InvalidDataException($"load command {i} lies past the end of the file");
            var cmd = BinaryPrimitives.ReadUInt32LittleEndian(file[at..]);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            if (size < 8 || at + size > file.Length) throw new InvalidDataException($"load command {i} has a size of {size}");
            Version? here = null;
            if (cmd == LcBuildVersion && size >= 16 && BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 8)..]) == PlatformMacOs)
                here = Decode(BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 12)..]));
            else if (cmd == LcVersionMinMacOs && size >= 12)
                here = Decode(BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 8)..]));
            if (here is not null && (found is null || here > found)) found = here;
            at += size;
        }
        return found;
    }

    // X.Y.Z packed as xxxx.yy.zz nibbles.
    private static Version Decode(uint packed) => new((int)(packed >> 16), (int)((packed >> 8) & 0xff), (int)(packed & 0xff));

    /// <summary>As Info.plist writes it: major.minor, with the patch only where it is not zero.</summary>
    public static string Format(Version v) => v.Build > 0 ? $"{v.Major}.{v.Minor}.{v.Build}" : $"{v.Major}.{v.Minor}";
}
