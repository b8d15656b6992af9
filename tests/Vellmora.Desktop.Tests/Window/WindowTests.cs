using System.Numerics;
using Vellmora.Desktop.Demo;
using Vellmora.Desktop.Tests.Support;
using System.Text.Json;
using Vellmora.Engine;
using Vellmora.Game.App;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>
/// Starts the real executable in a real (hidden) window, lets it run, and reads back the picture it
/// wrote: the renderer, the camera conversion and the screenshot path are checked end to end.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private Picture Screenshot(params string[] extra)
    {
        var shot = temp.File("shot.png");
        var args = new List<string> { "--screenshot", shot, "--hidden", "--data-dir", temp.File("data") };
        args.AddRange(extra);
        var exe = Path.Combine(AppContext.BaseDirectory, "vellmora.dll");
        var (code, stdout, stderr) = Launch.Run(Launch.ForAssembly(exe), args, Timeout);
        Assert.True(code == 0, "exit code " + code + "\n" + stdout + "\n" + stderr);
        Assert.True(File.Exists(shot), "no screenshot was written\n" + stderr);
        return Picture.Load(shot);
    }

    [DisplayFact]
    public void Every_ring_of_the_test_board_shows_its_colour_where_the_game_expects_it()
    {
        var picture = Screenshot("--demo-scene", "--after", "0.1");
        Assert.Equal(540, picture.Width);
        Assert.Equal(960, picture.Height);

        // The same board, built without a window, tells where each ring should be.
        var world = DemoBoard.Create(new ManualClockSource());
        var camera = world.Render.mainCamera!;
        int checkedRings = 0;
        for (int s = 0; s < DemoBoard.Rings.Length; s++)
        {
            for (int j = 0; j < DemoBoard.Rings[s].Length; j++)
            {
                // The front of the tube, facing the viewer (the world's -z), halfway up the ring.
                var front = DemoBoard.RingPosition(s, j) + new Vector3(0, 0.18f, -0.37f);
                var pixel = camera.WorldToScreenPoint(front, world.Screen);
                if (pixel.X < 3 || pixel.Y < 3 || pixel.X > picture.Width - 4 || pixel.Y > picture.Height - 4) continue;
                var expected = DemoBoard.Rings[s][j];
                var want = Picture.Hsv(expected.r, expected.g, expected.b);
                int matching = 0;
                for (int dy = -2; dy <= 2; dy++)
                for (int dx = -2; dx <= 2; dx++)
                {
                    var (r, g, b) = picture[(int)pixel.X + dx, (int)pixel.Y + dy];
                    var got = Picture.Hsv(r / 255f, g / 255f, b / 255f);
                    if (got.saturation > 0.3f && Picture.HueDistance(got.hue, want.hue) < 20f) matching++;
                }
                Assert.True(matching >= 13, $"stick {s} ring {j} at {pixel}: only {matching} of 25 pixels near its colour");
                checkedRings++;
            }
        }
        Assert.True(checkedRings >= 8, "too few rings inside the window: " + checkedRings);
    }

    /// <summary>
    /// The real game at a level with several colours: every strongly coloured ring colour of that
    /// level's file must show on the board, in the band between the top bar and the bottom buttons.
    /// </summary>
    [DisplayFact]
    public void The_game_window_shows_the_board_of_the_chosen_level_in_its_ring_colours()
    {
        var (level, colours) = FirstColourfulLevel();
        var picture = Screenshot("--skip-splash", "--level", level.ToString(), "--after", "2");
        Assert.True(picture.DistinctColours() > 200, "the frame is flat: " + picture.DistinctColours() + " colours");
        Assert.True(File.Exists(Path.Combine(temp.File("data"), "prefs.db")));

        int checkedColours = 0;
        foreach (var id in colours)
        {
            var want = Hsv(id);
            int found = 0;
            for (int y = picture.Height * 15 / 100; y < picture.Height * 72 / 100; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                var (r, g, b) = picture[x, y];
                var got = Picture.Hsv(r / 255f, g / 255f, b / 255f);
                if (got.saturation > 0.35f && got.value > 0.2f && Picture.HueDistance(got.hue, want.hue) < 10f) found++;
            }
            Assert.True(found >= 150, "level " + level + ": " + Palette.Rings[id - 1].type + " rings are not on the board (" + found + " pixels)");
            checkedColours++;
        }
        Assert.True(checkedColours >= 2, "level " + level + " has too few strongly coloured rings to check: " + checkedColours);
    }

    public static TheoryData<string, string, string, float, float, uint> Screens => new()
    {
        // screen, level, scenario, band of the picture (from, to, as fractions of the height), colour that must show there
        { "start panel", "8", "advance 0.3", 0.70f, 0.90f, 0xFFB627 },
        { "level in play", "8", "advance 0.3\npress ButtonTapToStart\nclick-stick 0\nclick-stick 4", 0.80f, 1.00f, 0x3E4C7A },
        { "level passed", "1", "advance 0.3\nclick-stick 0\nclick-stick 1", 0.50f, 0.70f, 0xFFB627 },
    };

    /// <summary>The start panel, a level in play and the level-passed panel, each reached by a scenario in the window.</summary>
    [DisplayTheory]
    [MemberData(nameof(Screens))]
    public void Each_screen_shows_in_the_window(string screen, string level, string scenario, float from, float to, uint rgb)
    {
        var script = temp.File("scenario.txt");
        File.WriteAllText(script, scenario);
        var picture = Screenshot("--skip-splash", "--level", level, "--script", script, "--after", "2.5");
        Assert.True(picture.DistinctColours() > 200, screen + ": the frame is flat");
        var c = Color.FromHex(rgb);
        var want = Picture.Hsv(c.r, c.g, c.b);
        int found = 0;
        for (int y = (int)(picture.Height * from); y < (int)(picture.Height * to); y++)
        for (int x = 0; x < picture.Width; x++)
        {
            var (r, g, b) = picture[x, y];
            var got = Picture.Hsv(r / 255f, g / 255f, b / 255f);
            if (got.saturation > want.saturation * 0.7f && MathF.Abs(got.value - want.value) < 0.12f && Picture.HueDistance(got.hue, want.hue) < 8f) found++;
        }
        Assert.True(found >= 400, screen + ": its colour " + rgb.ToString("X6") + " covers only " + found + " pixels of its band");
    }

    /// <summary>
    /// A first launch without --skip-splash: at 1 s the splash shows its logo and name, after its 2 s
    /// head start the game scene with its heads-up bar has taken its place.
    /// </summary>
    [DisplayFact]
    public void The_window_shows_the_splash_then_the_game()
    {
        var splash = Screenshot("--after", "1");
        Assert.True(CountNear(splash, 0.15f, 0.45f, 0xFF72C0) >= 400, "the splash logo's pink rings are missing");
        Assert.True(CountNear(splash, 0.52f, 0.66f, 0xFFB627) >= 400, "the splash title is missing");

        Assert.True(CountNear(splash, 0.02f, 0.12f, 0x53E0FF) < 50, "the game's gem counter shows under the splash");

        var game = Screenshot("--after", "3");
        Assert.True(CountNear(game, 0.02f, 0.12f, 0x53E0FF) >= 100, "the game's gem counter is missing");
        Assert.True(CountNear(game, 0.15f, 0.45f, 0xFF72C0) < 50, "the splash logo is still on screen");
        Assert.True(game.DistinctColours() > 200, "the game frame is flat");
    }

    /// <summary>Pixels in a band of the picture (fractions of its height) that are close to <paramref name="rgb"/>.</summary>
    private static int CountNear(Picture picture, float from, float to, uint rgb)
    {
        var c = Color.FromHex(rgb);
        var want = Picture.Hsv(c.r, c.g, c.b);
        int found = 0;
        for (int y = (int)(picture.Height * from); y < (int)(picture.Height * to); y++)
        for (int x = 0; x < picture.Width; x++)
        {
            var (r, g, b) = picture[x, y];
            var got = Picture.Hsv(r / 255f, g / 255f, b / 255f);
            if (got.saturation > want.saturation * 0.7f && MathF.Abs(got.value - want.value) < 0.12f && Picture.HueDistance(got.hue, want.hue) < 8f) found++;
        }
        return found;
    }

    private static (float hue, float saturation, float value) Hsv(int id)
    {
        var c = Color.FromHex(Palette.Rings[id - 1].rgb);
        return Picture.Hsv(c.r, c.g, c.b);
    }

    /// <summary>
    /// The first shipped level with at least three ring colours that hue alone tells apart (dark and
    /// greyish rings differ by lightness, which this check leaves alone), and those colours.
    /// </summary>
    private static (int level, int[] colours) FirstColourfulLevel()
    {
        for (int level = 1; level <= 100; level++)
        {
            var file = Path.Combine(AppContext.BaseDirectory, "assets", "levels", "Lv_" + level + ".json");
            if (!File.Exists(file)) continue;
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            var strong = json.RootElement.GetProperty("ids").EnumerateArray().Select(e => e.GetInt32())
                .Where(v => v > 0 && v <= Palette.Rings.Length).Distinct()
                .Where(v => Hsv(v).saturation >= 0.5f && Hsv(v).value >= 0.5f).ToArray();
            if (strong.Length >= 3) return (level, strong);
        }
        throw new InvalidOperationException("no shipped level among the first hundred has three clearly coloured rings");
    }
}
