using System.Text.Json.Nodes;
using Vellmora.Packaging;

namespace Vellmora.Desktop.Tests.Packaging;

/// <summary>
/// The notices and the Debian copyright file come from what the restore resolved for a platform,
/// read out of each package's own folder. A small package folder here holds each kind of package a
/// real build meets.
/// </summary>
public sealed class NoticesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not see each other's
    /// packages, and Dispose removes the folder even after a failed assertion.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vellmora-notices-").FullName;
    private string Packages => Path.Combine(_root, "packages");
    private const string Rid = "linux-x64";
    /// <summary>
    /// Two packages get this very text, so a test can demand that the notices hold it once. The
    /// closing newline is part of what Count looks for.
    /// </summary>
    private const string SharedNotice = "Notices for the parts this package took from others.\n";

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Writes a package as NuGet's packages folder holds it: lower-case id, then version, then the
    /// nuspec. The license argument is spliced in as raw XML, so callers pass whole elements. Extra
    /// files go straight into the version folder; a name with a subfolder would fail, because that
    /// folder does not exist yet.
    /// </summary>
    private void Package(string id, string version, string license, params (string Name, string Text)[] files)
    {
        var dir = Path.Combine(Packages, id.ToLowerInvariant(), version);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, id.ToLowerInvariant() + ".nuspec"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd">
              <metadata>
                <id>{id}</id>
                <version>{version}</version>
                <authors>{id} authors</authors>
                {license}
                <projectUrl>https://example.org/{id}</projectUrl>
                <copyright>Copyright {id} authors</copyright>
              </metadata>
            </package>
            """);
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(dir, name), text);
    }

    /// <summary>
    /// The address ends in the licence name itself. A package that brings no text is expected to
    /// show that name and address in the notices.
    /// </summary>
    private static string Expression(string spdx) => $"""<license type="expression">{spdx}</license><licenseUrl>https://licenses.nuget.org/{spdx}</licenseUrl>""";

    /// <summary>The restore's view: which packages give files to the build, and which only build it.</summary>
    private string Assets()
    {
        Package("Lib.Managed", "1.0.0", Expression("MIT"));
        Package("Lib.WithFile", "2.0.0", """<license type="file">docs/COPYING.txt</license>""");
        // Package makes just the version folder and WriteAllText creates no folders, so docs has
        // to be made before the licence file the nuspec points at.
        Directory.CreateDirectory(Path.Combine(Packages, "lib.withfile", "2.0.0", "docs"));
        File.WriteAllText(Path.Combine(Packages, "lib.withfile", "2.0.0", "docs", "COPYING.txt"), "The WithFile licence.\n");
        // This package has no text of its own. Its expression equals a file name in
        // CommonLicences, which is where its text has to come from.
        Package("Lib.Apache", "3.0.0", Expression("Apache-2.0"));
        Package("Lib.NoticeA", "1.0.0", Expression("MIT"), ("THIRD-PARTY-NOTICES.TXT", SharedNotice));
        Package("Lib.NoticeB", "1.0.0", Expression("MIT"), ("THIRD-PARTY-NOTICES.TXT", SharedNotice));
        Package("Raylib-cs", "7.0.2", Expression("Zlib"));
        // Build.Tool and Meta.Package have folders and nuspecs as complete as the others, so if
        // they are left out it is because of their entries in the assets file below, not because a
        // folder is missing.
        Package("Build.Tool", "1.0.0", Expression("MIT"));
        Package("Meta.Package", "1.0.0", Expression("MIT"));
        Package("Microsoft.NETCore.App.Runtime.linux-x64", "10.0.1", Expression("MIT"), ("LICENSE.TXT", "The runtime's licence.\n"));
        // The restore downloads this compiler pack and the Windows runtime as well, but neither
        // belongs in a linux-x64 program, so both must be dropped.
        Package("Microsoft.NETCore.App.Crossgen2.linux-x64", "10.0.1", Expression("MIT"));
        Package("Microsoft.NETCore.App.Runtime.win-x64", "10.0.1", Expression("MIT"));

        // In an assets file the paths are the keys and their values are property objects, which
        // may be empty. Files turns a list of paths into that shape.
        JsonObject Runtime(params string[] paths) => new() { ["type"] = "package", ["runtime"] = Files(paths) };
        JsonObject Files(string[] paths) { var o = new JsonObject(); foreach (var p in paths) o[p] = new JsonObject(); return o; }
        // Keys are id/version and lead to the package folder once the id is in lower case. Three
        // entries must not count: Build.Tool has build files but no runtime or native ones,
        // Meta.Package lists just "_._", NuGet's marker for an empty folder, and Vellmora.Game has
        // a dll but is of type project, with no package folder to read.
        var target = new JsonObject
        {
            ["Lib.Managed/1.0.0"] = Runtime("lib/net8.0/Lib.Managed.dll"),
            ["Lib.WithFile/2.0.0"] = Runtime("lib/net8.0/Lib.WithFile.dll"),
            ["Lib.Apache/3.0.0"] = Runtime("lib/net8.0/Lib.Apache.dll"),
            ["Lib.NoticeA/1.0.0"] = Runtime("lib/net8.0/Lib.NoticeA.dll"),
            ["Lib.NoticeB/1.0.0"] = Runtime("lib/net8.0/Lib.NoticeB.dll"),
            ["Raylib-cs/7.0.2"] = new JsonObject
            {
                ["type"] = "package",
                ["runtime"] = Files(["lib/net8.0/Raylib-cs.dll"]),
                ["native"] = Files(["runtimes/linux-x64/native/libraylib.so"]),
            },
            ["Build.Tool/1.0.0"] = new JsonObject { ["type"] = "package", ["build"] = Files(["build/Build.Tool.targets"]) },
            ["Meta.Package/1.0.0"] = Runtime("lib/netstandard2.0/_._"),
            ["Vellmora.Game/1.0.0"] = new JsonObject { ["type"] = "project", ["runtime"] = Files(["bin/placeholder/Vellmora.Game.dll"]) },
        };
        // The version is a range with equal ends, as NuGet writes an exact download. The folder is
        // named plain 10.0.1, so the reader has to take the version out of the brackets.
        JsonObject Download(string name) => new() { ["name"] = name, ["version"] = "[10.0.1, 10.0.1]" };
        // The target without a platform is left empty, so a reader that took net10.0 instead of
        // net10.0/linux-x64 would find no packages. The runtime pack appears in neither target; it
        // is found through downloadDependencies under the framework.
        var doc = new JsonObject
        {
            ["targets"] = new JsonObject { ["net10.0"] = new JsonObject(), ["net10.0/" + Rid] = target },
            ["packageFolders"] = new JsonObject { [Packages + "/"] = new JsonObject() },
            ["project"] = new JsonObject
            {
                ["frameworks"] = new JsonObject
                {
                    ["net10.0"] = new JsonObject
                    {
                        ["downloadDependencies"] = new JsonArray(
                            Download("Microsoft.NETCore.App.Runtime.linux-x64"),
                            Download("Microsoft.NETCore.App.Crossgen2.linux-x64"),
                            Download("Microsoft.NETCore.App.Runtime.win-x64")),
                    },
                },
            },
        };
        var path = Path.Combine(_root, "project.assets.json");
        File.WriteAllText(path, doc.ToJsonString());
        return path;
    }

    /// <summary>
    /// A folder laid out like Debian's common-licenses, one file per licence name. It has no MIT or
    /// Zlib file, so packages under those licences get no text from here.
    /// </summary>
    private string CommonLicences()
    {
        var dir = Path.Combine(_root, "common-licenses");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Apache-2.0"), "The standard Apache text.\n");
        return dir;
    }

    private string Font()
    {
        var path = Path.Combine(_root, "Font-LICENSE.txt");
        File.WriteAllText(path, "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/\nUpstream-Name: A font\n\nFiles: *\nCopyright: The font's foundry\nLicense: font-licence\n Use it freely.\n .\n Keep this notice.\n\nFiles: src/*\nCopyright: Someone else\nLicense: other\n");
        return path;
    }

    [Fact]
    public void Only_the_packages_that_give_the_build_files_and_this_platforms_runtime_are_listed()
    {
        var ids = Bundle.Read(Assets(), Rid, CommonLicences()).Select(p => p.Id).ToList();

        // Seven of the eleven package folders remain. The comparison covers order too, so
        // Bundle.Read has to return the packages sorted by id.
        Assert.Equal(["Lib.Apache", "Lib.Managed", "Lib.NoticeA", "Lib.NoticeB", "Lib.WithFile", "Microsoft.NETCore.App.Runtime.linux-x64", "Raylib-cs"], ids);
    }

    [Fact]
    public void A_package_trimming_removed_whole_is_left_out_of_an_il_build()
    {
        var assets = Assets();
        var published = Path.Combine(_root, "published");
        Directory.CreateDirectory(published);
        // Lib.Apache.dll is the one library missing here, as if trimming had removed it. The files
        // are empty, so a package can be matched by file name alone.
        foreach (var dll in new[] { "vellmora.dll", "Lib.Managed.dll", "Lib.WithFile.dll", "Lib.NoticeA.dll", "Lib.NoticeB.dll" })
            File.WriteAllText(Path.Combine(published, dll), "");
        File.WriteAllText(Path.Combine(published, "libraylib.so"), "");

        var ids = Bundle.Read(assets, Rid, null, published).Select(p => p.Id).ToList();

        Assert.DoesNotContain("Lib.Apache", ids);
        // A package kept only for its native library still counts.
        Assert.Contains("Raylib-cs", ids);
        // The published folder holds no file of the runtime pack, yet the pack must stay, so the
        // check against published files must not apply to it.
        Assert.Contains("Microsoft.NETCore.App.Runtime.linux-x64", ids);
    }

    [Fact]
    public void Each_package_brings_its_own_texts_or_the_systems_standard_one_or_else_its_licence_name_and_address()
    {
        // ToDictionary throws on a repeated key, so this also shows that no package is returned
        // twice.
        var byId = Bundle.Read(Assets(), Rid, CommonLicences()).ToDictionary(p => p.Id);

        Assert.Equal("The WithFile licence.\n", Assert.Single(byId["Lib.WithFile"].Texts).Text);
        Assert.Equal("The standard Apache text.\n", Assert.Single(byId["Lib.Apache"].Texts).Text);
        // Neither the package nor the common folder has a text for MIT. An empty list is the
        // expected answer, and it is what leads to the name and address checked in the notices
        // below.
        Assert.Empty(byId["Lib.Managed"].Texts);
        Assert.Equal(["libraylib.so"], byId["Raylib-cs"].NativeFiles);

        // A dictionary promises no order, so the packages are sorted by id again before they are
        // written.
        var text = Notices.Text("0.1.0", Rid, byId.Values.OrderBy(p => p.Id, StringComparer.Ordinal).ToList(), [Font()]);
        Assert.Contains("MIT (the package gives only the name; the text: https://licenses.nuget.org/MIT)", text);
        Assert.Contains("https://example.org/Lib.Managed", text);
        // The native code inside Raylib-cs is named with its own projects' licences.
        Assert.Contains("raylib, the window, drawing, input and sound library (in libraylib.so, from Raylib-cs)", text);
        Assert.Contains("GLFW", text);
        // These words come from the font file passed as the last argument, not from a package.
        Assert.Contains("Use it freely.", text);
    }

    [Fact]
    public void A_text_two_packages_share_is_written_once_and_both_point_at_it()
    {
        var packages = Bundle.Read(Assets(), Rid, CommonLicences());
        var text = Notices.Text("0.1.0", Rid, packages, []);

        Assert.Equal(1, Count(text, SharedNotice));
        // Cuts the notices down to start at the entry for Lib.NoticeA. Were the entry missing,
        // IndexOf would give -1 and the slice would throw, which fails the test as well.
        var number = text[(text.IndexOf("Lib.NoticeA 1.0.0\n", StringComparison.Ordinal))..];
        // The 6 is the length of "Texts:". What remains of that line is the reference by which the
        // entry points at its text, and the next assertion looks for the same reference at the
        // head of the shared text, followed by both package names.
        var reference = number[(number.IndexOf("Texts:", StringComparison.Ordinal) + 6)..].Split('\n')[0].Trim();
        Assert.Contains(reference + ", of Lib.NoticeA 1.0.0, Lib.NoticeB 1.0.0", text);
    }

    [Fact]
    public void Asking_for_a_platform_the_restore_did_not_resolve_says_so()
    {
        // The assets file has a target for linux-x64 alone. An unknown platform must raise an
        // error that names it, not give an empty list that would pass for a program without
        // packages.
        var error = Assert.Throws<InvalidDataException>(() => Bundle.Read(Assets(), "osx-arm64", null));
        Assert.Contains("osx-arm64", error.Message);
    }

    /// <summary>
    /// Debian's rules for the format: paragraphs of fields, continuation lines indented, empty lines
    /// in a text written " .", and every licence a Files paragraph names given a text, inline or in
    /// a License paragraph of its own.
    /// </summary>
    [Fact]
    public void The_copyright_file_is_machine_readable_and_every_licence_it_names_has_a_text()
    {
        var packages = Bundle.Read(Assets(), Rid, CommonLicences());
        var copyright = Notices.DebianCopyright("A Maintainer <a@example.org>", "usr/lib/vellmora", packages,
            "MIT License\n\nPermission is hereby granted.\n", [Font()], "/usr/share/doc/vellmora/THIRD-PARTY-NOTICES.gz");

        // An empty line ends a paragraph, so splitting on two newlines is enough as long as empty
        // lines inside texts are written " .". The trailing newlines go first, or a last empty
        // paragraph would reach Fields and fail there.
        var paragraphs = copyright.TrimEnd('\n').Split("\n\n").Select(Fields).ToList();
        Assert.StartsWith("https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/", paragraphs[0]["Format"]);
        var files = paragraphs.Where(p => p.ContainsKey("Files")).ToList();
        // Paragraphs with a License but no Files define a licence once for those that just name
        // it. The key is the first line, and ToDictionary throws if a licence is defined twice.
        var standalone = paragraphs.Where(p => !p.ContainsKey("Files") && p.ContainsKey("License"))
            .ToDictionary(p => p["License"].Split('\n')[0].Trim(), p => p["License"]);
        foreach (var p in files)
        {
            Assert.True(p.ContainsKey("Copyright"), "a Files paragraph without Copyright: " + p["Files"]);
            var license = p["License"];
            // The first line may join several licences: "MIT and Zlib" gives two names, and both
            // need a text. Fields keeps continuation lines after a newline, so a newline in the
            // value means the text stands in the paragraph itself.
            var names = license.Split('\n')[0].Split(" and ").Select(n => n.Trim()).ToList();
            var inline = license.Contains('\n');
            foreach (var name in names)
                Assert.True(inline || (standalone.TryGetValue(name, out var t) && t.Contains('\n')), $"no text for {name} in {p["Files"]}");
        }
        // Single demands exactly one paragraph whose licence starts with Zlib, and it must cover
        // the native library at its installed path.
        Assert.Equal("usr/lib/vellmora/libraylib.so", files.Single(p => p["License"].StartsWith("Zlib", StringComparison.Ordinal))["Files"]);
        Assert.Contains(files, p => p["Files"] == "usr/lib/vellmora/assets/fonts/*" && p["License"].StartsWith("font-licence", StringComparison.Ordinal));
        Assert.Contains("/usr/share/common-licenses/Apache-2.0", standalone["Apache-2.0"]);
        // The MIT text passed in has an empty line, which must come out as an indented dot or it
        // would end the paragraph early.
        Assert.Contains("\n .\n", copyright);
        // Only the first Files paragraph of the font's own file is the font's.
        Assert.DoesNotContain("Someone else", copyright);
    }

    /// <summary>A paragraph's fields; a continuation line joins its field's value after a newline.</summary>
    private static Dictionary<string, string> Fields(string paragraph)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        string? last = null;
        foreach (var line in paragraph.Split('\n'))
        {
            Assert.False(line.Length == 0, "an empty line inside a paragraph");
            // A leading space marks a continuation, so this test comes before the search for a
            // colon: a licence text may contain colons of its own.
            if (line[0] == ' ')
            {
                Assert.NotNull(last);
                Assert.False(line.Trim().Length == 0, "an empty continuation line (Debian writes it ' .')");
                // Just the one marker space is removed, so deeper indentation survives and an
                // empty line stays as ".".
                fields[last!] += "\n" + line[1..];
                continue;
            }
            // The first colon splits the line, so an address in the value keeps its own. Above
            // zero rejects both a line without a colon and one with an empty field name.
            var colon = line.IndexOf(':');
            Assert.True(colon > 0, "not a field: " + line);
            last = line[..colon];
            Assert.False(fields.ContainsKey(last), "a field twice: " + last);
            fields[last] = line[(colon + 1)..].Trim();
        }
        return fields;
    }

    private static int Count(string text, string part)
    {
        var n = 0;
        // The search goes on after the end of each match, so overlapping matches are not counted.
        // The part must not be empty, or the position would stand still and the loop would not
        // end.
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
