using System.Xml.Linq;
using Vellmora.Desktop.Os;

namespace Vellmora.Desktop.Tests.Packaging;

/// <summary>
/// The launcher entry and the AppStream metainfo under packaging/linux agree with the program they
/// describe; desktop-file-validate and appstreamcli check their form in CI.
/// </summary>
public sealed class LauncherEntryTests
{
    internal static string Repo(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vellmora.sln"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("Vellmora.sln not found above " + AppContext.BaseDirectory);
    }

    private static Dictionary<string, string> Entry()
    {
        var lines = File.ReadAllLines(Repo("packaging", "linux", "org.vellmora.Vellmora.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        // Splitting at the first '=' lets a value contain further ones, and ToDictionary throws if
        // a key appears twice.
        return lines.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
    }

    [Fact]
    public void The_entry_starts_the_command_on_path_with_the_packaged_icon_and_claims_the_game_windows_class()
    {
        var entry = Entry();
        Assert.Equal("vellmora", entry["Exec"]);
        // The package installs the PNGs as hicolor's "vellmora".
        Assert.Equal("vellmora", entry["Icon"]);
        // A desktop groups the running window under this entry by its class, which never carries the version.
        Assert.Equal(DesktopInfo.WindowClass, entry["StartupWMClass"]);
        Assert.Equal("Game;LogicGame;", entry["Categories"]);
    }

    [Fact]
    public void The_metainfo_names_the_entry_and_its_newest_release_is_this_build()
    {
        var doc = XDocument.Load(Repo("packaging", "linux", "org.vellmora.Vellmora.metainfo.xml"));
        var component = doc.Root!;
        var id = component.Element("id")!.Value;
        Assert.Equal(id + ".desktop", component.Element("launchable")!.Value);
        Assert.True(File.Exists(Repo("packaging", "linux", id + ".desktop")));
        // First takes document order, so the release for a new version has to be put at the top of
        // the list.
        var newest = component.Element("releases")!.Elements("release").First();
        Assert.Equal(DesktopInfo.Version, newest.Attribute("version")!.Value);
    }

    [Fact]
    public void The_macOS_bundle_starts_the_program_with_the_shipped_icon_under_the_same_id()
    {
        var plist = XDocument.Load(Repo("packaging", "macos", "Info.plist"));
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        string Value(string key) => (string)keys[keys.FindIndex(e => e.Name == "key" && e.Value == key) + 1];

        Assert.Equal(typeof(DesktopInfo).Assembly.GetName().Name, Value("CFBundleExecutable"));
        Assert.Equal(Vellmora.Desktop.Branding.AppIcon.IcnsName, Value("CFBundleIconFile"));
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        var metainfo = XDocument.Load(Repo("packaging", "linux", "org.vellmora.Vellmora.metainfo.xml"));
        Assert.Equal(metainfo.Root!.Element("id")!.Value, Value("CFBundleIdentifier"));
        // tools/package.sh puts the version in, and the oldest macOS that the bundled files load on.
        Assert.Equal("@VERSION@", Value("CFBundleShortVersionString"));
        Assert.Equal("@MINIMUM_MACOS@", Value("LSMinimumSystemVersion"));
    }

    /// <summary>
    /// A software centre follows every address the metainfo gives; a reserved name never resolves,
    /// and offline validation does not notice.
    /// </summary>
    [Theory]
    [InlineData("org.vellmora.Vellmora.metainfo.xml")]
    [InlineData("org.vellmora.Vellmora.desktop")]
    public void The_launcher_files_give_no_address_that_cannot_exist(string file)
    {
        var text = File.ReadAllText(Repo("packaging", "linux", file));
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, @"[a-z]+://([^/""<\s:]+)|@([^\s>""<]+)"))
        {
            var host = (m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value).ToLowerInvariant();
            Assert.False(host == "localhost" || host.EndsWith(".localhost", StringComparison.Ordinal)
                || new[] { ".example", ".invalid", ".test", ".local" }.Any(t => host.EndsWith(t, StringComparison.Ordinal))
                || host is "example.com" or "example.org" or "example.net", $"{file} gives {m.Value}");
        }
    }

    [Fact]
    public void The_metainfo_names_the_licence_the_repository_carries()
    {
        var metainfo = XDocument.Load(Repo("packaging", "linux", "org.vellmora.Vellmora.metainfo.xml"));
        Assert.Equal("MIT", metainfo.Root!.Element("project_license")!.Value);
        Assert.StartsWith("MIT License\n", File.ReadAllText(Repo("LICENSE")).ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }
}
