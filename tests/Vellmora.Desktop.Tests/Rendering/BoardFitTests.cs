using System.Numerics;
using Vellmora.Desktop.Rendering;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Puzzle;

namespace Vellmora.Desktop.Tests.Rendering;

/// <summary>
/// Every board of 1 to 16 sticks, laid out by the real game at the window shapes the game takes (a
/// 9:21 phone to a 21:9 monitor), with everything the renderer draws round a stick projected through
/// the game's camera: each base, its glow, four rings and a ring lifted above it. All of it must lie in
/// the window with a margin at the sides, and between the heads-up bar and the buttons below.
/// </summary>
public sealed class BoardFitTests
{
    /// <summary>
    /// Width and height of the game's rectangle: the default window, 9:19.5, 9:21 and 9:16 in a
    /// 1280×1024 screen; then the smallest window (2:3), 3:4, 1:1, 4:3, 16:10, 16:9 and the ultrawides.
    /// </summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 960 },
        { 480, 1040 },
        { 450, 1050 },
        { 576, 1024 },
        { 360, 540 },
        { 810, 1080 },
        { 1080, 1080 },
        { 1024, 768 },
        { 1440, 900 },
        { 1920, 1200 },
        { 1280, 720 },
        { 1920, 1080 },
        { 2520, 1080 },
        { 2560, 1080 },
        { 3440, 1440 },
    };

    /// <summary>
    /// A level of <paramref name="n"/> sticks: three reds on the first, one on the second, the rest
    /// empty. How high a stick can stand is measured from its slots, whatever it holds.
    /// </summary>
    private static string Sticks(int n)
    {
        var ids = new int[n * 4];
        if (n == 1) ids[0] = ids[1] = ids[2] = ids[3] = 1;
        else
        {
            ids[1] = ids[2] = ids[3] = 1;
            ids[7] = 1;
        }
        return "{\"ids\":[" + string.Join(",", ids) + "]}";
    }

    /// <summary>Side margin as a share of the window's width; the heads-up rows keep this much clear of the board too.</summary>
    private const float Margin = 0.02f;

    private static GameHost Board(int n, int width, int height)
    {
        var content = new TableTextSource();
        content.texts["levels/Lv_1"] = Sticks(n);
        // A board of one stick allows no move; the layout is what is measured here.
        var host = new GameHost(content: content, options: new GameOptions { skipSplash = true, playStuckBoards = true }, width: width, height: height);
        host.Press("ButtonTapToStart");
        host.Advance(0.5);
        Assert.Equal(n, host.Game.sticks.Count);
        return host;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_board_of_one_to_sixteen_sticks_fits_the_window_with_a_margin(int width, int height)
    {
        var failures = new List<string>();
        for (int n = 1; n <= 16; n++)
        {
            var problem = Outside(Board(n, width, height));
            if (problem is not null) failures.Add(n + " sticks: " + problem);
        }
        Assert.True(failures.Count == 0, width + "×" + height + ":\n" + string.Join("\n", failures));
    }

    /// <summary>A window made taller in mid-level widens the view for the board on show, and narrower again gives the size back.</summary>
    [Theory]
    [InlineData(4)]
    [InlineData(16)]
    public void A_window_that_changes_shape_in_play_keeps_the_board_in_view(int n)
    {
        var host = Board(n, 540, 960);
        float wide = host.world.Render.mainCamera!.orthographicSize;
        host.world.Screen.Resize(450, 1050);
        host.Frame();
        Assert.Null(Outside(host));
        host.world.Screen.Resize(540, 960);
        host.Frame();
        Assert.Equal(wide, host.world.Render.mainCamera!.orthographicSize);
    }

    public static TheoryData<int, int, string> PracticeBoards => new()
    {
        { 1280, 720, "4x6-123" },
        { 1280, 720, "12x14-48213" },
        { 1920, 1080, "8x10-7" },
        { 2560, 1080, "12x14-48213" },
        { 1080, 1080, "6x8-5" },
        { 1024, 768, "12x14-48213" },
        { 540, 960, "12x14-48213" },
    };

    /// <summary>
    /// A practice board shows its fewest moves and what its helps cost in two lines under the moves
    /// count; a ring lifted from the top row must stay below them, in every window shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(PracticeBoards))]
    public void A_lifted_ring_of_a_practice_board_stays_below_its_two_lines(int width, int height, string code)
    {
        var host = new GameHost(options: new GameOptions { skipSplash = true }, width: width, height: height);
        Assert.True(host.Press(nameof(Vellmora.Game.Ui.UIManager.ButtonFreePlay)));
        using (host.world.Enter()) Assert.Null(host.Ui.freePlay!.PlayCode(code));
        host.Advance(0.5);
        Assert.True(host.Game.InPractice);
        var screen = host.world.Screen;
        var line = host.Ui.textPracticeFree!.GetComponent<RectElement>()!.GetRect();
        Assert.True(host.Ui.textPracticeFree.gameObject.activeInHierarchy);
        float linesBottom = screen.height - line.y * screen.UiScale;

        var gm = host.Game;
        var cam = host.world.Render.mainCamera!;
        float top = float.MaxValue;
        int highest = -1;
        foreach (var stick in gm.sticks)
        {
            var p = stick.transform.position;
            float radius = RingSkins.OuterRadius + BoardMarks.HaloWidth;
            for (int a = 0; a < 48; a++)
            {
                float t = MathF.Tau * a / 48;
                var at = new Vector3(p.X + MathF.Cos(t) * radius, gm.heightMoveFirst + RingSkins.MaxHeight, p.Z + MathF.Sin(t) * radius);
                float y = cam.WorldToScreenPoint(at, screen).Y;
                if (y < top)
                {
                    top = y;
                    highest = stick.indexStick;
                }
            }
        }
        Assert.True(top >= linesBottom, $"{width}×{height} {code}: the ring lifted from stick {highest} reaches y {top:0}, the practice lines end at {linesBottom:0}");
    }

    /// <summary>Null when every base, glow, ring and lifted ring lies in the view; else where the board reaches.</summary>
    private static string? Outside(GameHost host)
    {
        var gm = host.Game;
        var cam = host.world.Render.mainCamera!;
        var screen = host.world.Screen;
        int width = screen.width;
        // The heads-up bar's lowest edge (with the moves count under the title) and the top of the
        // no-winning-line notice, which lies just above the help buttons and must cover no ring, in
        // window pixels; the margin is a share of the window's short side.
        float edge = Margin * Math.Min(width, screen.height);
        var moves = host.Ui.textMoves!.GetComponent<RectElement>()!.GetRect();
        float top = MathF.Max(Bottom(host, "ButtonSetting"), screen.height - moves.y * screen.UiScale) + edge;
        var notice = host.world.GetInstance<Vellmora.Game.Ui.DesktopControls>()!.notice!.card!.GetComponent<RectElement>()!.GetRect();
        float bottom = MathF.Min(Top(host, "ButtonItemAddStick"), screen.height - (notice.y + notice.height) * screen.UiScale) - edge;
        float left = Margin * width, right = width - Margin * width;

        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        void Circle(Vector3 centre, float radius)
        {
            for (int a = 0; a < 48; a++)
            {
                float t = MathF.Tau * a / 48;
                var p = cam.WorldToScreenPoint(centre + new Vector3(MathF.Cos(t) * radius, 0, MathF.Sin(t) * radius), screen);
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxY = MathF.Max(maxY, p.Y);
            }
        }

        // The in-game reward button pops up now and then under the settings button; no ring may lie
        // under it either. Its full size, whether it shows now or not.
        var reward = host.Ui.buttonFreeRewarded!.GetComponent<RectElement>()!;
        var rewardRect = reward.GetRect();
        float rewardLeft = (rewardRect.x + reward.pivot.X * rewardRect.width - reward.pivot.X * reward.sizeDelta.X) * screen.UiScale;
        float rewardRight = rewardLeft + reward.sizeDelta.X * screen.UiScale;
        float rewardBottom = screen.height - (rewardRect.y + reward.pivot.Y * rewardRect.height - reward.pivot.Y * reward.sizeDelta.Y) * screen.UiScale;
        float rewardTop = rewardBottom - reward.sizeDelta.Y * screen.UiScale;
        string? underReward = null;

        float ground = MathF.Max(MathF.Max(BoardMarks.SourceOuter, BoardMarks.HintOuter), MathF.Max(BoardMarks.GlowOuter, BoardMarks.TargetOuter));
        foreach (var stick in gm.sticks)
        {
            float allMinX = minX, allMaxX = maxX, allMinY = minY, allMaxY = maxY;
            minX = minY = float.MaxValue;
            maxX = maxY = float.MinValue;
            var p = stick.transform.position;
            Circle(p, ground);
            Circle(p + new Vector3(0, RenderLook.BaseHeight, 0), RenderLook.BaseRadius);
            for (int j = 0; j < 4; j++)
            {
                float y = j * gm.config.distanceHop;
                Circle(new Vector3(p.X, y, p.Z), RingSkins.OuterRadius);
                Circle(new Vector3(p.X, y + RingSkins.MaxHeight, p.Z), RingSkins.OuterRadius);
            }
            // The lifted ring with the halo that marks it.
            Circle(new Vector3(p.X, gm.heightMoveFirst, p.Z), RingSkins.OuterRadius + BoardMarks.HaloWidth);
            Circle(new Vector3(p.X, gm.heightMoveFirst + RingSkins.MaxHeight, p.Z), RingSkins.OuterRadius + BoardMarks.HaloWidth);
            if (minX < rewardRight && maxX > rewardLeft && minY < rewardBottom && maxY > rewardTop)
                underReward = $"stick {stick.indexStick} at x {minX:0}..{maxX:0}, y {minY:0}..{maxY:0} meets the reward button at {rewardLeft:0}..{rewardRight:0} × {rewardTop:0}..{rewardBottom:0}";
            minX = MathF.Min(minX, allMinX);
            maxX = MathF.Max(maxX, allMaxX);
            minY = MathF.Min(minY, allMinY);
            maxY = MathF.Max(maxY, allMaxY);
        }
        if (underReward is not null) return underReward;
        if (minX >= left && maxX <= right && minY >= top && maxY <= bottom) return null;
        return $"x {minX:0}..{maxX:0}, y {minY:0}..{maxY:0} outside {left:0}..{right:0} × {top:0}..{bottom:0} (camera size {cam.orthographicSize:0.00})";
    }

    private static UiRect RectOf(GameHost host, string operation) =>
        host.world.Ui.FindButton(operation)!.GetComponent<RectElement>()!.GetRect();

    /// <summary>A shown button's edges in window pixels (the canvas counts y up from the bottom).</summary>
    private static float Bottom(GameHost host, string operation) => host.world.Screen.height - RectOf(host, operation).y * host.world.Screen.UiScale;

    private static float Top(GameHost host, string operation) => host.world.Screen.height - (RectOf(host, operation) is var r ? r.y + r.height : 0) * host.world.Screen.UiScale;
}
