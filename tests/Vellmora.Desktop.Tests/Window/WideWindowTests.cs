using System.Globalization;
using Vellmora.Desktop.Tests.Support;
using Palette = Vellmora.Game.App.Palette;
using Vellmora.Levels;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>
/// Full-HD and ultrawide windows, read back from the real (hidden) window: the game fills them, the
/// board is as large a part of the window as in the phone-shaped one, and a finished stick's lid shows.
/// </summary>
public sealed class WideWindowTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private Picture Run(string name, string scenario, params string[] extra) => ScriptedShot.Take(temp, name, scenario, null, extra);

    private const string Started = "advance 0.3\nkey Enter\nadvance 0.5\n";

    /// <summary>Columns at either side made of the plain border colour alone, as a share of the width.</summary>
    private static float BorderShare(Picture p)
    {
        var border = (14, 17, 28);
        bool Plain(int x)
        {
            for (int y = 0; y < p.Height; y += 4)
                if (p[x, y] != ((byte)border.Item1, (byte)border.Item2, (byte)border.Item3)) return false;
            return true;
        }
        int left = 0, right = 0;
        while (left < p.Width && Plain(left)) left++;
        while (right < p.Width - left && Plain(p.Width - 1 - right)) right++;
        return (left + right) / (float)p.Width;
    }

    /// <summary>
    /// The share of the window the board covers (rings, poles and bases) in the band between the
    /// heads-up row and the helps: pixels far from the background of their row, read at the window's
    /// left edge, where the board never reaches.
    /// </summary>
    private static float BoardShare(Picture p)
    {
        int n = 0;
        for (int y = p.Height * 18 / 100; y < p.Height * 75 / 100; y++)
        {
            var (br, bg, bb) = p[2, y];
            for (int x = 0; x < p.Width; x++)
            {
                var (r, g, b) = p[x, y];
                if (Math.Abs(r - br) + Math.Abs(g - bg) + Math.Abs(b - bb) > 60) n++;
            }
        }
        return n / (float)(p.Width * p.Height);
    }

    [DisplayTheory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void A_wide_window_is_filled_and_its_board_is_as_large_a_part_of_it_as_on_a_phone(int width, int height)
    {
        var phone = Run("phone", Started, "--level", "30", "--after", "1.5", "--size", "540x960");
        var wide = Run("wide" + width, Started, "--level", "30", "--after", "1.5", "--size", width + "x" + height);
        Assert.Equal((width, height), (wide.Width, wide.Height));
        float border = BorderShare(wide);
        Assert.True(border <= 0.10f, "the border takes " + border.ToString("P0", CultureInfo.InvariantCulture) + " of the width");
        float phoneShare = BoardShare(phone), wideShare = BoardShare(wide);
        Assert.True(phoneShare > 0.02f, "no board found in the phone-shaped window: " + phoneShare);
        Assert.True(wideShare >= 0.8f * phoneShare,
            "the board covers " + wideShare.ToString("P1", CultureInfo.InvariantCulture) + " of the window, against "
            + phoneShare.ToString("P1", CultureInfo.InvariantCulture) + " in the phone-shaped one");
    }

    [DisplayFact]
    public void A_stick_finished_in_a_wide_window_shows_its_lid()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "levels", "Lv_3.json"));
        Assert.True(LevelFile.TryParse(text, out var ids, out var error), error);
        var line = Solver.FewestMoves(Board.FromIds(ids));
        Assert.Equal(Verdict.Winnable, line.Verdict);
        // Every move lets its rings land; the picture is taken as the last one has landed and the lids
        // have fallen, before the level-passed panel dims the board. The last target is clicked at
        // the move count in seconds.
        var steps = new System.Text.StringBuilder(Started);
        foreach (var m in line.Moves) steps.Append("click-stick ").Append(m.From).Append("\nadvance 0.2\nclick-stick ").Append(m.To).Append("\nadvance 0.8\n");
        double after = line.Moves.Count + 0.88;
        var won = Run("won", steps.ToString(), "--level", "3", "--after", after.ToString(CultureInfo.InvariantCulture), "--size", "1920x1080");

        // Where the lids lie, from the game's own layout of the same level in a window of that size.
        var prefs = new Vellmora.Game.Platform.MemoryPreferences();
        prefs.SetString(Vellmora.Game.Constants.DATA_KEY, "{\"level\":2}");
        var host = new Vellmora.Game.App.GameHost(prefs, new Vellmora.Engine.FolderTextSource(Vellmora.Desktop.Os.DesktopInfo.AssetsFolder), width: 1920, height: 1080);
        host.Press("ButtonTapToStart");
        host.Advance(0.5);
        foreach (var m in line.Moves)
        {
            host.ClickStick(m.From);
            host.Advance(0.2);
            host.ClickStick(m.To);
            host.Advance(0.8);
        }
        var cam = host.world.Render.mainCamera!;
        var want = Picture.Hsv(Palette.Lid.r, Palette.Lid.g, Palette.Lid.b);
        int closed = 0;
        foreach (var stick in host.Game.sticks)
        {
            if (!stick.isDone) continue;
            closed++;
            var lid = stick.lid!.transform.position;
            int hits = 0, samples = 0;
            // The rim and the boss round the knob.
            foreach (float radius in new[] { 0.17f, 0.52f })
            for (int a = 0; a < 12; a++)
            {
                float t = MathF.Tau * a / 12;
                var at = cam.WorldToScreenPoint(lid + new System.Numerics.Vector3(MathF.Cos(t) * radius, 0.12f, MathF.Sin(t) * radius), host.world.Screen);
                var (r, g, b) = won[(int)at.X, (int)at.Y];
                var (hue, saturation, value) = Picture.Hsv(r / 255f, g / 255f, b / 255f);
                samples++;
                if (Picture.HueDistance(hue, want.hue) < 14f && saturation > 0.35f && value > 0.5f) hits++;
            }
            Assert.True(hits * 2 >= samples, "stick " + stick.indexStick + " shows no lid where it stands: " + hits + " of " + samples);
        }
        Assert.True(closed >= 2, "the won board has " + closed + " finished sticks");
    }
}
