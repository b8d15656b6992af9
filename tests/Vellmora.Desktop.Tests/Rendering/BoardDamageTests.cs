using System.Numerics;
using Vellmora.Desktop.Rendering;
using Vellmora.Engine;
using Vellmora.Game;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;
using Vellmora.Levels;

namespace Vellmora.Desktop.Tests.Rendering;

/// <summary>What the board layer draws again when only a mark over the board changes.</summary>
public sealed class BoardDamageTests
{
    private static bool Inside(BoardDamage.Rect r, Vector2 p) => p.X >= r.x0 && p.X <= r.x1 && p.Y >= r.y0 && p.Y <= r.y1;

    /// <summary>
    /// The hint's glows move no renderer: the damage must still hold the whole of both rings when the
    /// answer lands, and again when a move takes them away, or the window shows no hint (or a stale
    /// slice of one) until something else happens to be drawn over it.
    /// </summary>
    [Fact]
    public void The_hints_two_glows_are_drawn_again_when_they_come_and_when_they_go()
    {
        var preferences = new MemoryPreferences();
        preferences.SetString(Constants.DATA_KEY, "{\"level\":3,\"diamond\":100}");
        var host = new GameHost(preferences, width: 540, height: 960);
        var hint = host.world.GetInstance<HintService>()!;
        hint.solve = b => Task.FromResult(Solver.FewestMoves(b, HintService.StateLimit));
        host.Press("ButtonTapToStart");
        host.Advance(2);

        var camera = host.world.Render.mainCamera!;
        var damage = new BoardDamage { run = host.run };
        Assert.False(damage.Collect(host.world, camera, out _));
        host.Frame();
        Assert.True(damage.Collect(host.world, camera, out var still));
        Assert.True(still.IsEmpty);

        Assert.True(host.Press(nameof(UIManager.ButtonHint)));
        for (int i = 0; i < 3; i++) host.Frame();
        Assert.True(hint.hintFrom >= 0, "no hint shown");
        var sticks = new[] { host.Game.sticks[hint.hintFrom].transform.position, host.Game.sticks[hint.hintTo].transform.position };
        Assert.True(damage.Collect(host.world, camera, out var shown));
        AssertHolds(shown, host, camera, sticks);

        int from = hint.hintFrom, to = hint.hintTo;
        host.ClickStick(from);
        host.ClickStick(to);
        host.Advance(2);
        Assert.Equal(-1, hint.hintFrom);
        Assert.True(damage.Collect(host.world, camera, out var gone));
        AssertHolds(gone, host, camera, sticks);
    }

    private static void AssertHolds(BoardDamage.Rect damage, GameHost host, Camera camera, Vector3[] sticks)
    {
        float radius = BoardMarks.HintOuter;
        foreach (var foot in sticks)
            for (int i = 0; i < 16; i++)
            {
                float a = MathF.Tau * i / 16;
                var p = camera.WorldToScreenPoint(foot + new Vector3(MathF.Cos(a) * radius, 0.006f, MathF.Sin(a) * radius), host.world.Screen);
                Assert.True(Inside(damage, p), "the glow round " + foot + " reaches " + p + ", outside " + damage);
            }
    }
}
