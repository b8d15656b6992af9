/*
 * Checks which bytes TerminalKeypad.LocalSequence takes from a terminfo entry, and that the real
 * program leaves the terminal in local keypad mode. Entry builds compiled entries in memory; the
 * tests write them into a temporary folder that TERMINFO names. The environment is handed over as
 * a lookup function, so the process's own variables stay untouched. The last test instead starts
 * the program under script(1) and compares where the two keypad strings last appear in the
 * recording.
 */
using System.Text;
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Tests.Reliability;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Os;

public sealed class TerminalKeypadTests : IDisposable
{
    /// <summary>
    /// Local undoes Xmit part by part: ?1l resets the cursor key mode that ?1h sets, and ESC &gt;
    /// leaves the application keypad that ESC = enters.
    /// </summary>
    private const string Local = "\u001b[?1l\u001b>";
    private const string Xmit = "\u001b[?1h\u001b=";

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// A compiled terminfo entry as tic writes it: header, names, booleans (padded to an even
    /// offset), numbers of 2 or 4 bytes, string offsets, string table.
    /// </summary>
    private static byte[] Entry(bool wide, string names, Dictionary<int, string> strings, int numbers = 3)
    {
        // A string is found by its position in the offset list, so the list must reach the highest
        // index used. Slots without a string keep -1, which marks a capability as absent.
        int stringCount = strings.Count == 0 ? 0 : strings.Keys.Max() + 1;
        var table = new MemoryStream();
        var offsets = Enumerable.Repeat((short)-1, stringCount).ToArray();
        foreach (var (index, text) in strings.OrderBy(p => p.Key))
        {
            // Taken before the write, so the offset points at the string's first byte.
            offsets[index] = (short)table.Length;
            table.Write(Encoding.ASCII.GetBytes(text + "\0"));
        }
        var entry = new BinaryWriter(new MemoryStream());
        var nameBytes = Encoding.ASCII.GetBytes(names + "\0");
        const int bools = 2;
        foreach (short s in new short[] { wide ? (short)0x021E : (short)0x011A, (short)nameBytes.Length, bools, (short)numbers, (short)stringCount, (short)table.Length })
            entry.Write(s);
        entry.Write(nameBytes);
        entry.Write(new byte[bools]);
        // The header is 12 bytes, so names and booleans alone decide the parity. "vtest" gives 6 +
        // 2 = 8 and needs no padding; "vtest|a test" gives 13 + 2 = 15 and gets one zero byte.
        if ((nameBytes.Length + bools) % 2 == 1) entry.Write((byte)0);
        for (int i = 0; i < numbers; i++)
            if (wide) entry.Write(80);
            else entry.Write((short)80);
        foreach (var o in offsets) entry.Write(o);
        entry.Write(table.ToArray());
        return ((MemoryStream)entry.BaseStream).ToArray();
    }

    private static readonly Dictionary<int, string> Both = new()
    {
        [TerminalKeypad.KeypadLocalIndex] = Local, [TerminalKeypad.KeypadXmitIndex] = Xmit, [3] = "\u001b[H\u001b[2J",
    };

