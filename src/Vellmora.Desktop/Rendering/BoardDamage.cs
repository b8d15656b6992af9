using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;
using Camera = Vellmora.Engine.Camera;
using EColor = Vellmora.Engine.Color;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// Where on screen the board changed since it was last drawn into its layer: every mesh renderer's drawn
/// state is kept with the rectangle it covered, and a renderer that moved, changed, came or went adds
/// both its old and its new rectangle; so do the glows. While a ring travels the rest of the board stands
/// still, and only the rectangle round its path is drawn again (all of the board's meshes, clipped to it,
/// so what stands in front of or behind the ring stays right). A new view (camera, size, the symbols
/// switched) or a change over much of the board draws it all.
/// </summary>
internal sealed class BoardDamage
{
    /// <summary>The run whose board is watched, handed in once with its world; none for a world that is no game.</summary>
    public GameRun? run;

    /// <summary>Beyond this share of the board's area, clipping saves too little to be worth it.</summary>
    private const float MostOfTheBoard = 0.6f;

    /// <summary>Pixels added round every rectangle: edges, the symbols standing proud of the rings, rounding.</summary>
    private const float Margin = 3f;

    private struct Entry
    {
        public MeshKind mesh;
        public Vector3 position, scale;
        public EColor color;
        public int style;
        public Rect rect;
        public int pass;
    }

    public readonly record struct Rect(float x0, float y0, float x1, float y1)
    {
        public static readonly Rect Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        public bool IsEmpty => x1 <= x0 || y1 <= y0;
        public Rect Union(Rect o) => new(MathF.Min(x0, o.x0), MathF.Min(y0, o.y0), MathF.Max(x1, o.x1), MathF.Max(y1, o.y1));
        public float Area => IsEmpty ? 0f : (x1 - x0) * (y1 - y0);
    }

    private readonly Dictionary<MeshRenderer, Entry> drawn = new();
    private readonly List<MeshRenderer> gone = new();
    private int pass;
    private StickGlow cursor = StickGlow.None, hover = StickGlow.None, source = StickGlow.None;
    private Rect cursorRect = Rect.Empty, hoverRect = Rect.Empty, sourceRect = Rect.Empty;
    private (float size, Vector3 forward, Vector3 up, Vector3 position, EColor background, int width, int height, bool symbols) view;
    private bool known;

    /// <summary>The next call reports the whole board.</summary>
    public void Forget() => known = false;

