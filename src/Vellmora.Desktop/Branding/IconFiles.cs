/*
 * Paints the application icon at the sizes the outputs need and writes them as separate PNG files,
 * then one .ico and one .icns. WriteAll encodes the pictures first, so the three steps after it
 * only look up finished bytes by size.
 */
namespace Vellmora.Desktop.Branding;

/// <summary>Writes the icon's PNG files, its .ico and its .icns into a folder.</summary>
public static class IconFiles
{
    /// <summary>Writes every file; the paths written, in order.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        var pngs = new Dictionary<int, byte[]>();
        // The union paints a size shared by several lists once, and it must cover all three lists,
        // or a lookup in pngs below would throw.
        foreach (var size in AppIcon.Sizes.Union(AppIcon.IcoSizes).Union(IcnsFile.Types.Select(t => t.size)))
            pngs[size] = PngFile.Encode(size, size, AppIcon.Paint(size));
        foreach (var size in AppIcon.Sizes)
        {
            var path = Path.Combine(folder, AppIcon.PngName(size));
            File.WriteAllBytes(path, pngs[size]);
            written.Add(path);
        }
        var ico = Path.Combine(folder, AppIcon.IcoName);
        File.WriteAllBytes(ico, IcoFile.Encode(AppIcon.IcoSizes.Select(s => (s, pngs[s])).ToList()));
        written.Add(ico);
        var icns = Path.Combine(folder, AppIcon.IcnsName);
        File.WriteAllBytes(icns, IcnsFile.Encode(IcnsFile.Types.Select(t => (t.type, pngs[t.size])).ToList()));
        written.Add(icns);
        return written;
    }
}