    /// <summary>
    /// The entry cut to 40 bytes still has its full header, which promises more string data than
    /// the file holds. It must give null, not an exception.
    /// </summary>
    public static TheoryData<string, byte[], string?> Entries => new()
    {
        // case, entry, keypad_local found (null: none to write)
        { "16-bit numbers, odd names", Entry(false, "vtest|a test", Both), Local },
        { "32-bit numbers, even names", Entry(true, "vtest|test", Both), Local },
        { "no keypad_xmit: the runtime set nothing", Entry(false, "vtest", new() { [TerminalKeypad.KeypadLocalIndex] = Local }), null },
        { "neither string", Entry(false, "vtest", new() { [3] = "x" }), null },
        { "cut short", Entry(false, "vtest", Both)[..40], null },
        { "not an entry", Encoding.ASCII.GetBytes("#!/bin/sh\necho terminfo\n"), null },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_local_keypad_string_is_read_from_the_terminal_entry(string name, byte[] entry, string? expected)
    {
        _ = name;
        Directory.CreateDirectory(temp.File("v"));
        File.WriteAllBytes(temp.File("v/vtest"), entry);
        var env = new Dictionary<string, string?> { ["TERM"] = "vtest", ["TERMINFO"] = temp.Path };

        // Any variable other than the two above looks unset, because GetValueOrDefault returns
        // null for it.
        var found = TerminalKeypad.LocalSequence(k => env.GetValueOrDefault(k));

        Assert.Equal(expected, found is null ? null : Encoding.ASCII.GetString(found));
    }

    [Theory]
    [InlineData("76", "vtest")]
    [InlineData("v", "../v/vtest")]
    [InlineData("v", "")]
    public void Entries_are_found_in_either_folder_layout_and_a_terminal_name_never_walks_out(string folder, string term)
    {
        // The folder is named by the terminal name's first letter or by that letter's hex code:
        // 'v' is 0x76. For "../v/vtest" the hex folder would be 2e, and 2e/../v/vtest normalizes
        // to the file planted here, so a name joined in unchecked could find it.
        Directory.CreateDirectory(temp.File(folder));
        File.WriteAllBytes(Path.Combine(temp.File(folder), "vtest"), Entry(false, "vtest", Both));
        var env = new Dictionary<string, string?> { ["TERM"] = term, ["TERMINFO"] = temp.Path };

        var found = TerminalKeypad.LocalSequence(k => env.GetValueOrDefault(k));

        Assert.Equal(term == "vtest" ? Local : null, found is null ? null : Encoding.ASCII.GetString(found));
    }

    public static TheoryData<string> Redirections => new() { "", " >/dev/null", " 2>/dev/null" };

    /// <summary>
    /// Through script(1), which gives the program a real terminal and records all it writes there:
    /// the last keypad string the terminal hears is the one back to local mode.
    /// </summary>
    [Theory]
    [MemberData(nameof(Redirections))]
    public void A_command_run_in_a_terminal_leaves_its_keypad_in_local_mode(string redirect)
    {
        var entry = new[] { "/lib/terminfo/x/xterm", "/usr/share/terminfo/x/xterm" }.FirstOrDefault(File.Exists);
        // Without Linux, script(1) or an xterm entry the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/script") || entry is null) return;
        var exe = Launch.ForAssembly(Path.Combine(AppContext.BaseDirectory, "vellmora.dll"));
        // script hands the line to a shell, so the words are quoted while the redirection stays
        // bare for the shell to act on.
        var line = string.Join(' ', new[] { exe.file }.Concat(exe.prefix).Concat(new[] { "--version" }).Select(Quote)) + redirect;

        // With -e, script exits with the command's own code, which the first assertion relies on.
        // The typescript file goes to /dev/null because the recording is read from script's
        // output.
        var (code, recorded, stderr) = Launch.Run(("/usr/bin/script", []), ["-q", "-e", "-c", line, "/dev/null"], GameProcess.Timeout,
            new Dictionary<string, string?> { ["TERM"] = "xterm", ["TERMINFO"] = null });

        Assert.True(code == 0, "exit " + code + "\n" + stderr);
        int xmit = recorded.LastIndexOf(Xmit, StringComparison.Ordinal);
        int local = recorded.LastIndexOf(Local, StringComparison.Ordinal);
        // A recording without Xmit passes, since there is then no mode to undo.
        Assert.True(xmit < 0 || local > xmit, "the keypad is left in application mode: " + recorded.Replace("\u001b", "\\e"));
    }

    /// <summary>
    /// Inside single quotes a shell has no escape, so a quote closes the string, adds \' and opens
    /// it again: it's becomes 'it'\''s'.
    /// </summary>
    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";
}
