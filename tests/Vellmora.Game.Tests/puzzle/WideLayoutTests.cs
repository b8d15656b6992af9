using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>
/// The board in a window wider than a phone: its rows, the keys that read them, and a window that
/// changes shape in the middle of play without the board in play noticing.
/// </summary>
public class WideLayoutTests
{
    private static readonly KeyCode[] Digits =
    {
        KeyCode.D1, KeyCode.D2, KeyCode.D3, KeyCode.D4, KeyCode.D5, KeyCode.D6, KeyCode.D7, KeyCode.D8, KeyCode.D9, KeyCode.D0,
    };

    private static GameHost Host(int[] ids, int width, int height)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":3}");
        return new GameHost(prefs, Everywhere(ids), new GameOptions { skipSplash = true, playStuckBoards = true }, width: width, height: height);
    }

    public static TheoryData<int, int, int, int[]> ReadingOrders => new()
    {
        // sticks, window, and the sticks the number keys pick: rows from the top, each left to right
        { 6, 1920, 1080, new[] { 0, 1, 2, 3, 4, 5 } },
        { 9, 1920, 1080, new[] { 5, 6, 7, 8, 0, 1, 2, 3, 4 } },
        { 12, 1920, 1080, new[] { 6, 7, 8, 9, 10, 11, 0, 1, 2, 3 } },
        { 16, 2560, 1080, new[] { 8, 9, 10, 11, 12, 13, 14, 15, 0, 1 } },
        // A square window gives eight sticks two rows of four: larger than one row of eight.
        { 8, 1080, 1080, new[] { 4, 5, 6, 7, 0, 1, 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(ReadingOrders))]
    public void Number_keys_read_the_wide_rows_from_the_top_and_left_to_right(int sticks, int width, int height, int[] expected)
    {
        var host = Host(KeySteps.FullAndStuck(sticks), width, height);
        host.Key(KeyCode.Enter);
        Assert.True(host.Game.wideLayout);
        for (int k = 0; k < expected.Length; k++)
        {
            host.Key(Digits[k]);
            host.Advance(0.5);
            Assert.Equal(expected[k], host.Controls().highlightedStick);
        }
    }

    /// <summary>Twelve sticks in a full-HD window show as 6–11 over 0–5; the first arrow only shows the highlight.</summary>
    [Theory]
    [InlineData(12, "R:6 R:7 L:6 D:0 D:0 R:1 U:7 L:6 L:5 U:11 R:0")]
    [InlineData(6, "R:0 R:1 D:1 U:1 L:0 L:5")]
    public void Arrows_walk_the_wide_rows(int sticks, string walk)
    {
        var host = Host(KeySteps.FullAndStuck(sticks), 1920, 1080);
        host.Key(KeyCode.Enter);
        foreach (var step in walk.Split(' '))
        {
            var key = step[0] switch { 'R' => KeyCode.Right, 'L' => KeyCode.Left, 'U' => KeyCode.Up, _ => KeyCode.Down };
            host.Key(key);
            Assert.True(int.Parse(step[2..], System.Globalization.CultureInfo.InvariantCulture) == host.Controls().highlightedStick,
                "after " + step + " the highlight is on " + host.Controls().highlightedStick);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(450, 1050)]
    public void A_phone_shaped_window_keeps_the_phone_s_layout(int width, int height)
    {
        var host = Host(KeySteps.FullAndStuck(6), width, height);
        host.Advance(0.5);
        Assert.False(host.Game.wideLayout);
        // Rows of three, the front row first.
        Assert.Equal(2, host.Game.sticks.Select(s => s.transform.position.Z).Distinct().Count());
    }

    /// <summary>A move from stick 0 onto stick 1 closes it: reds on reds, with sticks enough for two rows on a phone.</summary>
    private static readonly int[] Closing = Ids(new[] { B, R, R }, new[] { R, R }, new[] { B, B, B }, new[] { G, G, G, G }, Array.Empty<int>(), Array.Empty<int>());

    public static TheoryData<string, string, double> Resizes => new()
    {
        // from, to, and when the window changes shape: before the second click (−1: with the ring
        // lifted), or this many seconds after it (rising, flying, dropping)
        { "540x960", "1920x1080", -1 },
        { "540x960", "1920x1080", 0.06 },
        { "540x960", "1920x1080", 0.2 },
        { "540x960", "1920x1080", 0.42 },
        { "1920x1080", "540x960", -1 },
        { "1920x1080", "540x960", 0.2 },
        { "1920x1080", "1080x1080", 0.2 },
        { "2560x1080", "1024x768", -1 },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void A_window_that_changes_shape_mid_move_keeps_the_move_going(string from, string to, double after)
    {
        var (w0, h0) = Size(from);
        var (w1, h1) = Size(to);
        var host = Host(Closing, w0, h0);
        host.Press("ButtonTapToStart");
        host.Advance(0.5);
        host.ClickStick(0);
        host.Advance(0.5);
        var gm = host.Game;
        var lifted = gm.sticks[0].hops[^1];
        if (after < 0)
        {
            host.world.Screen.Resize(w1, h1);
            host.Frame();
            // Still lifted, above its stick where the stick now stands.
            Assert.Equal(0, gm.cacheIndexTap1);
            var p = gm.sticks[0].transform.position;
            AssertNear(new Vector3(p.X, gm.heightMoveFirst, p.Z), lifted.transform.position);
            // The next click, where the other stick is drawn now, moves it.
            host.ClickStick(1);
        }
        else
        {
            host.ClickStick(1);
            host.Advance(after);
            host.world.Screen.Resize(w1, h1);
        }
        host.Advance(HostSteps.Settle);
        Assert.Equal(GameManager.IsWide(h1 / (float)w1), gm.wideLayout);
        Assert.True(gm.sticks[1].isDone, "the reds did not close their stick");
        Assert.Contains(lifted, gm.sticks[1].hops);
        // Every ring at rest in its slot, on its stick where that stick stands now.
        for (int i = 0; i < gm.sticks.Count; i++)
        {
            var p = gm.sticks[i].transform.position;
            for (int j = 0; j < gm.sticks[i].hops.Count; j++)
                AssertNear(new Vector3(p.X, j * gm.config.distanceHop, p.Z), gm.sticks[i].hops[j].transform.position);
        }
    }

    [Fact]
    public void Back_in_a_phone_shaped_window_the_board_and_camera_are_as_if_it_had_never_been_wide()
    {
        var fresh = Host(KeySteps.FullAndStuck(9), 540, 960);
        fresh.Advance(0.5);
        var host = Host(KeySteps.FullAndStuck(9), 540, 960);
        host.Advance(0.5);
        foreach (var (w, h) in new[] { (1920, 1080), (1080, 1080), (540, 960) })
        {
            host.world.Screen.Resize(w, h);
            host.Frame();
        }
        var a = fresh.world.Render.mainCamera!;
        var b = host.world.Render.mainCamera!;
        Assert.Equal(a.orthographicSize, b.orthographicSize);
        Assert.Equal(a.transform.position, b.transform.position);
        Assert.Equal(fresh.Game.sticks.Select(s => s.transform.position), host.Game.sticks.Select(s => s.transform.position));
    }

    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 960 },
        { 450, 1050 },
        { 1080, 1080 },
        { 1024, 768 },
        { 1920, 1080 },
        { 2560, 1080 },
    };

    /// <summary>
    /// The first level's hands stand over the stick they ask for, above its rings and below the
    /// heads-up row, at every shape and after a change of shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_first_level_s_hands_point_at_their_sticks(int width, int height)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":0}");
        var host = new GameHost(prefs, Everywhere(OneRingWins), new GameOptions { skipSplash = true }, width: 540, height: 960);
        host.world.Screen.Resize(width, height);
        // The board is laid out again in the frame that sees the new size; the hands follow it in the next.
        host.Frame();
        host.Frame();
        AssertOver(host, host.Ui.guideHand1!, 0);
        host.ClickStick(0);
        host.Frame();
        AssertOver(host, host.Ui.guideHand2!, 1);
    }

    private static void AssertOver(GameHost host, GameObject hand, int stick)
    {
        Assert.True(hand.activeSelf);
        var s = host.world.Screen;
        var r = hand.GetComponent<RectElement>()!.GetRect();
        float left = r.x * s.UiScale, right = (r.x + r.width) * s.UiScale;
        float top = s.height - (r.y + r.height) * s.UiScale, bottom = s.height - r.y * s.UiScale;
        var gm = host.Game;
        var cam = host.world.Render.mainCamera!;
        var p = gm.sticks[stick].transform.position;
        var foot = cam.WorldToScreenPoint(p, s);
        var rings = cam.WorldToScreenPoint(new Vector3(p.X, gm.sticks[stick].hops.Count * gm.config.distanceHop, p.Z), s);
        string where = "hand " + left + ".." + right + " × " + top + ".." + bottom + ", stick at " + foot + ", rings to " + rings.Y;
        Assert.True(left < foot.X && foot.X < right, where);
        Assert.True(bottom < rings.Y, where);
        var hud = host.world.Ui.FindButton("CheatGame")!.GetComponent<RectElement>()!.GetRect();
        Assert.True(top > s.height - hud.y * s.UiScale, "the hand reaches the heads-up row: " + where);
    }

    /// <summary>
    /// Screens that stand the helps in a column at the window's right side instead of a bar below:
    /// the board's room loses that column and gains the bar's height, and no stick reaches the column.
    /// </summary>
    [Fact]
    public void Helps_moved_into_a_side_column_take_their_column_from_the_board_s_room()
    {
        var host = Host(KeySteps.FullAndStuck(8), 1920, 1080);
        host.Key(KeyCode.Enter);
        float below = host.world.Render.mainCamera!.orthographicSize;
        var helps = new[] { "ButtonItemRollBack", "ButtonItemAddStick", "ButtonHint", "ButtonRewardSkipLevel" };
        for (int i = 0; i < helps.Length; i++)
        {
            var rect = host.world.Ui.FindButton(helps[i])!.GetComponent<RectElement>()!;
            rect.SetAnchors(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f));
            rect.anchoredPosition = new Vector2(-160, 390 - 260 * i);
        }
        // Moved without the window changing size (as a larger text setting would): the board follows in the next frame.
        host.Frame();
        var s = host.world.Screen;
        float column = float.MaxValue;
        foreach (var name in helps) column = MathF.Min(column, host.world.Ui.FindButton(name)!.GetComponent<RectElement>()!.GetRect().x * s.UiScale);
        var cam = host.world.Render.mainCamera!;
        float unit = s.height / (2f * cam.orthographicSize);
        foreach (var stick in host.Game.sticks)
        {
            float reach = cam.WorldToScreenPoint(stick.transform.position, s).X + host.Game.config.stickFootprint * unit;
            Assert.True(reach < column, "a stick reaches x " + reach + ", the column starts at " + column);
        }
        Assert.NotEqual(below, cam.orthographicSize);
    }

    private static (int, int) Size(string s)
    {
        var parts = s.Split('x');
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", found " + actual);
}
