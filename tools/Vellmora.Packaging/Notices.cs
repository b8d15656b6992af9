using System.Security.Cryptography;
using System.Text;

namespace Vellmora.Packaging;

/// <summary>
/// Writes what a build bundles as a plain THIRD-PARTY-NOTICES file for the archives, and as a
/// Debian machine-readable copyright file for the package.
/// </summary>
internal static class Notices
{
    /// <summary>The licence and notice texts, each once, numbered in order of first use.</summary>
    private static List<(string Hash, LicenceText Text, List<string> Owners)> Texts(IReadOnlyList<BundledPackage> packages, IReadOnlyList<string> fontLicences)
    {
        var texts = new List<(string Hash, LicenceText Text, List<string> Owners)>();
        // Two texts are one entry when their contents hash alike, whatever their file names. If
        // package A ships a text as LICENSE and B ships the same one as LICENSE.txt, the entry
        // keeps A's file name and lists both owners.
        void Add(LicenceText t, string owner)
        {
            var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(t.Text)));
            var at = texts.FindIndex(x => x.Hash == hash);
            if (at < 0) texts.Add((hash, t, [owner]));
            else texts[at].Owners.Add(owner);
        }
        // Packages go first and fonts last, and this order fixes the numbers: a new text is
        // appended, so earlier numbers never shift.
        foreach (var p in packages)
            foreach (var t in p.Texts) Add(t, $"{p.Id} {p.Version}");
        // The trimming and single newline must stay the same as where Text builds its font
        // references. The lookup there goes by hash, so any difference would find no entry and
        // print number 0.
        foreach (var f in fontLicences) Add(new LicenceText(Path.GetFileName(f), File.ReadAllText(f).TrimEnd() + "\n"), "assets/fonts");
        return texts;
    }

    /// <summary>
    /// The property pattern covers both a package that isn't in the list and one without native
    /// files; either way the package id stands in for a file name. Only the first native file is
    /// used, so all components of one package get the same name.
    /// </summary>
    private static string NativeFileOf(NativeComponent c, IReadOnlyList<BundledPackage> packages) =>
        packages.FirstOrDefault(p => p.Id.Equals(c.FromPackage, StringComparison.OrdinalIgnoreCase)) is { NativeFiles.Count: > 0 } p
            ? p.NativeFiles[0] : c.FromPackage;

    public static string Text(string version, string rid, IReadOnlyList<BundledPackage> packages, IReadOnlyList<string> fontLicences)
    {
        var texts = Texts(packages, fontLicences);
        // Finds each text's number by hashing it again, since a LicenceText carries no number. The
        // index starts at zero and the printed number at one, so the first text is [1], matching
        // the headings in the Texts section.
        string Refs(IEnumerable<LicenceText> ts) => string.Join(", ", ts.Select(t =>
        {
            var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(t.Text)));
            return $"[{texts.FindIndex(x => x.Hash == hash) + 1}] {t.FileName}";
        }));

        var s = new StringBuilder();
        s.Append($"Third-party software in Vellmora {version} for {rid}\n\n");
        s.Append("Vellmora's own code is under the MIT licence, in LICENSE beside this file. The build also\n");
        s.Append("carries the software below, each under its own licence. The licence and notice files the\n");
        s.Append("packages ship follow the list, each text once.\n\n");
        s.Append("Packages\n--------\n");
        foreach (var p in packages)
        {
            s.Append($"{p.Id} {p.Version}\n");
            // The licence expression wins over the address. The address is added to it only when
            // the package has no text of its own, so that a reader can still reach the terms. A
            // package with neither gets no Licence line.
            if (p.LicenseExpression is not null)
                s.Append($"  Licence:   {p.LicenseExpression}{(p.Texts.Count == 0 && p.LicenseUrl is not null ? $" (the package gives only the name; the text: {p.LicenseUrl})" : "")}\n");
            else if (p.LicenseUrl is not null) s.Append($"  Licence:   {p.LicenseUrl}\n");
            if (p.Copyright is not null) s.Append($"  Copyright: {p.Copyright}\n");
            else if (p.Authors is not null) s.Append($"  Authors:   {p.Authors}\n");
            if (p.ProjectUrl is not null) s.Append($"  Project:   {p.ProjectUrl}\n");
            if (p.NativeFiles.Count > 0) s.Append($"  Native:    {string.Join(", ", p.NativeFiles)}\n");
            if (p.Texts.Count > 0) s.Append($"  Texts:     {Refs(p.Texts)}\n");
            s.Append('\n');
        }
        var natives = NativeComponents(packages);
        if (natives.Count > 0)
        {
            s.Append("Native libraries inside those packages\n--------------------------------------\n");
            foreach (var c in natives)
            {
                s.Append($"{c.Name}, {c.Note} (in {NativeFileOf(c, packages)}, from {c.FromPackage})\n");
                s.Append(c.License == "public-domain" ? "  Licence:   none: in the public domain\n" : $"  Licence:   {c.License}\n");
                s.Append($"  Project:   {c.Url}\n\n");
            }
        }
        // Without font licences the heading is left out as well, and the reference list can't come
        // out empty.
        if (fontLicences.Count > 0)
        {
            s.Append("Fonts\n-----\n");
            s.Append($"The fonts under assets/fonts: {Refs(fontLicences.Select(f => new LicenceText(Path.GetFileName(f), File.ReadAllText(f).TrimEnd() + "\n")))}\n\n");
        }
        s.Append("Texts\n=====\n");
        // Numbers run in list order, which is what Refs counted on, so this list must not be
        // sorted or filtered in between.
        for (var i = 0; i < texts.Count; i++)
        {
            var (_, t, owners) = texts[i];
            s.Append($"\n[{i + 1}] {t.FileName}, of {string.Join(", ", owners)}\n");
            s.Append(new string('-', 72)).Append('\n');
            // Line endings are made uniform only here, on output; the hashes were taken from the
            // text as it was read.
            s.Append(t.Text.ReplaceLineEndings("\n"));
        }
        return s.ToString();
    }

    /// <summary>
    /// Keeps the components whose package is in this build, in the order Bundle lists them.
    /// DebianCopyright relies on this filter when it looks the package up again without a fallback.
    /// </summary>
    private static List<NativeComponent> NativeComponents(IReadOnlyList<BundledPackage> packages) =>
        Bundle.NativeComponents.Where(c => packages.Any(p => p.Id.Equals(c.FromPackage, StringComparison.OrdinalIgnoreCase))).ToList();

    /// <summary>
    /// The package's copyright file in Debian's machine-readable format: the game's own files, the
    /// program with the runtime and libraries built into it, each native library and the fonts.
    /// </summary>
    public static string DebianCopyright(string maintainer, string installDir, IReadOnlyList<BundledPackage> packages,
        string ownLicence, IReadOnlyList<string> fontLicences, string noticesPath)
    {
        var s = new StringBuilder();
        s.Append("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/\n");
        s.Append("Upstream-Name: Vellmora\n");
        s.Append($"Upstream-Contact: {maintainer}\n");
        s.Append("Comment: A self-contained build: the .NET runtime and the libraries below are built into\n");
        s.Append($" the program or shipped beside it. Every licence and notice file their packages ship is in\n {noticesPath}.\n\n");

        // In this format the last paragraph that matches a file applies, so the catch-all comes
        // first and each later paragraph narrows it: the install directory, its assets, the native
        // files, then the fonts.
        s.Append("Files: *\nCopyright: The Vellmora developers\nLicense: MIT\n\n");

        // Packages without native files count as part of the program and share one paragraph; the
        // others are described per native file below.
        var managed = packages.Where(p => p.NativeFiles.Count == 0).ToList();
        var licences = new List<string>();
        void Note(string? l) { if (l is not null && !licences.Contains(l)) licences.Add(l); }
        foreach (var p in managed) Note(p.LicenseExpression);
        // The game's own code is in this paragraph too, so MIT has to be named even if no package
        // uses it. With only Apache-2.0 collected, the line reads "MIT and Apache-2.0".
        if (!licences.Contains("MIT")) licences.Insert(0, "MIT");
        s.Append($"Files: {installDir}/*\n");
        // The developers are put in front, which also guarantees Field its first line when there
        // are no managed packages. Packages that share a holder collapse into one line.
        s.Append(Field("Copyright", managed.Select(Holder).Prepend("The Vellmora developers").Distinct()));
        s.Append($"License: {string.Join(" and ", licences)}\n");
        s.Append(Field("Comment", ["The game with the runtime and libraries it is built from:"],
            managed.Select(p => $"{p.Id} {p.Version} ({p.LicenseExpression ?? p.LicenseUrl ?? "no licence named"})")));
        s.Append('\n');
        s.Append($"Files: {installDir}/assets/*\nCopyright: The Vellmora developers\nLicense: MIT\n\n");

        // Collects every licence name the paragraphs from package data use, so that each can get
        // its own License paragraph at the end.
        var used = new HashSet<string>(licences);
        // Components in the same file are grouped, because a path should have one paragraph naming
        // all its licences.
        foreach (var group in NativeComponents(packages).GroupBy(c => NativeFileOf(c, packages)))
        {
            var from = packages.First(p => p.Id.Equals(group.First().FromPackage, StringComparison.OrdinalIgnoreCase));
            var names = group.Select(c => c.License).Distinct().ToList();
            // The package's own licence joins those of the components inside it: a public-domain
            // component in an Apache-2.0 package gives "public-domain and Apache-2.0".
            if (from.LicenseExpression is not null && !names.Contains(from.LicenseExpression)) names.Add(from.LicenseExpression);
            foreach (var n in names) used.Add(n);
            s.Append($"Files: {installDir}/{group.Key}\n");
            s.Append(Field("Copyright", group.Select(c => $"the {c.Name} authors ({c.Url})").Append($"{Holder(from)} (the {from.Id} package)")));
            s.Append($"License: {string.Join(" and ", names)}\n");
            s.Append(Field("Comment", group.Select(c => $"{c.Name}: {c.Note}.")));
            s.Append('\n');
        }

        // Must follow the assets paragraph, whose pattern also matches the fonts.
        foreach (var f in fontLicences) s.Append(FontParagraph(f, $"{installDir}/assets/fonts/*"));

        s.Append("License: MIT\n").Append(Body(ownLicence));
        // MIT is skipped because its paragraph, with the game's own licence as body, was just
        // written. Ordinal order keeps the output the same whatever order the set yields.
        foreach (var name in used.Where(n => n != "MIT").Order(StringComparer.Ordinal))
        {
            s.Append($"\nLicense: {name}\n");
            s.Append(name switch
            {
                "Apache-2.0" => Body("On Debian systems, the complete text of the Apache License 2.0 is in\n/usr/share/common-licenses/Apache-2.0."),
                "public-domain" => Body("SQLite is in the public domain: https://sqlite.org/copyright.html"),
                _ => Body($"The packages name this licence only; its text: {packages.FirstOrDefault(p => p.LicenseExpression is not null && p.LicenseExpression == name)?.LicenseUrl ?? "https://spdx.org/licenses/" + name + ".html"}"),
            });
        }
        return s.ToString();
    }

    private static string Holder(BundledPackage p) => p.Copyright ?? p.Authors ?? p.Id;

    private static string Field(string name, IEnumerable<string> lines) => Field(name, [], lines);

    private static string Field(string name, IEnumerable<string> first, IEnumerable<string> lines)
    {
        var all = first.Concat(lines).ToList();
        return $"{name}: {all[0]}\n" + string.Concat(all.Skip(1).Select(l => $" {l}\n"));
    }

    /// <summary>A text as the body of a field: each line indented, an empty line written as " .".</summary>
    internal static string Body(string text) =>
        string.Concat(text.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n').Select(l => l.Trim().Length == 0 ? " .\n" : " " + l.TrimEnd() + "\n"));

    /// <summary>
    /// The font's licence file is itself in the machine-readable format: its "Files: *" paragraph
    /// is the one for the fonts here, moved to where the package installs them.
    /// </summary>
    private static string FontParagraph(string licenceFile, string files)
    {
        // Line endings are unified first, since the search for paragraphs splits on two bare
        // newlines.
        var text = File.ReadAllText(licenceFile).ReplaceLineEndings("\n");
        var paragraph = text.Split("\n\n").FirstOrDefault(p => p.StartsWith("Files: *\n", StringComparison.Ordinal));
        // A licence file without such a paragraph is carried whole, as the body of a custom
        // licence name.
        if (paragraph is null)
            return $"Files: {files}\nCopyright: see the licence\nLicense: custom-font-licence\n{Body(text)}\n";
        return "Files: " + files + paragraph["Files: *".Length..].TrimEnd('\n') + "\n\n";
    }
}
