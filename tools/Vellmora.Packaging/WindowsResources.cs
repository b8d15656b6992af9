/*
 * Reads icon groups, icon images and version information straight from the bytes of a Windows
 * program. Read finds the resource section, walks its tree once for each wanted type and passes
 * the leaves on: group leaves to IconSizes, version leaves to ReadVersionInfo. IcoSizes reads a
 * separate .ico file through the same Sizes helper, so its result can be compared with a group's.
 * Data that doesn't fit its declared size is mostly rejected with InvalidDataException, while the
 * version parser stops quietly at a block that doesn't fit.
 */
using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Vellmora.Packaging;

/// <summary>What Explorer reads from a Windows program: its icon groups and its version resource.</summary>
internal sealed record WindowsResources(IReadOnlyList<IReadOnlyList<int>> IconGroups, int IconImages, Version? FileVersion, IReadOnlyDictionary<string, string> Strings)
{
    private const int RtIcon = 3, RtGroupIcon = 14, RtVersion = 16;

    public static WindowsResources Read(byte[] file)
    {
        using var pe = new PEReader(new MemoryStream(file));
        // A file without the optional header gets a default directory of size 0 and so takes the
        // same way out as one without resources: an empty result, not an exception.
        var dir = pe.PEHeaders.PEHeader?.ResourceTableDirectory ?? default;
        if (dir.Size == 0) return new([], 0, null, new Dictionary<string, string>());
        var section = pe.PEHeaders.SectionHeaders.First(h => dir.RelativeVirtualAddress >= h.VirtualAddress && dir.RelativeVirtualAddress < h.VirtualAddress + Math.Max(h.VirtualSize, h.SizeOfRawData));
        // Turns a memory address into a file position: with a section at address 0x5000 stored at
        // 0x3200, address 0x5010 is at 0x3210. Offsets inside the tree count from this base.
        var resourceBase = section.PointerToRawData + (dir.RelativeVirtualAddress - section.VirtualAddress);
        // Leaves give their data as an address in the loaded image, not as an offset from the
        // resource base, so the section is looked up again for each one.
        byte[] At(int rva, int size)
        {
            var h = pe.PEHeaders.SectionHeaders.First(h => rva >= h.VirtualAddress && rva < h.VirtualAddress + Math.Max(h.VirtualSize, h.SizeOfRawData));
            var offset = h.PointerToRawData + (rva - h.VirtualAddress);
            if (offset + size > file.Length) throw new InvalidDataException("a resource lies past the end of the file");
            return file.AsSpan(offset, size).ToArray();
        }

        // The resource tree: type, then name, then language; leaves point at the data.
        List<byte[]> Leaves(int type)
        {
            var found = new List<byte[]>();
            void Walk(int offset, int depth)
            {
                var at = resourceBase + offset;
                // A directory has a 16-byte header with the two entry counts at 12 and 14,
                // followed by 8-byte entries, named ones first.
                int named = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at + 12)), ids = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at + 14));
                for (var i = 0; i < named + ids; i++)
                {
                    var e = at + 16 + i * 8;
                    var id = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(e));
                    var to = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(e + 4));
                    // Only the top level is filtered by type; below it the ids are names and
                    // languages, and all are followed.
                    if (depth == 0 && id != type) continue;
                    // The high bit marks a subdirectory and the other bits are its offset:
                    // 0x80000018 leads to the directory at 0x18. Without the bit, the offset is
                    // that of a leaf record, which starts with address and size.
                    if ((to & 0x8000_0000) != 0)
                    {
                        // The depth limit also ends the walk in a file whose directories point
                        // back at themselves.
                        if (depth < 3) Walk((int)(to & 0x7fff_ffff), depth + 1);
                    }
                    else
                    {
                        var leaf = resourceBase + (int)to;
                        found.Add(At((int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(leaf)), (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(leaf + 4))));
                    }
                }
            }
            Walk(0, 0);
            return found;
        }

        var groups = Leaves(RtGroupIcon).Select(IconSizes).ToList();
        var images = Leaves(RtIcon).Count;
        Version? version = null;
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        // Reading stops once a resource has yielded a fixed version; later ones then add no
        // strings either.
        foreach (var v in Leaves(RtVersion)) version ??= ReadVersionInfo(v, strings);
        return new(groups, images, version, strings);
    }

    /// <summary>The pixel sizes an icon group resource lists (its entries are 14 bytes).</summary>
    public static IReadOnlyList<int> IconSizes(byte[] group) => Sizes(group, 14);

    /// <summary>The pixel sizes a .ico file holds (its entries are 16 bytes).</summary>
    public static IReadOnlyList<int> IcoSizes(byte[] ico) => Sizes(ico, 16);

    // Both start with reserved, type 1 and a count; a width of 0 stands for 256.
    private static List<int> Sizes(byte[] data, int entry)
    {
        if (data.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(2)) != 1) throw new InvalidDataException("not an icon directory");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        // Checked before any entry is read: three entries of 14 bytes need 6 + 42 = 48 bytes.
        if (data.Length < 6 + count * entry) throw new InvalidDataException($"the icon directory lists {count} images but is {data.Length} bytes");
        // Sorted so that two directories can be compared whatever their entry order; repeated
        // sizes stay in the list.
        return Enumerable.Range(0, count).Select(i => data[6 + i * entry] == 0 ? 256 : data[6 + i * entry]).Order().ToList();
    }

    // VS_VERSIONINFO: nested blocks of length, value length, type, key, value, children.
    private static Version? ReadVersionInfo(byte[] data, Dictionary<string, string> strings)
    {
        Version? fixedVersion = null;
        // Handles the sibling blocks between two offsets and calls itself for the children of
        // each. The path of keys tells it which level it is on.
        void Block(int at, int end, string path)
        {
            while (at + 6 <= end)
            {
                int length = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
                int valueLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 2));
                int type = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 4));
                // A zero length would keep the loop at the same place forever, and a block
                // reaching past its parent can't be read.
                if (length == 0 || at + length > end) return;
                var key = new StringBuilder();
                var p = at + 6;
                for (; p + 1 < at + length; p += 2)
                {
                    var c = (char)BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(p));
                    if (c == '\0') { p += 2; break; }
                    key.Append(c);
                }
                // Values start on a multiple of four. The root key takes 32 bytes with its
                // terminator after the 6-byte header, so 38 becomes 40.
                p = Align(p);
                // Text values give their length in characters, hence the doubling. The cap keeps
                // the value inside its block and can go below zero when the alignment has passed
                // the block's end.
                var valueBytes = Math.Min(type == 1 ? valueLength * 2 : valueLength, at + length - p);
                var name = key.ToString();
                if (path == "" && name == "VS_VERSION_INFO" && valueBytes >= 52 && BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(p)) == 0xFEEF04BD)
                {
                    var ms = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(p + 8));
                    var ls = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(p + 12));
                    // Each 32-bit half holds two numbers, the higher one in the upper 16 bits:
                    // 0x00010002 and 0x00030004 give 1.2.3.4.
                    fixedVersion = new Version((int)(ms >> 16), (int)(ms & 0xffff), (int)(ls >> 16), (int)(ls & 0xffff));
                }
                // Three slashes mean the parent is a string table, so this block is one name and
                // value. The first value for a name is kept, also across several tables.
                if (path.StartsWith("/VS_VERSION_INFO/StringFileInfo/", StringComparison.Ordinal) && path.Count(c => c == '/') == 3 && type == 1)
                    strings.TryAdd(name, Encoding.Unicode.GetString(data, p, Math.Max(0, valueBytes)).TrimEnd('\0'));
                Block(Align(p + valueBytes), at + length, path + "/" + name);
                at = Align(at + length);
            }
        }
        Block(0, data.Length, "");
        return fixedVersion;
    }

    /// <summary>
    /// Rounds up to a multiple of four: 37 gives 40, and 40 stays 40.
    /// </summary>
    private static int Align(int at) => (at + 3) & ~3;
}
