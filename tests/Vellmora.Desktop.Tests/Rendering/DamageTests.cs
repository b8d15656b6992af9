using System.Numerics;
using Vellmora.Desktop.Rendering;
using Vellmora.Engine;
using Vellmora.Game.App;

namespace Vellmora.Desktop.Tests.Rendering;

/// <summary>
/// The rectangles a frame draws again when only part of the picture changed, taken from the real game
/// without a window. A part left out would leave an old picture on screen, so each case checks that
/// the rectangle holds what changed, and that it is small where little changed.
/// </summary>
public sealed class DamageTests
{
    private const int Width = 540, Height = 960;

    private sealed class Frames
    {
        public readonly GameHost host;
        private readonly BoardDamage board;
        private readonly ScreenDamage screens = new();

        public Frames(string level = "{\"ids\":[0,11,11,11,0,0,0,11,0,0,0,0]}")
        {
            // Past the first level, whose guiding hand moves on its own.
            var content = new TableTextSource();
            for (int i = 1; i <= 5; i++) content.texts["levels/Lv_" + i] = level;
            var preferences = new Vellmora.Game.Platform.MemoryPreferences();
            preferences.SetString(Vellmora.Game.Constants.DATA_KEY, "{\"level\":3}");
            host = new GameHost(preferences, content, width: Width, height: Height);
            board = new BoardDamage { run = host.run };
            host.Press("ButtonTapToStart");
            host.Advance(2);
            Take();
        }

        /// <summary>One frame's damage: (board whole?, board rect, screens whole?, screens rect).</summary>
        public (bool boardPartial, BoardDamage.Rect board, bool screensPartial, BoardDamage.Rect screens) Take()
        {
            bool b = board.Collect(host.world, host.world.Render.mainCamera!, out var br);
            bool s = screens.Collect(host.world, out var sr);
            return (b, br, s, sr);
        }
    }

    private static bool Holds(BoardDamage.Rect r, Vector2 p) => p.X >= r.x0 && p.X <= r.x1 && p.Y >= r.y0 && p.Y <= r.y1;

    [Fact]
    public void A_still_game_has_nothing_to_draw_again()
    {
        var f = new Frames();
        f.host.Advance(1);
        var d = f.Take();
        Assert.True(d.boardPartial && d.board.IsEmpty, "board: " + d.board);
        Assert.True(d.screensPartial && d.screens.IsEmpty, "screens: " + d.screens);
    }

    [Fact]
    public void A_lifted_ring_damages_its_old_and_new_place_and_little_else()
    {
        var f = new Frames();
        var ring = f.host.Game.sticks[0].hops[^1].transform;
        var camera = f.host.world.Render.mainCamera!;
        var before = camera.WorldToScreenPoint(ring.position, f.host.world.Screen);
        f.host.ClickStick(0);
        var union = BoardDamage.Rect.Empty;
        for (int i = 0; i < 30; i++)
        {
            f.host.Frame();
            var d = f.Take();
            Assert.True(d.boardPartial, "frame " + i + " drew the whole board");
            union = union.Union(d.board);
            Assert.True(d.board.Area < 0.25f * Width * Height, "frame " + i + " damaged " + d.board.Area + " px²");
        }
        var after = camera.WorldToScreenPoint(ring.position, f.host.world.Screen);
        Assert.NotEqual(before, after);
        Assert.True(Holds(union, before) && Holds(union, after), "the ring's way from " + before + " to " + after + " is not in " + union);
    }

    // A renderer that was not drawn before (here the lid of a stick that closes) is damage in the
    // frame it appears, even where nothing else on the board moves over it.
    [Fact]
    public void A_lid_that_appears_is_drawn_again_in_the_frame_it_appears()
    {
        var f = new Frames("{\"ids\":[0,11,11,11,0,0,0,11,0,1,1,1,0,0,0,1]}");
        var camera = f.host.world.Render.mainCamera!;
        var renderers = f.host.world.Render.Renderers;
        var seen = new HashSet<MeshRenderer>(renderers.Where(r => r.isActiveAndEnabled && r.mesh == MeshKind.Lid));
        f.host.ClickStick(1);
        f.host.ClickStick(0);
        int appeared = 0;
        for (int i = 0; i < 120; i++)
        {
            f.host.Frame();
            var d = f.Take();
            foreach (var lid in renderers.Where(r => r.isActiveAndEnabled && r.mesh == MeshKind.Lid && !seen.Contains(r)).ToList())
            {
                seen.Add(lid);
                appeared++;
                var at = camera.WorldToScreenPoint(lid.transform.position, f.host.world.Screen);
                Assert.True(!d.boardPartial || Holds(d.board, at), "frame " + i + ": the lid at " + at + " is not in " + d.board);
            }
        }
        Assert.Equal(1, appeared);
        Assert.True(f.host.Game.sticks[0].isDone);
    }

    [Fact]
    public void A_toast_damages_its_box_while_it_shows_and_goes()
    {
        var f = new Frames();
        var toast = (Vellmora.Game.Ui.ToastView)f.host.Game.toast!;
        using (f.host.world.Enter()) toast.Show("Undo is over");
        f.host.Frame();
        var shown = f.Take();
        Assert.True(shown.screensPartial && !shown.screens.IsEmpty);
        var box = toast.box!.GetComponent<RectElement>()!.GetRect();
        var centre = ScreenRenderer.ToPixels(box, f.host.world.Screen);
        Assert.True(Holds(shown.screens, new Vector2(centre.X + centre.Width / 2, centre.Y + centre.Height / 2)));
        f.host.Advance(3);
        var gone = f.Take();
        Assert.True(gone.screensPartial && Holds(gone.screens, new Vector2(centre.X + centre.Width / 2, centre.Y + centre.Height / 2)),
            "the toast's going is not drawn: " + gone.screens);
    }

    [Fact]
    public void A_new_screen_size_draws_everything()
    {
        var f = new Frames();
        f.host.world.Screen.Resize(480, 960);
        var d = f.Take();
        Assert.False(d.boardPartial);
        Assert.False(d.screensPartial);
    }
}
