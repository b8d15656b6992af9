using System.Numerics;
using Vellmora.Desktop.Rendering;
using Vellmora.Game.Puzzle;

namespace Vellmora.Desktop.Tests.Rendering;

/// <summary>
/// The ring symbols at the size the smallest ring is drawn: about twelve pixels across in the default
/// window with the board zoomed out for fourteen sticks. Drawn as pixels, every two must still differ.
/// </summary>
public class RingSymbolsTests
{
    private const int Pixels = 12;

    private static bool[] Raster(Vector2[] shape, int size = Pixels) => Raster((ReadOnlySpan<Vector2>)shape, size);

    private static bool[] Raster(ReadOnlySpan<Vector2> shape, int size = Pixels)
    {
        var cells = new bool[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // A pixel is on when most of it is covered, sampled at four points, as a renderer would blend it.
            int hits = 0;
            for (int s = 0; s < 4; s++)
            {
                float px = (x + 0.25f + 0.5f * (s & 1)) / size * 2f - 1f;
                float py = 1f - (y + 0.25f + 0.5f * (s >> 1)) / size * 2f;
                if (RingSymbols.Covers(shape, new Vector2(px, py))) hits++;
            }
            cells[y * size + x] = hits >= 2;
        }
        return cells;
    }

    private static readonly TypeHop[] Colours = Enum.GetValues<TypeHop>();

    [Fact]
    public void Every_colour_has_its_own_symbol_and_any_two_differ_in_a_good_share_of_their_pixels()
    {
        Assert.Equal(Colours.Length, RingSymbols.ByColour.Distinct().Count());
        var rasters = Colours.ToDictionary(c => c, c => Raster(RingSymbols.Mark(c)));
        var closest = new List<(int differ, TypeHop a, TypeHop b)>();
        foreach (var a in Colours)
            foreach (var b in Colours.Where(b => b > a))
                closest.Add((rasters[a].Zip(rasters[b]).Count(p => p.First != p.Second), a, b));
        var worst = closest.MinBy(c => c.differ);
        Assert.True(worst.differ >= 28, worst.a + " and " + worst.b + " differ in only " + worst.differ + " of " + Pixels * Pixels + " pixels");
    }

    [Theory]
    [InlineData(TypeHop.BLUE1, TypeHop.BLUE2, TypeHop.BLUE3)]
    [InlineData(TypeHop.GREEN1, TypeHop.GREEN2, TypeHop.GREEN3)]
    public void The_close_shades_of_one_hue_differ_most(TypeHop light, TypeHop middle, TypeHop dark)
    {
        var shades = new[] { light, middle, dark }.Select(c => Raster(RingSymbols.Mark(c))).ToArray();
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
                Assert.True(shades[i].Zip(shades[j]).Count(p => p.First != p.Second) >= 24, "shades " + i + " and " + j + " look alike");
    }

    [Fact]
    public void Each_mark_is_bold_enough_to_see_and_sits_wholly_on_its_halo_which_reaches_past_it()
    {
        foreach (var c in Colours)
        {
            var mark = Raster(RingSymbols.Mark(c));
            var halo = Raster(RingSymbols.Halo(c));
            int on = mark.Count(p => p);
            Assert.InRange(on, Pixels * Pixels / 6, Pixels * Pixels * 3 / 4);
            Assert.True(mark.Zip(halo).All(p => !p.First || p.Second), c + ": part of the mark has no halo under it");
            Assert.True(halo.Count(p => p) > on + 8, c + ": the halo hardly shows");
        }
    }
}
