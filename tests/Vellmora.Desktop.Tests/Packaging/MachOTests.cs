/*
 * Builds small Mach-O files byte by byte and checks the version that MachO.MinimumMacOs reads from
 * them. Command makes one load command, Thin puts commands behind a 64-bit header, and Fat wraps
 * thin files in a universal one. Header fields that are not set stay zero. The last test reads the
 * real raylib library from the NuGet package folder, so the packages must be restored before it
 * runs.
 */
using System.Buffers.Binary;
using Vellmora.Packaging;

namespace Vellmora.Desktop.Tests.Packaging;

/// <summary>
/// The macOS bundle's declared minimum comes from its files' load commands; a wrong read would
/// let the bundle claim a system its libraries refuse to load on.
/// </summary>
public sealed class MachOTests
{
    private const uint LcSegment64 = 0x19, LcVersionMin = 0x24, LcBuildVersion = 0x32;
    private const uint MacOs = 1, Ios = 2;

    /// <summary>
    /// The major version sits in the upper 16 bits, minor and patch in a byte each: 13.5.2 becomes
    /// 0x000D0502. Minor and patch must stay below 256 or they spill into the next field.
    /// </summary>
    private static uint Packed(int major, int minor, int patch = 0) => (uint)(major << 16 | minor << 8 | patch);