    /// <summary>
    /// Takes the board as it is now. True with the rectangle (game pixels, top-left origin; may be empty)
    /// that must be drawn again; false when the whole board must be.
    /// </summary>
    public bool Collect(World world, Camera camera, out Rect damage)
    {
        damage = Rect.Empty;
        bool whole = !known;
        var screen = world.Screen;
        var overlay = BoardMarks.Read(run);
        var nowView = (camera.orthographicSize, camera.forward, camera.up, camera.transform.position, camera.background,
            screen.width, screen.height, overlay.symbols);
        if (nowView != view) whole = true;
        view = nowView;
        float unit = screen.height / (2f * camera.orthographicSize);

        pass++;
        var list = world.Render.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isActiveAndEnabled || r.mesh == MeshKind.None) continue;
            var t = r.transform;
            var now = new Entry
            {
                mesh = r.mesh, position = t.position, scale = t.lossyScale, color = r.material.color, style = r.material.style, pass = pass,
            };
            now.rect = Bounds(camera, screen, unit, now);
            if (!drawn.TryGetValue(r, out var before))
            {
                damage = damage.Union(now.rect);
            }
            else if (before.mesh != now.mesh || before.position != now.position || before.scale != now.scale
                     || before.color != now.color || before.style != now.style)
            {
                damage = damage.Union(before.rect).Union(now.rect);
            }
            if (now.mesh == MeshKind.Plate && (!drawn.TryGetValue(r, out before) || before.rect != now.rect)) whole = true;
            drawn[r] = now;
        }
        foreach (var (r, e) in drawn)
        {
            if (e.pass == pass) continue;
            damage = damage.Union(e.rect);
            gone.Add(r);
        }
        for (int i = 0; i < gone.Count; i++) drawn.Remove(gone[i]);
        gone.Clear();
        var gm = BoardMarks.Board(run);
        Hint(overlay, gm, camera, screen, unit, ref damage);
        Glow(overlay.cursor, ref cursor, ref cursorRect, gm, camera, screen, unit, ref damage);
        Glow(overlay.hover, ref hover, ref hoverRect, gm, camera, screen, unit, ref damage);
        Source(overlay.source, gm, camera, screen, unit, ref damage);

        known = true;
        if (whole) return false;
        damage = Clip(damage, screen);
        return damage.Area <= MostOfTheBoard * screen.width * screen.height;
    }

    private static void Glow(StickGlow now, ref StickGlow last, ref Rect lastRect, GameManager? gm, Camera camera, Screen screen, float unit,
        ref Rect damage)
    {
        var rect = Rect.Empty;
        if (now.kind != GlowKind.None && gm is not null && now.stick >= 0 && now.stick < gm.sticks.Count)
            rect = Around(camera, screen, unit, gm.sticks[now.stick].transform.position, BoardMarks.TargetOuter, 0f);
        if (now != last || rect != lastRect) damage = damage.Union(lastRect).Union(rect);
        last = now;
        lastRect = rect;
    }

    /// <summary>The marks of a lifted ring's own stick stand from its base up to the ring with its halo.</summary>
    private void Source(StickGlow now, GameManager? gm, Camera camera, Screen screen, float unit, ref Rect damage)
    {
        var rect = Rect.Empty;
        if (now.kind == GlowKind.Source && gm is not null && now.stick >= 0 && now.stick < gm.sticks.Count && gm.sticks[now.stick].hops.Count > 0)
        {
            var stick = gm.sticks[now.stick];
            var foot = stick.transform.position;
            float top = stick.hops[^1].transform.position.Y + Game.App.RingSkins.MaxHeight - foot.Y;
            float radius = MathF.Max(BoardMarks.SourceOuter, Game.App.RingSkins.OuterRadius + BoardMarks.HaloWidth);
            rect = Around(camera, screen, unit, foot, radius, MathF.Max(0f, top));
        }
        if (now != source || rect != sourceRect) damage = damage.Union(sourceRect).Union(rect);
        source = now;
        sourceRect = rect;
    }

    private (int from, int to) hint = (-1, -1);
    private Rect hintRect = Rect.Empty;

    /// <summary>
    /// The hint's two glows come with the solver's answer and go with the next change of the board;
    /// no renderer moves when they do, so they are followed here like the pointer's glows.
    /// </summary>
    private void Hint(in BoardOverlay overlay, GameManager? gm, Camera camera, Screen screen, float unit, ref Rect damage)
    {
        (int from, int to) now = gm is not null && overlay.Hinted ? (overlay.hintFrom, overlay.hintTo) : (-1, -1);
        var rect = Rect.Empty;
        if (gm is not null && now.from >= 0)
        {
            // The wider of the two is the ring on the stick to put onto.
            float radius = BoardMarks.HintOuter;
            if (now.from < gm.sticks.Count) rect = rect.Union(Around(camera, screen, unit, gm.sticks[now.from].transform.position, radius, 0f));
            if (now.to >= 0 && now.to < gm.sticks.Count) rect = rect.Union(Around(camera, screen, unit, gm.sticks[now.to].transform.position, radius, 0f));
        }
        if (now != hint || rect != hintRect) damage = damage.Union(hintRect).Union(rect);
        hint = now;
        hintRect = rect;
    }

    /// <summary>A rectangle that holds everything the renderer draws for this mesh, its shadow included.</summary>
    private static Rect Bounds(Camera camera, Screen screen, float unit, in Entry e)
    {
        float wide = MathF.Max(MathF.Abs(e.scale.X), MathF.Abs(e.scale.Z)), tall = MathF.Abs(e.scale.Y);
        return e.mesh switch
        {
            MeshKind.Ring => Around(camera, screen, unit, e.position, Game.App.RingSkins.OuterRadius * wide, Game.App.RingSkins.MaxHeight * tall),
            MeshKind.Lid => Around(camera, screen, unit, e.position, RenderLook.LidRadius * wide,
                (RenderLook.LidHeight + RenderLook.LidKnobRadius) * tall),
            MeshKind.StickBase => Around(camera, screen, unit, e.position,
                (MathF.Max(RenderLook.BaseRadius, RenderLook.ShadowRadius) + RenderLook.ShadowOffset.Length()) * wide, RenderLook.BaseHeight * tall),
            MeshKind.StickPole => Around(camera, screen, unit, e.position, RenderLook.PoleRadius * wide, e.scale.Y + RenderLook.PoleRadius * wide),
            _ => new Rect(0, 0, screen.width, screen.height),
        };
    }

    /// <summary>The screen rectangle round a upright cylinder of this radius and height standing at <paramref name="foot"/>.</summary>
    private static Rect Around(Camera camera, Screen screen, float unit, Vector3 foot, float radius, float height)
    {
        var a = camera.WorldToScreenPoint(foot, screen);
        var b = camera.WorldToScreenPoint(foot + new Vector3(0, height, 0), screen);
        float r = radius * unit + Margin;
        return new Rect(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r);
    }

    private static Rect Clip(Rect r, Screen screen)
    {
        if (r.IsEmpty) return Rect.Empty;
        var c = new Rect(MathF.Max(0, MathF.Floor(r.x0)), MathF.Max(0, MathF.Floor(r.y0)),
            MathF.Min(screen.width, MathF.Ceiling(r.x1)), MathF.Min(screen.height, MathF.Ceiling(r.y1)));
        return c.IsEmpty ? Rect.Empty : c;
    }
}
