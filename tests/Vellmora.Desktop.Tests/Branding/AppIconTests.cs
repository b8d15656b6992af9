/*
 * Checks the app icon in three forms: the shipped PNGs against what AppIcon.Paint draws now, the
 * look of the painted picture at sampled spots, and the ICO and ICNS containers, whose headers are
 * walked by hand down to the PNG bytes inside. Shipped files are only read. The ICO test writes
 * its own set into a temp folder, which xUnit's new instance per test case keeps separate from the
 * others.
 */
using System.Buffers.Binary;
using Vellmora.Desktop.Branding;
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Branding;

public sealed class AppIconTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static string Shipped(string name) => Path.Combine(AppIcon.FolderIn(DesktopInfo.AssetsFolder), name);

    [Fact]
    public void The_shipped_icon_files_are_exactly_what_the_painter_draws_at_each_size()
    {
        foreach (var size in AppIcon.Sizes)
        {
            var file = Picture.Load(Shipped(AppIcon.PngName(size)));
            Assert.Equal((size, size), (file.Width, file.Height));
            var painted = AppIcon.Paint(size);
            int differing = 0;
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Painted pixels lie row by row, four bytes each in the order red, green, blue,
                // alpha: at size 16, x 3 and y 2 start at (2 * 16 + 3) * 4 = 140.
                int i = (y * size + x) * 4;
                var (r, g, b) = file[x, y];
                byte a = file.Alpha(x, y);
                // Alpha must match everywhere, colour only where the pixel shows: under alpha 0
                // the two may hold different colours without counting as a difference.
                if (a != painted[i + 3] || (a != 0 && (r, g, b) != (painted[i], painted[i + 1], painted[i + 2]))) differing++;
            }
            Assert.True(differing == 0, size + " px: " + differing + " pixels differ; run 'vellmora write-icons assets/icons' after changing the icon");
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(512)]
    public void The_icon_is_a_red_stick_of_rings_under_a_gold_lid_on_a_tile_with_clear_corners(int size)
    {
        var p = AppIcon.Paint(size);
        (byte r, byte g, byte b, byte a) At(float fx, float fy)
        {
            // Positions are fractions of the side, so one set of spots serves every size. They
            // must stay below 1: at 16 px, 0.999 lands on pixel 15, while 1 would give row 16,
            // past the end of the array.
            int i = ((int)(fy * size) * size + (int)(fx * size)) * 4;
            return (p[i], p[i + 1], p[i + 2], p[i + 3]);
        }

        // Corners round off (at 16 px the tile fills the square, so a sliver of the curve remains).
        Assert.InRange(At(0, 0).a, 0, 64);
        Assert.InRange(At(0.999f, 0.999f).a, 0, 64);
        var tile = At(0.1f, 0.5f);
        Assert.True(tile.a == 255 && tile.b > tile.r, "tile " + tile);
        // The middle of the stack is a ring's red, the top of the stick its lid's gold.
        var ring = At(0.3f, 0.55f);
        Assert.True(ring.r > 2 * ring.g && ring.r > 2 * ring.b, "ring " + ring);
        int gold = 0;
        // Steps down the middle column one pixel at a time, at 16 px through rows 0 to 4; a single
        // gold pixel is enough.
        for (float y = 0.02f; y < 0.3f; y += 1f / size)
        {
            var c = At(0.5f, y);
            if (c.r > 180 && c.g > 140 && c.b < 120) gold++;
        }
        Assert.True(gold > 0, "no lid above the stick");
    }

    [Fact]
    public void The_written_ico_holds_each_size_as_a_png_that_matches_its_own_file()
    {
        IconFiles.WriteAll(temp.Path);
        var ico = File.ReadAllBytes(Path.Combine(temp.Path, AppIcon.IcoName));
        Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(AppIcon.IcoSizes.Length, count);
        for (int k = 0; k < count; k++)
        {
            var entry = ico.AsSpan(6 + 16 * k, 16);
            // The width is one byte and cannot hold 256, so the ICO format writes that size as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(AppIcon.IcoSizes[k], size);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var png = ico.AsSpan(offset, length).ToArray();
            Assert.Equal(File.ReadAllBytes(Path.Combine(temp.Path, AppIcon.PngName(size))), png);
        }
        // The 6-byte header, the 16-byte entries and the PNGs must account for the whole length,
        // so padding or trailing bytes fail here.
        Assert.Equal(ico.Length, 6 + 16 * count + AppIcon.IcoSizes.Sum(s => new FileInfo(Path.Combine(temp.Path, AppIcon.PngName(s))).Length));
    }

    [Fact]
    public void The_shipped_icns_holds_every_macOS_size_as_the_matching_png()
    {
        var icns = File.ReadAllBytes(Shipped(AppIcon.IcnsName));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var seen = new List<string>();
        for (int at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // A chunk's length counts its own 8-byte header, so 9 means at least one byte of
            // content. The lower bound also keeps the loop moving forward, the upper one keeps the
            // slice inside the file.
            Assert.InRange(length, 9, icns.Length - at);
            int size = IcnsFile.Types.Single(t => t.type == type).size;
            var png = icns.AsSpan(at + 8, length - 8).ToArray();
            Assert.Equal(File.ReadAllBytes(Shipped(AppIcon.PngName(size))), png);
            seen.Add(type);
            at += length;
        }
        // Compares order as well as content, so a missing, repeated or moved chunk fails.
        Assert.Equal(IcnsFile.Types.Select(t => t.type), seen);
    }
}