    private static byte[] Command(uint cmd, params uint[] words)
    {
        // The size field counts its own eight-byte prefix too, because a reader adds it to the
        // command's start to reach the next one.
        var b = new byte[8 + words.Length * 4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, cmd);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)b.Length);
        for (var i = 0; i < words.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8 + i * 4), words[i]);
        return b;
    }

    /// <summary>
    /// The words are platform, minimum system, SDK and number of tools. The SDK is fixed at 15.0,
    /// so in the cases with another minimum a reader that takes the wrong word fails.
    /// </summary>
    private static byte[] BuildVersion(uint platform, uint minos) => Command(LcBuildVersion, platform, minos, Packed(15, 0), 0);

    private static byte[] Thin(params byte[][] commands)
    {
        var header = new byte[32];
        BinaryPrimitives.WriteUInt32LittleEndian(header, 0xfeedfacf);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), 0x0100000c); // arm64
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), 6); // a shared library
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(16), (uint)commands.Length);
        // Count and total size are computed from the commands, so the header agrees with what
        // follows it.
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(20), (uint)commands.Sum(c => c.Length));
        return [.. header, .. commands.SelectMany(c => c)];
    }

    /// <summary>
    /// The universal header is big-endian although the slices inside are little-endian. Of each
    /// 20-byte entry only offset and size are filled in.
    /// </summary>
    private static byte[] Fat(params byte[][] slices)
    {
        var at = 4096;
        var header = new List<byte>(new byte[8]);
        BinaryPrimitives.WriteUInt32BigEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(header), 0xcafebabe);
        BinaryPrimitives.WriteUInt32BigEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(header)[4..], (uint)slices.Length);
        var body = new List<byte>();
        foreach (var slice in slices)
        {
            var entry = new byte[20];
            // An offset counts from the start of the whole file. A slice with one build version
            // command is 32 + 24 = 56 bytes, so the second slice starts at 4096 + 56 = 4152.
            BinaryPrimitives.WriteUInt32BigEndian(entry.AsSpan(8), (uint)(at + body.Count));
            BinaryPrimitives.WriteUInt32BigEndian(entry.AsSpan(12), (uint)slice.Length);
            header.AddRange(entry);
            body.AddRange(slice);
        }
        // Zeros fill the gap up to the first slice; with two slices the header is 8 + 2 * 20 = 48
        // bytes, leaving 4048. The offsets hold only while the header stays within 4096 bytes.
        return [.. header, .. new byte[at - header.Count], .. body];
    }

    /// <summary>
    /// A null minimum means that the file names none for macOS, which is a valid answer, unlike the
    /// exception for a damaged file.
    /// </summary>
    public static TheoryData<string, byte[], string?> Files => new()
    {
        { "build version", Thin(Command(LcSegment64, new uint[16]), BuildVersion(MacOs, Packed(15, 0))), "15.0.0" },
        { "older linker's version-min", Thin(Command(LcVersionMin, Packed(12, 3), Packed(13, 0))), "12.3.0" },
        { "patch level kept", Thin(BuildVersion(MacOs, Packed(13, 5, 2))), "13.5.2" },
        { "both: the higher", Thin(Command(LcVersionMin, Packed(11, 0), 0), BuildVersion(MacOs, Packed(14, 2))), "14.2.0" },
        { "another platform's minimum is not macOS's", Thin(BuildVersion(Ios, Packed(17, 0)), BuildVersion(MacOs, Packed(12, 0))), "12.0.0" },
        { "no version command", Thin(Command(LcSegment64, new uint[16])), null },
        { "universal: the highest slice", Fat(Thin(BuildVersion(MacOs, Packed(11, 0))), Thin(BuildVersion(MacOs, Packed(13, 1)))), "13.1.0" },
        { "not a Mach-O (an ELF)", [0x7f, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0, 0, 0, 0, 0], null },
        // A Java class file starts with the same bytes as a universal file; its next word is a version.
        { "a Java class", [0xca, 0xfe, 0xba, 0xbe, 0, 0, 0, 65, 0, 0, 0, 0], null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_minimum_is_read_from_the_load_commands(string what, byte[] file, string? minimum)
    {
        _ = what;
        Assert.Equal(minimum, MachO.MinimumMacOs(file)?.ToString());
    }

    [Fact]
    public void A_load_command_running_past_the_end_is_refused_rather_than_read_as_no_minimum()
    {
        var file = Thin(BuildVersion(MacOs, Packed(15, 0)));
        // Overwrites the size of the first command, which starts right after the 32-byte header.
        // 4000 runs far past the end of this 56-byte file.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(32 + 4), 4000);
        Assert.Throws<InvalidDataException>(() => MachO.MinimumMacOs(file));
    }

    /// <summary>
    /// A zero patch is dropped but a zero minor stays: 14.0.0 is written as 14.0.
    /// </summary>
    [Theory]
    [InlineData(14, 0, 0, "14.0")]
    [InlineData(15, 4, 0, "15.4")]
    [InlineData(13, 5, 2, "13.5.2")]
    public void Info_plist_gets_major_minor_and_a_patch_only_where_there_is_one(int major, int minor, int patch, string written) =>
        Assert.Equal(written, MachO.Format(new Version(major, minor, patch)));

    [Fact]
    public void The_raylib_that_the_bundle_ships_needs_a_newer_macOS_than_the_runtime()
    {
        // The library the Mac build carries, as restored for this project: the reason the bundle
        // cannot simply declare the runtime's floor.
        var versions = System.Xml.Linq.XDocument.Load(LauncherEntryTests.Repo("Directory.Packages.props"));
        // Single throws if the package is missing or listed twice, so the test cannot pick a wrong
        // version.
        var version = versions.Descendants("PackageVersion").Single(e => (string?)e.Attribute("Include") == "Raylib-cs").Attribute("Version")!.Value;
        var dylib = Path.Combine(PackageFolder(), "raylib-cs", version, "runtimes", "osx-arm64", "native", "libraylib.dylib");
        Assert.True(File.Exists(dylib), dylib);
        var minimum = MachO.MinimumMacOs(File.ReadAllBytes(dylib));
        Assert.NotNull(minimum);
        // Version treats a missing third part as lower than zero, so a minimum of exactly 14.0.0
        // passes.
        Assert.True(minimum >= new Version(14, 0), $"raylib names macOS {minimum}");
    }

    /// <summary>
    /// An empty NUGET_PACKAGES counts as unset and leads to the default folder under the user's
    /// profile.
    /// </summary>
    internal static string PackageFolder() =>
        Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } set
            ? set
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
}
