using System.Text.Json;
using System.Xml.Linq;

namespace Vellmora.Packaging;

/// <summary>One NuGet package whose files end up in a build, with what its .nuspec and folder say of its licence.</summary>
internal sealed record BundledPackage(
    string Id, string Version, string? LicenseExpression, string? LicenseUrl, string? ProjectUrl,
    string? Copyright, string? Authors, IReadOnlyList<LicenceText> Texts, IReadOnlyList<string> NativeFiles);

/// <summary>A licence or notice file as a package ships it.</summary>
internal sealed record LicenceText(string FileName, string Text);

/// <summary>A native library that a package ships already built, under its own authors' licence.</summary>
internal sealed record NativeComponent(string Name, string FromPackage, string License, string Url, string Note);

/// <summary>What a build for one platform bundles, read from the restore's project.assets.json.</summary>
internal static class Bundle
{
    // The packages name no licence for the native code they carry; these are the upstream projects'.
    public static readonly IReadOnlyList<NativeComponent> NativeComponents =
    [
        new("raylib", "Raylib-cs", "Zlib", "https://www.raylib.com/", "the window, drawing, input and sound library"),
        new("GLFW", "Raylib-cs", "Zlib", "https://www.glfw.org/", "built into the raylib library for windows and input"),
        new("SQLite", "SQLitePCLRaw.lib.e_sqlite3", "public-domain", "https://sqlite.org/copyright.html", "the database engine of the save, built as e_sqlite3"),
    ];

    // The runtime packs the SDK adds to a self-contained build (they are downloads, not references).
    private static bool IsShippedPack(string name) =>
        name.StartsWith("Microsoft.NETCore.App.Runtime.", StringComparison.OrdinalIgnoreCase)
        || name.StartsWith("Microsoft.NETCore.App.Host.", StringComparison.OrdinalIgnoreCase)
        || (name.StartsWith("runtime.", StringComparison.OrdinalIgnoreCase) && name.EndsWith(".Microsoft.DotNet.ILCompiler", StringComparison.OrdinalIgnoreCase));

    private static readonly string[] TextNames = ["LICENSE", "LICENCE", "LICENSE.txt", "LICENSE.md", "LICENCE.txt", "THIRD-PARTY-NOTICES.txt", "ThirdPartyNotices.txt", "NOTICE", "NOTICE.txt"];

