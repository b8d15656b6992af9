/*
 * Puts together small Windows programs as byte arrays and checks what WindowsResources reads out
 * of them. VersionInfo builds a version resource from nested Blocks, GroupOf turns the project's
 * .ico into an icon group, and Program wraps such resources in a PE file with a single section.
 * The tests hand the bytes to WindowsResources.Read and compare the result with what went in; the
 * programs are never run.
 */
using System.Buffers.Binary;
using System.Text;
using Vellmora.Packaging;

namespace Vellmora.Desktop.Tests.Packaging;

/// <summary>
/// The package check reads the Windows program's icon and version resource; these build small
/// programs with known resources, so a misread tree or version block shows here, not as a false pass.
/// </summary>
public sealed class WindowsResourcesTests
{
    private const int RtIcon = 3, RtGroupIcon = 14, RtVersion = 16;

    /// <summary>A 64-bit PE with one .rsrc section holding each resource under name 1, language 0.</summary>
    internal static byte[] Program(params (int Type, byte[] Data)[] resources)
    {
        // The section has one address in memory and another in the file. Data entries hold memory
        // addresses, so a reader has to map them: 0x1000 + n lies at 0x200 + n in the file.
        const int sectionRva = 0x1000, sectionFile = 0x200;
        // Directory tree first (root, then a name and a language level per type, then the data entries), then the data.
        var rootSize = 16 + 8 * resources.Length;
        // A directory is a 16-byte header plus 8 bytes per entry. Each resource takes two
        // directories of one entry and a 16-byte data entry, 64 bytes in all. With two resources
        // the root takes 32 bytes, and the data starts at 32 + 2 * 64 = 160.
        var perType = (16 + 8) * 2 + 16;
        var dataAt = rootSize + perType * resources.Length;
        var rsrc = new List<byte>(new byte[dataAt]);
        var offsets = new List<int>();
        foreach (var (_, data) in resources)
        {
            // The offset is noted before the data is added, and the padding after it keeps the
            // next resource on a multiple of 4.
            offsets.Add(rsrc.Count);
            rsrc.AddRange(data);
            while (rsrc.Count % 4 != 0) rsrc.Add(0);
        }
        var r = rsrc.ToArray();
        void U16(int at, int v) => BinaryPrimitives.WriteUInt16LittleEndian(r.AsSpan(at), (ushort)v);
        void U32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(at), v);
        // Offset 14 counts the entries known by number. The count of named entries at offset 12
        // stays zero.
        U16(14, resources.Length);
        for (var i = 0; i < resources.Length; i++)
        {
            var names = rootSize + perType * i;
            var languages = names + 24;
            var entry = languages + 24;
            // Entries are written in the order given, while the format wants ids in rising order,
            // so callers should pass resources sorted by type, with each type once.
            U32(16 + i * 8, (uint)resources[i].Type);
            // The high bit says that the offset leads to another directory. The language entry
            // further down leaves it clear, because it leads to a data entry. These offsets count
            // from the start of the section.
            U32(16 + i * 8 + 4, 0x8000_0000u | (uint)names);
            U16(names + 14, 1);
            U32(names + 16, 1);
            U32(names + 20, 0x8000_0000u | (uint)languages);
            U16(languages + 14, 1);
            U32(languages + 16, 0);
            U32(languages + 20, (uint)entry);
            // Unlike the directory offsets, this is a memory address, so the section's own address
            // is added. The length is that of the data without padding.
            U32(entry, (uint)(sectionRva + offsets[i]));
            U32(entry + 4, (uint)resources[i].Data.Length);
        }
        // Rounds up to the file alignment of 512 bytes: 0x2a0 becomes 0x400, and 0x400 stays as it
        // is.
        var raw = (r.Length + 0x1ff) & ~0x1ff;
        var file = new byte[sectionFile + raw];
        void F16(int at, int v) => BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at), (ushort)v);
        void F32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), v);
        file[0] = (byte)'M'; file[1] = (byte)'Z';
        // The field at 0x3c gives the place of the PE signature. The signature takes four bytes,
        // so the COFF header follows at 0x44.
        F32(0x3c, 0x40);
        file[0x40] = (byte)'P'; file[0x41] = (byte)'E';
        const int coff = 0x44, optional = coff + 20;
        F16(coff, 0x8664);
        F16(coff + 2, 1);
        // The optional header's size: 112 bytes of fixed fields and 16 data directories of 8
        // bytes. The section header is placed by the same 240.
        F16(coff + 16, 240);
        F16(coff + 18, 0x22);
        F16(optional, 0x20b);
        F32(optional + 32, 0x1000); // section alignment
        F32(optional + 36, 0x200); // file alignment
        F32(optional + 56, (uint)(sectionRva + ((r.Length + 0xfff) & ~0xfff))); // size of image
        F32(optional + 60, sectionFile); // size of headers
        F32(optional + 108, 16);
        // The resource table is data directory 2, hence the step of 2 * 8. With no resources it
        // still points at a root directory, one without entries.
        F32(optional + 112 + 2 * 8, sectionRva);
        F32(optional + 112 + 2 * 8 + 4, (uint)r.Length);
        var section = optional + 240;
        Encoding.ASCII.GetBytes(".rsrc").CopyTo(file, section);
        F32(section + 8, (uint)r.Length);
        F32(section + 12, sectionRva);
        F32(section + 16, (uint)raw);
        F32(section + 20, sectionFile);
        r.CopyTo(file, sectionFile);
        return file;
    }

    /// <summary>One block of a version resource: length, value length, type, key, value, children, each on 4 bytes.</summary>
    private static byte[] Block(string key, byte[] value, bool text, params byte[][] children)
    {
        // Leaves room for the three 16-bit header fields, which can be filled in once the whole
        // block is built. Padding is counted from the block's own start; this holds inside a
        // parent too, because children are placed on multiples of 4.
        var b = new List<byte>(new byte[6]);
        b.AddRange(Encoding.Unicode.GetBytes(key + "\0"));
        while (b.Count % 4 != 0) b.Add(0);
        b.AddRange(value);
        foreach (var child in children)
        {
            while (b.Count % 4 != 0) b.Add(0);
            b.AddRange(child);
        }
        var a = b.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(a, (ushort)a.Length);
        // A text value is counted in UTF-16 units, a binary one in bytes. "0.1.0" with its closing
        // null counts 6, though it takes 12 bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(a.AsSpan(2), (ushort)(text ? value.Length / 2 : value.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(a.AsSpan(4), (ushort)(text ? 1 : 0));
        return a;
    }

    private static byte[] Text(string name, string value) => Block(name, Encoding.Unicode.GetBytes(value + "\0"), true);

    internal static byte[] VersionInfo(Version fixedVersion, params (string Name, string Value)[] strings)
    {
        var fixedInfo = new byte[52];
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo, 0xFEEF04BD);
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(4), 0x10000);
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(8), (uint)(fixedVersion.Major << 16 | fixedVersion.Minor));
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(12), (uint)(fixedVersion.Build << 16 | fixedVersion.Revision));
        var table = Block("000004b0", [], true, strings.Select(s => Text(s.Name, s.Value)).ToArray());
        // A VarFileInfo block after the strings, as real programs carry: its value is no text.
        var translation = Block("VarFileInfo", [], true, Block("Translation", [0, 0, 0xb0, 0x04], false));
        return Block("VS_VERSION_INFO", fixedInfo, false, Block("StringFileInfo", [], true, table), translation);
    }

    private static readonly byte[] Ico = File.ReadAllBytes(LauncherEntryTests.Repo("assets", "icons", "vellmora.ico"));

    /// <summary>The icon group as a resource compiler writes it from a .ico: 14-byte entries naming image ids.</summary>
    private static byte[] GroupOf(byte[] ico)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var g = new byte[6 + count * 14];
        ico.AsSpan(0, 6).CopyTo(g);
        for (var i = 0; i < count; i++)
        {
            // The first 12 bytes of an entry are the same in both formats. A .ico entry then has a
            // 4-byte file offset, a group entry a 2-byte image id, numbered from 1 here, which
            // accounts for the steps of 16 and 14.
            ico.AsSpan(6 + i * 16, 12).CopyTo(g.AsSpan(6 + i * 14));
            BinaryPrimitives.WriteUInt16LittleEndian(g.AsSpan(6 + i * 14 + 12), (ushort)(i + 1));
        }
        return g;
    }

    [Fact]
    public void The_version_strings_and_the_fixed_version_are_read_past_the_blocks_around_them()
    {
        var exe = Program((RtVersion, VersionInfo(new Version(0, 1, 0, 0),
            ("CompanyName", "The Vellmora developers"), ("FileDescription", "Vellmora"), ("ProductName", "Vellmora"),
            ("ProductVersion", "0.1.0"), ("LegalCopyright", "Copyright (c) The Vellmora developers"))));
        var found = WindowsResources.Read(exe);

        Assert.Equal(new Version(0, 1, 0, 0), found.FileVersion);
        Assert.Equal("Vellmora", found.Strings["ProductName"]);
        Assert.Equal("0.1.0", found.Strings["ProductVersion"]);
        Assert.Equal("Copyright (c) The Vellmora developers", found.Strings["LegalCopyright"]);
        // The translation table is no string of the program's.
        Assert.DoesNotContain("Translation", found.Strings.Keys);
        Assert.Empty(found.IconGroups);
    }

    [Fact]
    public void The_icon_group_lists_the_sizes_of_the_ico_it_was_made_from()
    {
        var exe = Program((RtIcon, [1, 2, 3, 4]), (RtGroupIcon, GroupOf(Ico)), (RtVersion, VersionInfo(new Version(1, 2, 3, 0))));
        var found = WindowsResources.Read(exe);

        Assert.Single(found.IconGroups);
        Assert.Equal(WindowsResources.IcoSizes(Ico), found.IconGroups[0]);
        // Width takes one byte in the entry and 256 is stored there as 0, so this shows that the
        // reader translates it back.
        Assert.Contains(256, found.IconGroups[0]);
        // Counts the icon images in the program, of which there is one, whatever number of ids the
        // group names.
        Assert.Equal(1, found.IconImages);
        Assert.Equal(new Version(1, 2, 3, 0), found.FileVersion);
    }

    [Fact]
    public void A_program_without_resources_has_no_icon_and_no_version()
    {
        var found = WindowsResources.Read(Program());
        Assert.Empty(found.IconGroups);
        Assert.Equal(0, found.IconImages);
        Assert.Null(found.FileVersion);
    }

    [Fact]
    public void An_icon_directory_shorter_than_its_count_says_is_refused()
    {
        // Keeps the 6-byte header and a single 16-byte entry. The count in the header is still
        // that of the whole icon.
        var cut = Ico.AsSpan(0, 6 + 16).ToArray();
        Assert.Throws<InvalidDataException>(() => WindowsResources.IcoSizes(cut));
    }
}
