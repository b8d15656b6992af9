/*
 * Defines a command line with five subcommands: macos-minimum, windows-resources, notices,
 * changelog and manpage. Each is built the same way: its options, a command that lists them, an
 * action, then registration on the root. The last line parses the arguments and runs the chosen
 * action, whose return value becomes the exit code. The actions hold little logic of their own:
 * they read files, pass the contents to MachO, WindowsResources, Bundle, Notices or DebianDocs,
 * and print or write the result.
 */
using System.CommandLine;
using Vellmora.Packaging;

// Reads what tools/package.sh needs from the builds it packs: what they bundle, and what their
// native files declare, so the package metadata says what the binaries need.
var root = new RootCommand("Vellmora packaging: reads the builds that tools/package.sh packs.");

var files = new Argument<string[]>("files") { Description = "The Mach-O files to read (others are passed over)", Arity = ArgumentArity.OneOrMore };
var atLeast = new Option<string>("--at-least") { Description = "A floor to declare even where the files ask less (what the runtime needs)", DefaultValueFactory = _ => "11.0" };
var macos = new Command("macos-minimum", "Prints the highest macOS minimum that the files' load commands name") { files, atLeast };
macos.SetAction(r =>
{
    // The floor is also the starting maximum, so the result can't drop below it. With a floor of
    // 11.0, files asking for 10.15 and 12.0 give 12.0, and a file asking for 10.15 alone gives
    // 11.0.
    var floor = Version.Parse(r.GetValue(atLeast)!);
    var highest = floor;
    foreach (var f in r.GetValue(files)!)
    {
        var found = MachO.MinimumMacOs(File.ReadAllBytes(f));
        // Null means no minimum was found in the file, which then has no say. Versions compare by
        // number, so 10.15 ranks above 10.9.
        if (found is not null && found > highest) highest = found;
    }
    Console.WriteLine(MachO.Format(highest));
    return 0;
});
root.Subcommands.Add(macos);

var exe = new Argument<string>("exe") { Description = "The Windows program" };
var icon = new Option<string?>("--icon") { Description = "The .ico file the program's icon group must match" };
var windows = new Command("windows-resources", "Prints a Windows program's icon and version resource; fails where it has no icon or it differs from --icon") { exe, icon };
windows.SetAction(r =>
{
    // What was found is printed before anything is checked, so a failing run still shows what the
    // program holds.
    var found = WindowsResources.Read(File.ReadAllBytes(r.GetValue(exe)!));
    foreach (var g in found.IconGroups) Console.WriteLine($"icon: {string.Join(' ', g)}");
    Console.WriteLine($"FileVersion (fixed): {found.FileVersion?.ToString() ?? "none"}");
    // Sorted by key, so the output doesn't depend on the order of the strings in the resource.
    foreach (var (k, v) in found.Strings.OrderBy(p => p.Key, StringComparer.Ordinal)) Console.WriteLine($"{k}: {v}");
    // Both parts are needed: a group only lists sizes, while the images are separate resources.
    if (found.IconGroups.Count == 0 || found.IconImages == 0)
    {
        Console.Error.WriteLine("windows-resources: the program has no icon");
        return 1;
    }
    // Compares the sizes in the .ico file with those of the first icon group. Both lists come back
    // sorted, so the order of entries inside either file doesn't matter. The check above has
    // already ensured that a first group exists. Without --icon this step is skipped.
    if (r.GetValue(icon) is { } ico && !WindowsResources.IcoSizes(File.ReadAllBytes(ico)).SequenceEqual(found.IconGroups[0]))
    {
        Console.Error.WriteLine($"windows-resources: the program's icon is not {ico}");
        return 1;
    }
    return 0;
});
root.Subcommands.Add(windows);

var assets = new Option<string>("--assets") { Description = "The restore's project.assets.json of the build", Required = true };
var rid = new Option<string>("--rid") { Description = "The platform of the build", Required = true };
var version = new Option<string>("--version") { Description = "The game's version", Required = true };
var fonts = new Option<string[]>("--font-licence") { Description = "A licence file of the bundled fonts (repeatable)", DefaultValueFactory = _ => [] };
// The default is worked out when the command runs: the system's directory where it exists,
// otherwise null, so the command also works on systems without one.
var common = new Option<string?>("--common-licences") { Description = "Where the system keeps standard licence texts", DefaultValueFactory = _ => Directory.Exists("/usr/share/common-licenses") ? "/usr/share/common-licenses" : null };
var output = new Option<string>("--out") { Description = "The THIRD-PARTY-NOTICES file to write", Required = true };
var copyright = new Option<string?>("--debian-copyright") { Description = "Also write the Debian package's copyright file here" };
var ownLicence = new Option<string>("--licence") { Description = "The game's own LICENSE", DefaultValueFactory = _ => "LICENSE" };
// This option object is shared with the changelog command, so a change to its default affects
// both.
var maintainer = new Option<string>("--maintainer") { Description = "The package's maintainer, the upstream contact", DefaultValueFactory = _ => "The Vellmora developers" };
var installDir = new Option<string>("--install-dir") { Description = "Where the package puts the program, for the copyright file", DefaultValueFactory = _ => "usr/lib/vellmora" };
var noticesAt = new Option<string>("--notices-path") { Description = "Where the package puts the notices file", DefaultValueFactory = _ => "/usr/share/doc/vellmora/THIRD-PARTY-NOTICES.gz" };
var published = new Option<string?>("--publish-dir") { Description = "The published build, to leave out packages trimming removed whole" };
var notices = new Command("notices", "Writes the notices of every package a build bundles, from the packages' own licence metadata and files")
    { assets, rid, version, fonts, common, output, copyright, ownLicence, maintainer, installDir, noticesAt, published };