    /// <summary>
    /// The packages with files in the build for <paramref name="rid"/>: those with run-time or
    /// native assets (not build tools, analyzers or empty placeholders), and the runtime packs.
    /// </summary>
    /// <remarks>
    /// Given the published folder of an IL build, a package whose every file trimming removed is
    /// left out; a native build compiles them all into one program, so nothing there tells.
    /// </remarks>
    public static List<BundledPackage> Read(string assetsJson, string rid, string? commonLicences, string? publishDir = null)
    {
        var present = publishDir is not null && Directory.Exists(publishDir) && Directory.GetFiles(publishDir, "*.dll").Length > 0
            ? Directory.GetFiles(publishDir).Select(Path.GetFileName).ToHashSet(StringComparer.OrdinalIgnoreCase)
            : null;
        using var doc = JsonDocument.Parse(File.ReadAllText(assetsJson));
        var root = doc.RootElement;
        var folders = root.GetProperty("packageFolders").EnumerateObject().Select(p => p.Name).ToList();
        if (folders.Count == 0) throw new InvalidDataException("project.assets.json names no package folder");
        var target = root.GetProperty("targets").EnumerateObject().FirstOrDefault(t => t.Name.EndsWith("/" + rid, StringComparison.Ordinal));
        if (target.Value.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"project.assets.json has no target for {rid}: restore or publish for it first");

        var found = new List<(string Id, string Version, List<string> Native)>();
        foreach (var entry in target.Value.EnumerateObject())
        {
            if (!entry.Value.TryGetProperty("type", out var type) || type.GetString() != "package") continue;
            var shipped = new List<string>();
            var native = new List<string>();
            foreach (var kind in new[] { "runtime", "native" })
                if (entry.Value.TryGetProperty(kind, out var assets))
                    foreach (var asset in assets.EnumerateObject())
                        if (!asset.Name.EndsWith("/_._", StringComparison.Ordinal))
                        {
                            shipped.Add(asset.Name);
                            if (kind == "native") native.Add(asset.Name[(asset.Name.LastIndexOf('/') + 1)..]);
                        }
            if (shipped.Count == 0) continue;
            if (present is not null && !shipped.Any(a => present.Contains(a[(a.LastIndexOf('/') + 1)..]))) continue;
            var slash = entry.Name.IndexOf('/');
            found.Add((entry.Name[..slash], entry.Name[(slash + 1)..], native));
        }
        foreach (var framework in root.GetProperty("project").GetProperty("frameworks").EnumerateObject())
            if (framework.Value.TryGetProperty("downloadDependencies", out var downloads))
                foreach (var d in downloads.EnumerateArray())
                {
                    var name = d.GetProperty("name").GetString()!;
                    if (!IsShippedPack(name) || !name.Contains(rid, StringComparison.OrdinalIgnoreCase)) continue;
                    // "[10.0.12, 10.0.12]": an exact version.
                    var version = d.GetProperty("version").GetString()!.Trim('[', ']').Split(',')[0].Trim();
                    found.Add((name, version, []));
                }

        return found
            .DistinctBy(p => p.Id.ToLowerInvariant())
            .OrderBy(p => p.Id, StringComparer.OrdinalIgnoreCase)
            .Select(p => Describe(FindFolder(folders, p.Id, p.Version), p.Id, p.Version, p.Native, commonLicences))
            .ToList();
    }

    private static string FindFolder(List<string> folders, string id, string version)
    {
        foreach (var f in folders)
        {
            var dir = Path.Combine(f, id.ToLowerInvariant(), version.ToLowerInvariant());
            if (Directory.Exists(dir)) return dir;
        }
        throw new DirectoryNotFoundException($"{id} {version} is not in the package folder ({string.Join(", ", folders)})");
    }

    /// <summary>A package's licence as its own folder tells it.</summary>
    public static BundledPackage Describe(string folder, string id, string version, IReadOnlyList<string> native, string? commonLicences)
    {
        var nuspec = Directory.GetFiles(folder, "*.nuspec").SingleOrDefault()
            ?? throw new FileNotFoundException($"{id} {version} has no .nuspec in {folder}");
        var meta = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
        string? Field(string name) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim() is { Length: > 0 } v ? v : null;
        var license = meta.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        var kind = license?.Attribute("type")?.Value;

        var texts = new List<LicenceText>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        void Add(string path)
        {
            if (File.Exists(path) && seen.Add(Path.GetFileName(path)))
                texts.Add(new LicenceText(Path.GetFileName(path), File.ReadAllText(path).TrimEnd() + "\n"));
        }
        if (kind == "file" && license!.Value.Trim() is { Length: > 0 } inPackage) Add(Path.Combine(folder, inPackage));
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
            if (TextNames.Contains(Path.GetFileName(file), StringComparer.OrdinalIgnoreCase)) Add(file);
        var expression = kind == "expression" ? license!.Value.Trim() : null;
        // Only a licence's name: its standard text where this system keeps one (Debian's common-licenses).
        if (texts.Count == 0 && expression is not null && commonLicences is not null && IsPlainName(expression))
        {
            var common = Path.Combine(commonLicences, expression);
            if (File.Exists(common)) texts.Add(new LicenceText(common, File.ReadAllText(common).TrimEnd() + "\n"));
        }
        return new BundledPackage(id, version, expression, Field("licenseUrl"), Field("projectUrl"),
            Field("copyright"), Field("authors"), texts, native);
    }

    private static bool IsPlainName(string expression) => expression.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-');
}
