/*
 * Parses the file by hand in three hops: the ELF header gives the place of the section table, the
 * section table gives the symbol table, and that section's link field gives the string table
 * holding the names. Read checks each hop against the file's length and loads both tables whole;
 * Find then walks them in memory and matches names exactly, case included. No state is kept
 * between calls, so each Read opens and parses the file anew.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Reads the addresses of named functions and data from a 64-bit little-endian ELF file's full symbol table
/// (.symtab), which also lists the functions the file does not export.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;

    /// <summary>Name to address (relative to the file's load base) for those of <paramref name="names"/> found; null when the file has no symbol table.</summary>
    /// <exception cref="InvalidDataException">the file is not a 64-bit little-endian ELF file.</exception>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        using var file = File.OpenRead(path);
        var header = ReadAt(file, 0, 64);
        // After the four magic bytes, byte 4 is the class (2 for 64-bit) and byte 5 the byte order
        // (1 for little-endian); the fixed offsets below hold only for that layout. A file shorter
        // than 64 bytes fails earlier, in ReadAt, with EndOfStreamException.
        if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
            throw new InvalidDataException(path + " is not a 64-bit little-endian ELF file");
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (entrySize < SectionHeaderSize || sectionCount == 0 || sectionsAt <= 0 || sectionsAt + (long)entrySize * sectionCount > file.Length)
            throw new InvalidDataException(path + " has no readable section table");
        var sections = ReadAt(file, sectionsAt, entrySize * sectionCount);

        for (int i = 0; i < sectionCount; i++)
        {
            // The stride is the file's own entry size, though only the first 64 bytes are read:
            // with entries of 72 bytes, section 2 starts at 144.
            var s = sections.AsSpan(i * entrySize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTable) continue;
            long symbolsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]);
            long symbolsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
            if (link >= sectionCount) throw new InvalidDataException(path + ": the symbol table names no string table");
            var t = sections.AsSpan(link * entrySize, SectionHeaderSize);
            long stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(t[0x18..]);
            long stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(t[0x20..]);
            if (symbolsAt + symbolsSize > file.Length || stringsAt + stringsSize > file.Length || symbolsSize > int.MaxValue || stringsSize > int.MaxValue)
                throw new InvalidDataException(path + ": the symbol table runs past the end of the file");
            var symbols = ReadAt(file, symbolsAt, (int)symbolsSize);
            var strings = ReadAt(file, stringsAt, (int)stringsSize);
            // Only the first symbol table is searched; a name it lacks is simply absent from the
            // result.
            return Find(symbols, strings, names);
        }
        return null;
    }

    private static Dictionary<string, ulong> Find(byte[] symbols, byte[] strings, string[] names)
    {
        var wanted = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var keys = new HashSet<string>(names, StringComparer.Ordinal);
        // Stops early once each distinct name is found; a trailing partial entry is ignored, so 60
        // bytes yield entries at 0 and 24 only.
        for (int at = 0; at + SymbolSize <= symbols.Length && wanted.Count < keys.Count; at += SymbolSize)
        {
            var sym = symbols.AsSpan(at, SymbolSize);
            int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
            ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            // Functions (type 2) and data (type 1), with an address.
            int type = sym[4] & 0xF;
            // The type is the low four bits of the info byte: 0x12 gives 2, a function. Undefined
            // symbols carry the value 0, and name offset 0 means no name.
            if ((type != 1 && type != 2) || value == 0 || nameAt <= 0 || nameAt >= strings.Length) continue;
            int end = Array.IndexOf(strings, (byte)0, nameAt);
            if (end < 0) continue;
            var name = Encoding.ASCII.GetString(strings, nameAt, end - nameAt);
            // The first entry with an address wins when a name occurs twice.
            if (keys.Contains(name)) wanted.TryAdd(name, value);
        }
        return wanted;
    }

    private static byte[] ReadAt(FileStream file, long offset, int length)
    {
        var buffer = new byte[length];
        file.Position = offset;
        file.ReadExactly(buffer);
        return buffer;
    }
}
