/*
 * Measures how far apart the colours in Palette.Rings are, comparing each pair once. One test
 * takes the colours as they are and accepts a gap in either lightness or hue; the other passes
 * them through a colour blindness matrix and asks for a minimum distance in Lab. The order of
 * conversion matters: the matrix works on linear RGB, so LinearRgb comes before it and Lab after
 * it.
 */
using Vellmora.Engine;
using Vellmora.Game.App;

namespace Vellmora.Game.Tests;

/// <summary>
/// The twelve ring colours must stay apart for players who see colour differently: by lightness alone
/// where hues are near, and under the three common kinds of colour blindness, simulated.
/// </summary>
public class PaletteTests
{
    /// <summary>
    /// Undoes the sRGB curve for a channel from 0 to 1, with a straight line near black: 0.5
    /// becomes about 0.214.
    /// </summary>
    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double[] LinearRgb(uint rgb)
    {
        var c = Color.FromHex(rgb);
        return new[] { Linear(c.r), Linear(c.g), Linear(c.b) };
    }

    /// <summary>CIE L*a*b* (D65) of a linear sRGB colour.</summary>
    private static (double l, double a, double b) Lab(double[] rgb)
    {
        double x = 0.4124 * rgb[0] + 0.3576 * rgb[1] + 0.1805 * rgb[2];
        double y = 0.2126 * rgb[0] + 0.7152 * rgb[1] + 0.0722 * rgb[2];
        double z = 0.0193 * rgb[0] + 0.1192 * rgb[1] + 0.9505 * rgb[2];
        // The cube root is too steep near zero, so a straight line replaces it there; the two meet
        // at about 0.207.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        // Dividing by the white point brings white to about 1 on each axis, hence l near 100 and a
        // and b near 0. The weights of y already add up to 1, so it needs no divisor.
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double Distance((double l, double a, double b) p, (double l, double a, double b) q) =>
        Math.Sqrt((p.l - q.l) * (p.l - q.l) + (p.a - q.a) * (p.a - q.a) + (p.b - q.b) * (p.b - q.b));

    private static double Hue(uint rgb)
    {
        var c = Color.FromHex(rgb);
        double max = Math.Max(c.r, Math.Max(c.g, c.b)), min = Math.Min(c.r, Math.Min(c.g, c.b)), d = max - min;
        // A grey has no hue and would divide by zero below; it counts as hue 0.
        if (d == 0) return 0;
        // The largest channel picks the sector. Magenta takes the red branch and gives -1, or -60
        // degrees, which the next line turns into 300.
        double h = max == c.r ? (c.g - c.b) / d % 6 : max == c.g ? (c.b - c.r) / d + 2 : (c.r - c.g) / d + 4;
        return (h * 60 + 360) % 360;
    }

    [Fact]
    public void Colours_close_in_lightness_are_far_apart_in_hue()
    {
        var rings = Palette.Rings;
        for (int i = 0; i < rings.Length; i++)
            for (int j = i + 1; j < rings.Length; j++)
            {
                double dl = Math.Abs(Lab(LinearRgb(rings[i].rgb)).l - Lab(LinearRgb(rings[j].rgb)).l);
                double dh = Math.Abs(Hue(rings[i].rgb) - Hue(rings[j].rgb)) % 360;
                // Hue is a circle, so the shorter way round counts: 350 and 10 differ by 340 one
                // way and by 20 the other.
                dh = Math.Min(dh, 360 - dh);
                Assert.True(dl >= 6 || dh >= 120, rings[i].type + " and " + rings[j].type + ": " + dl.ToString("0.0") + " apart in lightness and only " + dh.ToString("0") + "° in hue");
            }
    }

    /// <summary>Machado, Oliveira and Fernandes (2009), full severity, applied to linear RGB.</summary>
    public static TheoryData<string, double[]> Deficiencies => new()
    {
        { "protanopia", new[] { 0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998 } },
        { "deuteranopia", new[] { 0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881 } },
        { "tritanopia", new[] { 1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900 } },
    };

    [Theory]
    [MemberData(nameof(Deficiencies))]
    public void Every_two_ring_colours_stay_apart_as_a_colour_blind_player_sees_them(string deficiency, double[] m)
    {
        var seen = Palette.Rings.Select(r =>
        {
            var c = LinearRgb(r.rgb);
            var s = new double[3];
            // The matrix is stored row by row. Its negative and above-one weights can push a
            // channel out of range, as pure green does under protanopia with 1.05 in red, so the
            // result is clamped before Lab.
            for (int row = 0; row < 3; row++)
                s[row] = Math.Clamp(m[3 * row] * c[0] + m[3 * row + 1] * c[1] + m[3 * row + 2] * c[2], 0, 1);
            return (r.type, lab: Lab(s));
        }).ToArray();
        for (int i = 0; i < seen.Length; i++)
            for (int j = i + 1; j < seen.Length; j++)
            {
                double d = Distance(seen[i].lab, seen[j].lab);
                Assert.True(d >= 15, deficiency + ": " + seen[i].type + " and " + seen[j].type + " are only " + d.ToString("0.0") + " apart");
            }
    }
}
