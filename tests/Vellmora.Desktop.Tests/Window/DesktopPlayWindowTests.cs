using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Storage;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Desktop.Window;
using Vellmora.Engine;
using Vellmora.Game;
using Vellmora.Game.App;
using Vellmora.Game.App.Scenario;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>
/// The desktop's own pictures, read back from a real (hidden) window: ring symbols, the help overlay,
/// the no-winning-line notice and the letterbox round a window of another shape. The executable is
/// run with a scenario of keys; the notice is shown in this process on a board built to have a dead move.
/// </summary>
[Collection(nameof(InProcessWindow))]
public sealed class DesktopPlayWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private Picture Run(string name, string scenario, IEnumerable<string> extra, Action<SqlitePreferences>? prepare = null)
    {
        var data = temp.File("data-" + name);
        if (prepare is not null)
        {
            Directory.CreateDirectory(data);
            using var store = SqlitePreferences.Open(Path.Combine(data, DesktopSession.StoreFileName));
            prepare(store);
        }
        var script = temp.File(name + ".txt");
        File.WriteAllText(script, scenario);
        var shot = temp.File(name + ".png");
        var args = new List<string> { "--screenshot", shot, "--hidden", "--skip-splash", "--data-dir", data, "--script", script };
        args.AddRange(extra);
        var exe = Path.Combine(AppContext.BaseDirectory, "vellmora.dll");
        var (code, stdout, stderr) = Launch.Run(Launch.ForAssembly(exe), args, Timeout);
        Assert.True(code == 0, name + ": exit code " + code + "\n" + stdout + "\n" + stderr + "\n" + GameLog(data));
        return Picture.Load(shot);
    }

    /// <summary>The game's own log, which names the window layer's reasons where the one-line message cannot.</summary>
    private static string GameLog(string data)
    {
        var path = Path.Combine(data, RollingFileLog.FileName);
        return File.Exists(path) ? "log:\n" + File.ReadAllText(path) : "(no log at " + path + ")";
    }

    private const string Started = "advance 0.3\nkey Enter\nadvance 0.5\n";

    private static bool Achromatic(byte r, byte g, byte b)
    {
        var (_, s, v) = Picture.Hsv(r / 255f, g / 255f, b / 255f);
        return s < 0.25f || v < 0.2f;
    }

    [DisplayFact]
    public void With_ring_symbols_on_every_ring_carries_a_light_or_dark_mark_and_nothing_else_changes()
    {
        var args = new[] { "--level", "30", "--after", "1.5" };
        var plain = Run("plain", Started, args);
        var marked = Run("marked", Started, args, store => store.SetInt(DesktopOptions.RingSymbolsKey, 1));
        Assert.Equal(plain.Width, marked.Width);

        int changed = 0, markish = 0, outsideBoard = 0;
        for (int y = 0; y < plain.Height; y++)
        for (int x = 0; x < plain.Width; x++)
        {
            var a = plain[x, y];
            var b = marked[x, y];
            if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 30) continue;
            changed++;
            if (Achromatic(b.r, b.g, b.b)) markish++;
            if (y < plain.Height * 15 / 100 || y > plain.Height * 80 / 100) outsideBoard++;
        }
        // Level 30 starts with twelve rings on three sticks; each symbol is a dozen pixels or more across.
        Assert.True(changed >= 12 * 60, "only " + changed + " pixels changed");
        Assert.True(markish >= changed * 8 / 10, markish + " of " + changed + " changed pixels are white or dark");
        Assert.Equal(0, outsideBoard);
    }

    [DisplayFact]
    public void F1_lays_the_controls_over_the_game()
    {
        var args = new[] { "--level", "30", "--after", "1.5" };
        var plain = Run("before-help", Started, args);
        var help = Run("help", Started + "key F1\n", args);
        // The title in the accent colour near the top of the card.
        Assert.True(Accent(help, 0.10f, 0.18f) >= 300, "no title: " + Accent(help, 0.10f, 0.18f));
        Assert.True(Accent(plain, 0.10f, 0.18f) < 50);
        // The rows of keys in the accent colour down the card's left half.
        Assert.True(Accent(help, 0.18f, 0.75f, right: 0.45f) >= 2000, "no key column: " + Accent(help, 0.18f, 0.75f, right: 0.45f));
        // The board is dimmed under it: far fewer strongly coloured pixels.
        Assert.True(help.SaturatedHueGroups(minPixels: 500) < plain.SaturatedHueGroups(minPixels: 500));
    }

    private static int Accent(Picture p, float from, float to, float right = 1f)
    {
        var accent = Color.FromHex(0xFFB627);
        var want = Picture.Hsv(accent.r, accent.g, accent.b);
        int n = 0;
        for (int y = (int)(p.Height * from); y < (int)(p.Height * to); y++)
        for (int x = 0; x < (int)(p.Width * right); x++)
        {
            var (r, g, b) = p[x, y];
            var got = Picture.Hsv(r / 255f, g / 255f, b / 255f);
            if (Picture.HueDistance(got.hue, want.hue) < 8f && got.saturation > 0.6f && got.value > 0.7f) n++;
        }
        return n;
    }

    /// <summary>
    /// The renderer the window ran on is kept; on the next start smooth edges follow it (on for a
    /// graphics card), VELLMORA_MSAA=0 overrides that, and the screenshot shows the smoothing the
    /// window has: many more blended edge colours.
    /// </summary>
    [DisplayFact]
    public void Smooth_edges_follow_the_renderer_seen_last_and_the_screenshot_shows_them()
    {
        var data = temp.File("msaa");
        Picture Shot(string name, string? msaa)
        {
            var shot = temp.File(name + ".png");
            var env = new Dictionary<string, string?> { ["VELLMORA_MSAA"] = msaa };
            var (code, stdout, stderr) = Reliability.GameProcess.Run(new[] { "--data-dir", data, "--skip-splash", "--level", "30", "--hidden",
                "--screenshot", shot, "--after", "1" }, env);
            Assert.True(code == 0, name + ": exit " + code + "\n" + stdout + stderr);
            return Picture.Load(shot);
        }
        string LastWindowLine() => File.ReadLines(Path.Combine(data, "vellmora.log")).Last(l => l.Contains("Window: GL renderer", StringComparison.Ordinal));

        var first = Shot("first", null);
        using (var store = SqlitePreferences.Open(Path.Combine(data, DesktopSession.StoreFileName)))
        {
            var seen = store.GetString(DesktopOptions.RendererKey);
            Assert.False(string.IsNullOrWhiteSpace(seen));
            Assert.Contains(DesktopOptions.IsHardwareRenderer(seen) ? "smooth edges on" : "smooth edges off", LastWindowLine());
            store.SetString(DesktopOptions.RendererKey, "NVIDIA GeForce RTX 3060/PCIe/SSE2");
        }
        var card = Shot("card", null);
        Assert.EndsWith("smooth edges on", LastWindowLine());
        using (var store = SqlitePreferences.Open(Path.Combine(data, DesktopSession.StoreFileName)))
            store.SetString(DesktopOptions.RendererKey, "NVIDIA GeForce RTX 3060/PCIe/SSE2");
        Shot("overridden", "0");
        Assert.EndsWith("smooth edges off", LastWindowLine());
        Assert.True(card.DistinctColours() > first.DistinctColours() * 11 / 10,
            "the smoothed screenshot has " + card.DistinctColours() + " colours, the plain one " + first.DistinctColours());
    }

    /// <summary>The window's --script carries out "ad" steps as play-script does, and logs a step it cannot carry out.</summary>
    [DisplayFact]
    public void The_window_script_carries_out_ad_steps_and_logs_the_steps_it_cannot()
    {
        Run("ads", Started + "ad interstitial loaded\nad nonsense loaded\nadvance 0.3\n", new[] { "--after", "1.5" });
        var log = File.ReadAllText(Path.Combine(temp.File("data-ads"), "vellmora.log"));
        Assert.Contains("Interstitial AdInfo : Scenario", log);
        Assert.Contains("Scenario: line 5: ad nonsense loaded: unknown advert kind 'nonsense'", log);
    }

    public static TheoryData<int, string> BoardsAtShapes => new()
    {
        // level (2: one row of four sticks; 31: two rows of four), window size
        { 2, "540x960" },
        { 2, "450x1050" },
        { 31, "540x960" },
        { 31, "450x1050" },
        // In wide windows the eight sticks of level 31 take one row across.
        { 2, "1920x1080" },
        { 31, "1920x1080" },
        { 31, "1024x768" },
        { 31, "2560x1080" },
    };

    /// <summary>
    /// The strips down both sides of the window, between the heads-up bar and the buttons, hold only
    /// the bluish background: no base, ring or stick of the board reaches the window's edges.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(BoardsAtShapes))]
    public void The_board_keeps_clear_of_the_window_sides(int level, string size)
    {
        var picture = Run("fit-" + level + "-" + size, Started, new[] { "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--after", "1.5", "--size", size });
        var background = Color.FromHex(0x2A3350);
        float backgroundHue = Picture.Hsv(background.r, background.g, background.b).hue;
        int strip = Math.Max(2, picture.Width * 3 / 100);
        int board = 0;
        for (int y = picture.Height * 12 / 100; y < picture.Height * 82 / 100; y++)
        for (int i = 0; i < strip; i++)
        foreach (int x in new[] { i, picture.Width - 1 - i })
        {
            var (r, g, b) = picture[x, y];
            var (hue, saturation, value) = Picture.Hsv(r / 255f, g / 255f, b / 255f);
            if (value > 0.12f && (Picture.HueDistance(hue, backgroundHue) > 30f || saturation > 0.55f)) board++;
        }
        Assert.True(board == 0, "level " + level + " at " + size + ": " + board + " pixels of the board in the side strips");
    }

    /// <summary>
    /// A ring lifted from a front-row stick floats over the stick behind it; its own stick must be
    /// unmistakable: a band in the ring's colour round that stick's base, and a halo round the ring.
    /// Where they lie comes from the game's own layout of the same level at the same size.
    /// </summary>
    [DisplayFact]
    public void A_lifted_ring_is_tied_to_its_own_stick()
    {
        var args = new[] { "--level", "8", "--after", "2" };
        var resting = Run("resting", Started + "advance 1\n", args);
        var lifted = Run("lifted", Started + "click-stick 0\nadvance 1\n", args);

        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":7}");
        var host = new GameHost(prefs, new FolderTextSource(Vellmora.Desktop.Os.DesktopInfo.AssetsFolder), width: lifted.Width, height: lifted.Height);
        var gm = host.Game;
        var cam = host.world.Render.mainCamera!;
        var stick = gm.sticks[0];
        var back = gm.sticks.Where(s => s.transform.position.Z > stick.transform.position.Z + 1f).ToList();
        Assert.True(back.Count > 0, "stick 0 is expected in the front row");
        var ring = stick.hops[^1].meshRenderer!.material.color;
        float ringHue = Picture.Hsv(ring.r, ring.g, ring.b).hue;
        var p = stick.transform.position;

        // Samples round the front half of the base, where no ring hides it, at the band's radius.
        int Band(Picture picture)
        {
            int n = 0;
            for (int a = 0; a < 12; a++)
            {
                float t = MathF.PI * a / 11f;
                var at = cam.WorldToScreenPoint(p + new System.Numerics.Vector3(MathF.Cos(t) * 0.67f, 0.01f, -MathF.Sin(t) * 0.67f), host.world.Screen);
                var (r, g, b) = picture[(int)at.X, (int)at.Y];
                var (hue, saturation, _) = Picture.Hsv(r / 255f, g / 255f, b / 255f);
                if (Picture.HueDistance(hue, ringHue) < 25f && saturation > 0.35f) n++;
            }
            return n;
        }
        Assert.True(Band(lifted) >= 9, "the lifted ring's stick has no band of its colour: " + Band(lifted) + " of 12");
        Assert.True(Band(resting) <= 1, "a band without a lifted ring: " + Band(resting));

        // Left and right of the lifted ring, just past its rim: light halo pixels, which no resting ring has.
        int Halo(Picture picture)
        {
            int n = 0;
            float y = gm.heightMoveFirst + RingSkins.MaxHeight * 0.5f;
            foreach (float side in new[] { -1f, 1f })
            for (int k = 0; k < 3; k++)
            {
                var at = cam.WorldToScreenPoint(new System.Numerics.Vector3(p.X + side * (RingSkins.OuterRadius + 0.07f + 0.03f * k), y, p.Z), host.world.Screen);
                var (r, g, b) = picture[(int)at.X, (int)at.Y];
                var (_, saturation, value) = Picture.Hsv(r / 255f, g / 255f, b / 255f);
                if (saturation < 0.3f && value > 0.45f) n++;
            }
            return n;
        }
        Assert.True(Halo(lifted) >= 4, "no halo round the lifted ring: " + Halo(lifted) + " of 6");
        Assert.True(Halo(resting) <= 1);
    }

    public static TheoryData<int, int, int, int> Shapes => new()
    {
        // window width, height, and the game's rectangle within it: x and width; wider than an
        // ultrawide, and taller than a tall phone
        { 1500, 540, 102, 1296 },
        { 400, 1000, 0, 400 },
    };

    [DisplayTheory]
    [MemberData(nameof(Shapes))]
    public void A_window_beyond_the_game_s_shapes_keeps_the_game_whole_in_the_middle(int width, int height, int gameX, int gameWidth)
    {
        var picture = Run("shape" + width, Started, new[] { "--level", "30", "--after", "1.5", "--size", width + "x" + height });
        Assert.Equal(width, picture.Width);
        Assert.Equal(height, picture.Height);
        var (x, y, w, h) = Letterbox.Fit(width, height);
        Assert.Equal((gameX, gameWidth), (x, w));

        // The border is one flat colour; the game inside it is not.
        var corner = picture[0, 0];
        int border = 0, borderPixels = 0;
        for (int py = 0; py < height; py += 3)
        for (int px = 0; px < width; px += 3)
        {
            bool inside = px >= x && px < x + w && py >= y && py < y + h;
            if (inside) continue;
            borderPixels++;
            if (picture[px, py] == corner) border++;
        }
        if (borderPixels > 0) Assert.Equal(borderPixels, border);
        Assert.True(borderPixels > 0, "no border at all");
        // The undo button of the in-play panel, whole: at the game's own bottom left when it stands
        // upright, somewhere inside it when it lies wide.
        int buttonColour = 0;
        var button = Color.FromHex(0x3E4C7A);
        bool wide = w > h;
        for (int py = wide ? y : y + h * 82 / 100; py < (wide ? y + h : y + h * 96 / 100); py++)
        for (int px = x; px < (wide ? x + w : x + w / 3); px++)
        {
            var (r, g, b) = picture[px, py];
            if (Math.Abs(r - button.r * 255) < 12 && Math.Abs(g - button.g * 255) < 12 && Math.Abs(b - button.b * 255) < 12) buttonColour++;
        }
        Assert.True(buttonColour > w * h / 200, "the undo button is not whole at the game's bottom left: " + buttonColour);
    }

    /// <summary>
    /// A board whose one bad move leaves no winning line (stick 3's yellow onto stick 1's), played in
    /// this process with the real background check, so the answer comes from another thread.
    /// </summary>
    [DisplayTheory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void A_dead_move_brings_the_notice_with_its_three_ways_out(int width, int height)
    {
        var dead = Shoot("click-stick 3\nclick-stick 1\n", width, height);
        var fine = Shoot("click-stick 1\nclick-stick 3\n", width, height);
        // Its accent outline and title just above the help buttons.
        Assert.True(Accent(dead, 0.70f, 0.80f) >= 400, "no notice: " + Accent(dead, 0.70f, 0.80f));
        Assert.True(Accent(fine, 0.70f, 0.80f) < 50);
        // Its three buttons in the buttons' colour across that band.
        Assert.True(ButtonPixels(dead, 0.74f, 0.80f) > ButtonPixels(fine, 0.74f, 0.80f) + 3000);
    }

    private static int ButtonPixels(Picture p, float from, float to)
    {
        var c = Color.FromHex(0x3E4C7A);
        int n = 0;
        for (int y = (int)(p.Height * from); y < (int)(p.Height * to); y++)
        for (int x = 0; x < p.Width; x++)
        {
            var (r, g, b) = p[x, y];
            if (Math.Abs(r - c.r * 255) < 10 && Math.Abs(g - c.g * 255) < 10 && Math.Abs(b - c.b * 255) < 10) n++;
        }
        return n;
    }

    /// <summary>Runs <paramref name="each"/> inside the world every frame.</summary>
    private sealed class EveryFrame : Component
    {
        public Action<World>? each;

        protected override void Update() => each?.Invoke(world);
    }

    /// <summary>
    /// A one-move level (three blues on stick 0, one on stick 1) played in this process, the picture taken
    /// after <paramref name="after"/> game seconds; <paramref name="each"/> runs every frame.
    /// </summary>
    private Picture ShootOneMove(string name, string script, double after, Action<World>? each = null)
    {
        var shot = temp.File(name + ".png");
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":5}");
        var content = new TableTextSource();
        content.texts["levels/Lv_6"] = "{\"ids\":[0,11,11,11, 0,0,0,11, 0,0,0,0]}";
        var services = new GameServices { preferences = prefs, content = content, seed = 1 }.WithDoublesForTheRest();
        var steps = ScenarioScript.Parse("advance 0.3\npress ButtonTapToStart\nadvance 0.5\n" + script);
        var window = new WindowSettings { hidden = true, screenshotPath = shot, screenshotAfter = after };
        var error = new StringWriter();
        int code = WindowRunner.Run(clock =>
        {
            var run = GameApp.Start(clock, services, new GameOptions { skipSplash = true });
            var world = run.World;
            using (world.Enter())
            {
                var driver = world.CreateObject("Scenario").AddComponent<ScenarioDriver>();
                driver.steps = steps;
                driver.run = run;
                var hook = world.CreateObject("EveryFrame").AddComponent<EveryFrame>();
                hook.each = each;
                world.DontDestroyOnLoad(hook.gameObject);
            }
            return world;
        }, window, new RecordingLogSink(), error);
        Assert.True(code == 0, "exit code " + code + "\n" + error);
        return Picture.Load(shot);
    }

    /// <summary>Pixels of the box whose colour differs between the two pictures.</summary>
    private static int Changed(Picture a, Picture b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var (r1, g1, b1) = a[x, y];
            var (r2, g2, b2) = b[x, y];
            if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) n++;
        }
        return n;
    }

    /// <summary>
    /// The win's confetti flies in front of the level-passed panel it celebrates, not under its dimming;
    /// and the in-game reward button, shrunk away to nothing, leaves none of its words behind.
    /// </summary>
    [DisplayFact]
    public void Confetti_flies_over_its_panel_and_a_shrunk_button_takes_its_words_along()
    {
        const string win = "click-stick 1\nadvance 0.3\nclick-stick 0\n";
        var flying = ShootOneMove("confetti", win, 2.6);
        var landed = ShootOneMove("after-confetti", win, 5.0);
        int w = flying.Width, h = flying.Height;
        // The panel's title, subtitle and move count, above the reward and the pulsing button.
        int confetti = Changed(flying, landed, w / 9, h * 24 / 100, w * 8 / 9, h * 44 / 100);
        Assert.True(confetti > 400, "no confetti over the level-passed panel: " + confetti + " pixels changed");

        void Bubble(World world, float scale)
        {
            var button = world.GetInstance<UIManager>()!.buttonFreeRewarded!;
            if (!button.activeSelf) button.SetActive(true);
            world.Tweens.Kill(button.transform);
            button.transform.localScale = new System.Numerics.Vector3(scale, scale, 1f);
        }
        var shrunk = ShootOneMove("shrunk", "", 1.5, world => Bubble(world, 0f));
        var none = ShootOneMove("no-bubble", "", 1.5, world => world.GetInstance<UIManager>()!.buttonFreeRewarded!.SetActive(false));
        // The button's place under the settings and restart buttons, at the top left.
        int left = Changed(shrunk, none, 0, h * 12 / 100, w / 3, h * 26 / 100);
        Assert.True(left < 40, "the shrunk button left " + left + " pixels of its words and badge behind");
    }

    private Picture Shoot(string moves, int width = 540, int height = 960)
    {
        var shot = temp.File("notice-" + moves.GetHashCode() + "-" + width + ".png");
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":5}");
        var content = new TableTextSource();
        // Bottom first: yellow, red, blue, red | yellow | blue, blue, red, blue | yellow, red, yellow.
        content.texts["levels/Lv_6"] = "{\"ids\":[11,2,11,12, 0,0,0,12, 2,11,2,2, 0,12,11,12]}";
        var services = new GameServices { preferences = prefs, content = content, seed = 1 }.WithDoublesForTheRest();
        var steps = ScenarioScript.Parse("advance 0.3\npress ButtonTapToStart\nadvance 0.5\n" + moves + "advance 1.5\n");
        var window = new WindowSettings { hidden = true, screenshotPath = shot, screenshotAfter = 4, width = width, height = height };
        var error = new StringWriter();
        int code = WindowRunner.Run(clock =>
        {
            var run = GameApp.Start(clock, services, new GameOptions { skipSplash = true });
            using (run.World.Enter())
            {
                var driver = run.World.CreateObject("Scenario").AddComponent<ScenarioDriver>();
                driver.steps = steps;
                driver.run = run;
            }
            return run.World;
        }, window, new RecordingLogSink(), error);
        Assert.True(code == 0, "exit code " + code + "\n" + error);
        return Picture.Load(shot);
    }
}