notices.SetAction(r =>
{
    var packages = Bundle.Read(r.GetValue(assets)!, r.GetValue(rid)!, r.GetValue(common), r.GetValue(published));
    var fontFiles = r.GetValue(fonts)!;
    File.WriteAllText(r.GetValue(output)!, Notices.Text(r.GetValue(version)!, r.GetValue(rid)!, packages, fontFiles));
    if (r.GetValue(copyright) is { } deb)
        File.WriteAllText(deb, Notices.DebianCopyright(r.GetValue(maintainer)!, r.GetValue(installDir)!, packages,
            File.ReadAllText(r.GetValue(ownLicence)!), fontFiles, r.GetValue(noticesAt)!));
    // Packages without any licence text are reported on the error stream as a notice for whoever
    // runs the build; the exit code stays 0. Each is shown with its licence expression, else its
    // address, else a remark that none is named.
    var bare = packages.Where(p => p.Texts.Count == 0).Select(p => $"{p.Id} ({p.LicenseExpression ?? p.LicenseUrl ?? "no licence named"})").ToList();
    if (bare.Count > 0)
        Console.Error.WriteLine($"notices: no licence text in {string.Join(", ", bare)}: named with the licence's address");
    return 0;
});
root.Subcommands.Add(notices);

var metainfo = new Option<string>("--metainfo") { Description = "The AppStream metainfo whose releases the changelog lists", Required = true };
var package = new Option<string>("--package") { Description = "The Debian package's name", DefaultValueFactory = _ => "vellmora" };
var changelogOut = new Option<string>("--out") { Description = "The changelog to write", Required = true };
var changelog = new Command("changelog", "Writes the Debian changelog from the metainfo's releases") { metainfo, package, maintainer, changelogOut };
changelog.SetAction(r =>
{
    // The target is written only after the whole changelog has been built, so metainfo that fails
    // to load leaves an existing file untouched.
    File.WriteAllText(r.GetValue(changelogOut)!, DebianDocs.Changelog(System.Xml.Linq.XDocument.Load(r.GetValue(metainfo)!), r.GetValue(package)!, r.GetValue(maintainer)!));
    return 0;
});
root.Subcommands.Add(changelog);

var program = new Option<string>("--exe") { Description = "The built program whose --help texts the page is made from", Required = true };
// A separate object from the notices command's option of the same name; each command reads its
// own.
var pageVersion = new Option<string>("--version") { Description = "The game's version", Required = true };
var epoch = new Option<long>("--date") { Description = "The page's date, as seconds since 1970 (SOURCE_DATE_EPOCH)", Required = true };
var pageOut = new Option<string>("--out") { Description = "The man page to write", Required = true };
var manpage = new Command("manpage", "Writes the man page from the program's own --help texts") { program, pageVersion, epoch, pageOut };
manpage.SetAction(r =>
{
    // A fresh directory for the help runs, handed to each of them through the callback below.
    var scratch = Directory.CreateTempSubdirectory("vellmora-help-").FullName;
    try
    {
        var exePath = r.GetValue(program)!;
        // The date comes from the caller and is taken as UTC, so neither the clock nor the time
        // zone of the build machine changes the page; 86400 gives 2 January 1970. ManPage gets a
        // callback for fetching help texts and so needs no knowledge of the program's path.
        var page = DebianDocs.ManPage("vellmora", r.GetValue(pageVersion)!, DateTimeOffset.FromUnixTimeSeconds(r.GetValue(epoch)).UtcDateTime,
            a => DebianDocs.RunHelp(exePath, a, scratch));
        File.WriteAllText(r.GetValue(pageOut)!, page);
    }
    finally
    {
        // Runs on failure too, so a help run that throws leaves no directory behind.
        Directory.Delete(scratch, recursive: true);
    }
    return 0;
});
root.Subcommands.Add(manpage);

return root.Parse(args).Invoke();
