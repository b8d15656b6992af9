/*
 * Checks how DataFolder.Resolve picks the data folder and how DataFolder.Ensure creates it.
 * Resolve takes the explicit folder, a variable lookup and the operating system as arguments, so
 * tables of made-up variables can exercise the Linux, macOS and Windows rules on one machine
 * without changing its environment. Input that gives no usable folder must surface as a
 * DataFolderException whose message tells the player what to change. The Ensure test works on real
 * files inside a TempFolder.
 */
using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Hosting;

public sealed class DataFolderTests
{
    /// <summary>
    /// An empty or relative XDG_DATA_HOME counts as unset, so those rows fall back to .local/share
    /// under HOME. The macOS row sets the variable to prove that it has no effect there.
    /// </summary>
    public static TheoryData<DesktopOs, string?, string?, string?, string> Cases => new()
    {
        // os, XDG_DATA_HOME, HOME, LOCALAPPDATA, expected
        { DesktopOs.Linux, "/data/xdg", "/home/ann", null, "/data/xdg/vellmora" },
        { DesktopOs.Linux, null, "/home/ann", null, "/home/ann/.local/share/vellmora" },
        { DesktopOs.Linux, "", "/home/ann", null, "/home/ann/.local/share/vellmora" },
        { DesktopOs.Linux, "relative/xdg", "/home/ann", null, "/home/ann/.local/share/vellmora" },
        { DesktopOs.MacOs, "/data/xdg", "/Users/ann", null, "/Users/ann/Library/Application Support/Vellmora" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_default_folder_follows_the_platform_rules(DesktopOs os, string? xdg, string? home, string? localAppData, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home, ["LOCALAPPDATA"] = localAppData };
        // The null first argument means no explicit folder was given, and GetValueOrDefault
        // answers null for a variable missing from the table, just like one that is not set.
        Assert.Equal(expected, DataFolder.Resolve(null, k => env.GetValueOrDefault(k), os));
    }

    /// <summary>
    /// A trailing separator must not be doubled, and a LOCALAPPDATA that is not absolute, such as
    /// "AppData", is passed over for AppData\Local under USERPROFILE.
    /// </summary>
    public static TheoryData<string?, string?, string> WindowsCases => new()
    {
        // LOCALAPPDATA, USERPROFILE, expected: Windows' own separators and absolute forms, whatever runs the test.
        { @"C:\Users\ann\AppData\Local", null, @"C:\Users\ann\AppData\Local\Vellmora" },
        { @"D:\Profiles\ann\Local\", @"C:\Users\ann", @"D:\Profiles\ann\Local\Vellmora" },
        { @"\\server\profiles\ann", null, @"\\server\profiles\ann\Vellmora" },
        { "AppData", @"C:\Users\ann", @"C:\Users\ann\AppData\Local\Vellmora" },
        { null, @"E:\ann", @"E:\ann\AppData\Local\Vellmora" },
    };

    [Theory]
    [MemberData(nameof(WindowsCases))]
    public void On_Windows_the_folder_is_in_the_local_application_data_with_windows_paths(string? localAppData, string? profile, string expected)
    {
        // XDG_DATA_HOME and HOME belong to other systems and are not looked at.
        var env = new Dictionary<string, string?>
        {
            ["LOCALAPPDATA"] = localAppData, ["USERPROFILE"] = profile, ["XDG_DATA_HOME"] = "/data/xdg", ["HOME"] = "/home/ann",
        };
        Assert.Equal(expected, DataFolder.Resolve(null, k => env.GetValueOrDefault(k), DesktopOs.Windows));
    }

    [Theory]
    [InlineData(DesktopOs.Windows, "LOCALAPPDATA")]
    [InlineData(DesktopOs.MacOs, "HOME")]
    public void Without_the_variables_another_system_is_told_to_use_data_dir(DesktopOs os, string variable)
    {
        // The case for the system running the test ends here and passes without asserting
        // anything.
        if (os == DesktopOsInfo.Current) return;
        // A Unix path is not a Windows one, and a Windows path is not a macOS one.
        var env = new Dictionary<string, string?> { ["LOCALAPPDATA"] = "/home/ann/.local/share", ["HOME"] = @"C:\Users\ann" };
        // USERPROFILE is absent from the table, so Windows has no profile to fall back on once
        // LOCALAPPDATA is rejected.
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(null, k => env.GetValueOrDefault(k), os));
        Assert.Contains(variable, e.Message);
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void An_explicit_folder_wins_and_is_made_absolute()
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/data/xdg" };
        // The expected path is computed because a relative explicit folder resolves against the
        // current directory, unlike a relative XDG_DATA_HOME, which is ignored.
        Assert.Equal(Path.GetFullPath("saves/one"), DataFolder.Resolve("saves/one", k => env.GetValueOrDefault(k), DesktopOs.Linux));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("bad\0name")]
    public void An_unusable_explicit_folder_is_refused_with_a_reason(string dir)
    {
        // An empty or blank folder is an error, not a request for the default; a NUL character
        // cannot be part of a path.
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(dir, _ => null, DesktopOs.Linux));
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void Ensure_creates_missing_folders_and_refuses_a_file_in_the_way()
    {
        using var temp = new TempFolder();
        var nested = temp.File("a/b/c");
        // Ensure returns the path it was given, after creating all three missing levels.
        Assert.Equal(nested, DataFolder.Ensure(nested));
        Assert.True(Directory.Exists(nested));

        var file = temp.File("taken");
        File.WriteAllText(file, "x");
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Ensure(file));
        Assert.Contains(file, e.Message);
        // The unchanged content shows that the refusal neither replaced nor emptied the file.
        Assert.Equal("x", File.ReadAllText(file));
    }
}
