using Vellmora.Desktop.Tests.Support;
using Vellmora.Engine;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>
/// The ring-skin shop in the real window, reached by a scenario as a player would reach it: gems from
/// the hidden cheat, the shop from the start panel, a random unlock on a page. The pictures are kept
/// under "screenshots" next to the tests for a person to look at.
/// </summary>
public sealed class ShopWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    // Reference units (1080 × 1920) to the 540 × 960 window's pixels: half, y down from the top.
    private static int X(float reference) => (int)(270 + reference * 0.5f);
    private static int Y(float reference) => (int)(480 - reference * 0.5f);

    private Picture Run(string name, string scenario, double after)
    {
        var script = temp.File(name + ".txt");
        File.WriteAllText(script, "advance 0.5\n" + scenario);
        // Gems enough for every page; the start panel lies over the level label, so its cheat is out of reach.
        var data = temp.File("data-" + name);
        Reliability.GameProcess.Seed(data, (Vellmora.Game.Constants.DATA_KEY, "{\"level\":29,\"diamond\":100000}"));
        var shot = temp.File(name + ".png");
        var args = new[] { "--screenshot", shot, "--hidden", "--data-dir", data, "--skip-splash", "--level", "30",
            "--script", script, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        var exe = Path.Combine(AppContext.BaseDirectory, "vellmora.dll");
        var (code, stdout, stderr) = Launch.Run(Launch.ForAssembly(exe), args, Timeout);
        Assert.True(code == 0, "exit code " + code + "\n" + stdout + "\n" + stderr);
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(shot, Path.Combine(folder, name + ".png"), overwrite: true);
        return Picture.Load(shot);
    }

    private static string Unlock(int page) =>
        "press ButtonShop\nadvance 0.2\n" + string.Concat(Enumerable.Repeat("press NextRight\n", page)) + "press ButtonUnlockRandom\nadvance 3.5\n";

    /// <summary>Pixels in the box close to <paramref name="rgb"/>.</summary>
    private static int Near(Picture p, uint rgb, int x0, int y0, int x1, int y1, float hue = 10f, float tolerance = 0.12f)
    {
        var c = Color.FromHex(rgb);
        var want = Picture.Hsv(c.r, c.g, c.b);
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(p.Height, y1); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(p.Width, x1); x++)
        {
            var (r, g, b) = p[x, y];
            var got = Picture.Hsv(r / 255f, g / 255f, b / 255f);
            if (MathF.Abs(got.value - want.value) < tolerance && MathF.Abs(got.saturation - want.saturation) < tolerance + 0.05f &&
                (want.saturation < 0.1f || Picture.HueDistance(got.hue, want.hue) < hue)) n++;
        }
        return n;
    }

    private const uint Accent = 0xFFB627, Selected = 0x3CCB7F, LockedSlot = 0x1C2238, Red = 0xE3342F, Yellow = 0xFFD93B, Blue = 0x2F7BFF;

    public static TheoryData<int, string> Pages => new() { { 0, "CLASSIC" }, { 1, "COMMON" }, { 2, "RARE" } };

    /// <summary>
    /// Each page after one unlock: its title in the accent colour, the won skin equipped in a green
    /// frame, the other locked slots dark, ring pictures drawn in their three colours, and the page's
    /// own dot lit.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(Pages))]
    public void Each_shop_page_shows_its_title_slots_pictures_and_dot(int page, string title)
    {
        var p = Run("shop-page-" + (page + 1), Unlock(page), 5);
        Assert.True(Near(p, Accent, X(-150), Y(700), X(450), Y(590)) > 400, title + ": no title in the accent colour");
        // The grid: 3 × 3 slots of 262 units, 286 apart, centred 130 units above the middle.
        int left = X(-430), right = X(430), top = Y(130 + 430), bottom = Y(130 - 430);
        Assert.True(Near(p, Selected, left, top, right, bottom) > 300, title + ": no equipped slot framed in green");
        int locked = Near(p, LockedSlot, left, top, right, bottom, hue: 20f, tolerance: 0.05f);
        int lockedExpected = page == 0 ? 7 : 8;
        Assert.True(locked > lockedExpected * 3500 * 0.8, title + ": " + locked + " pixels of locked slots, expected about " + lockedExpected * 3500);
        foreach (var ring in new[] { Red, Yellow, Blue })
            Assert.True(Near(p, ring, left, top, right, bottom, tolerance: 0.3f) > 150, title + ": the ring pictures lack " + ring.ToString("X6"));
        for (int dot = 0; dot < 3; dot++)
        {
            var (r, g, b) = p[X((dot - 1) * 64), Y(130 - 1.5f * 286 - 50)];
            bool white = r > 240 && g > 240 && b > 240;
            Assert.True(white == (dot == page), title + ": dot " + dot + " is " + (white ? "lit" : "dark"));
        }
    }

    /// <summary>
    /// The board after an unlock on each page: every picture still shows the level's rings in their
    /// colours, and each skin looks different from the classic rings and from the others.
    /// </summary>
    [DisplayFact]
    public void The_board_takes_the_skin_won_on_each_page()
    {
        var classic = Run("board-classic", "advance 0.5\n", 2);
        var skinned = new List<Picture> { classic };
        for (int page = 0; page < 3; page++)
            skinned.Add(Run("board-skin-page-" + (page + 1), Unlock(page) + "press ButtonCloseShop\nadvance 0.5\n", 5.5));

        int top = classic.Height * 15 / 100, bottom = classic.Height * 72 / 100;
        foreach (var picture in skinned)
        {
            // The level's light blue, light green and dark blue rings.
            foreach (var ring in new[] { 0x7FD3FEu, 0xCDFF78u, 0x172880u })
                Assert.True(Near(picture, ring, 0, top, picture.Width, bottom, hue: 14f, tolerance: 0.25f) > 800, "a skin hides the " + ring.ToString("X6") + " rings");
        }
        for (int i = 0; i < skinned.Count; i++)
        for (int j = i + 1; j < skinned.Count; j++)
        {
            int differ = 0;
            for (int y = top; y < bottom; y++)
            for (int x = 0; x < classic.Width; x++)
            {
                var (r1, g1, b1) = skinned[i][x, y];
                var (r2, g2, b2) = skinned[j][x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) differ++;
            }
            Assert.True(differ > 3000, "boards " + i + " and " + j + " differ in only " + differ + " pixels");
        }
    }
}
