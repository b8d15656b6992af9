using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Vellmora.Desktop.Os;

/// <summary>
/// The .NET console, the first time it is used on Unix, switches the terminal's keypad into
/// application mode (terminfo keypad_xmit, "smkx") and never switches it back, so after any command
/// the shell's arrow keys send other codes than it expects. The keypad is put back into local mode
/// (keypad_local, "rmkx") on the terminal the runtime wrote to, as full-screen programs do on exit.
/// </summary>
public static class TerminalKeypad
{
    // Places of the two strings in a compiled terminfo entry's string section (term.h's order).
    public const int KeypadLocalIndex = 88;
    public const int KeypadXmitIndex = 89;

    private const short LegacyMagic = 0x011A;
    private const short WideMagic = 0x021E;
    private const int MaxEntryBytes = 64 * 1024;

    private static int restored;

    /// <summary>
    /// Writes keypad_local to the terminal once, when the terminal's entry has both strings, so the
    /// runtime has set application mode; a run without a terminal writes nothing.
    /// </summary>
    public static void Restore(Func<string, string?> getEnv)
    {
        if (OperatingSystem.IsWindows() || Interlocked.Exchange(ref restored, 1) == 1) return;
        try
        {
            // The runtime writes to standard output when it is the terminal, else to standard input.
            int fd = !Console.IsOutputRedirected ? 1 : !Console.IsInputRedirected ? 0 : -1;
            if (fd < 0 || LocalSequence(getEnv) is not { } sequence) return;
            using var terminal = new FileStream(new SafeFileHandle(fd, ownsHandle: false), FileAccess.Write, bufferSize: 0);
            terminal.Write(sequence);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A terminal that went away (a closed ssh session) has no keypad left to mend.
        }
    }

    /// <summary>keypad_local of the terminal named by TERM, when its entry also has keypad_xmit; null otherwise.</summary>
    public static byte[]? LocalSequence(Func<string, string?> getEnv)
    {
        var term = getEnv("TERM");
        if (string.IsNullOrEmpty(term) || term.Contains('/') || term.Contains('\\') || term.StartsWith('.')) return null;
        foreach (var folder in Folders(getEnv))
        {
            foreach (var sub in new[] { term[..1], ((int)term[0]).ToString("x2", System.Globalization.CultureInfo.InvariantCulture) })
            {
                var path = Path.Combine(folder, sub, term);
                byte[] entry;
                try
                {
                    var info = new FileInfo(path);
                    if (!info.Exists || info.Length > MaxEntryBytes) continue;
                    entry = File.ReadAllBytes(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    continue;
                }
                // The first entry found is the one in force, readable or not.
                var strings = ReadStrings(entry, KeypadLocalIndex, KeypadXmitIndex);
                return strings is [{ } local, { }] ? local : null;
            }
        }
        return null;
    }

    private static IEnumerable<string> Folders(Func<string, string?> getEnv)
    {
        if (getEnv("TERMINFO") is { Length: > 0 } own) yield return own;
        if (getEnv("HOME") is { Length: > 0 } home) yield return Path.Combine(home, ".terminfo");
        if (getEnv("TERMINFO_DIRS") is { Length: > 0 } dirs)
            foreach (var dir in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries)) yield return dir;
        yield return "/etc/terminfo";
        yield return "/lib/terminfo";
        yield return "/usr/share/terminfo";
        yield return "/usr/share/misc/terminfo";
    }

    /// <summary>
    /// The strings at <paramref name="indexes"/> of a compiled terminfo entry (null for one it lacks),
    /// or null when the bytes are no entry.
    /// </summary>
    public static byte[]?[]? ReadStrings(ReadOnlySpan<byte> entry, params int[] indexes)
    {
        if (entry.Length < 12) return null;
        short magic = BinaryPrimitives.ReadInt16LittleEndian(entry);
        if (magic != LegacyMagic && magic != WideMagic) return null;
        int namesSize = BinaryPrimitives.ReadInt16LittleEndian(entry[2..]);
        int boolCount = BinaryPrimitives.ReadInt16LittleEndian(entry[4..]);
        int numberCount = BinaryPrimitives.ReadInt16LittleEndian(entry[6..]);
        int stringCount = BinaryPrimitives.ReadInt16LittleEndian(entry[8..]);
        int tableSize = BinaryPrimitives.ReadInt16LittleEndian(entry[10..]);
        if (namesSize < 0 || boolCount < 0 || numberCount < 0 || stringCount < 0 || tableSize < 0) return null;
        long offsets = 12L + namesSize + boolCount;
        if (offsets % 2 == 1) offsets++;
        offsets += (long)numberCount * (magic == LegacyMagic ? 2 : 4);
        long table = offsets + 2L * stringCount;
        if (table + tableSize > entry.Length) return null;
        var found = new byte[]?[indexes.Length];
        for (int i = 0; i < indexes.Length; i++)
        {
            int index = indexes[i];
            if (index < 0 || index >= stringCount) continue;
            int at = BinaryPrimitives.ReadInt16LittleEndian(entry[(int)(offsets + 2L * index)..]);
            if (at < 0 || at >= tableSize) continue;
            var rest = entry.Slice((int)table + at, tableSize - at);
            int end = rest.IndexOf((byte)0);
            if (end < 0) return null;
            found[i] = rest[..end].ToArray();
        }
        return found;
    }
}
