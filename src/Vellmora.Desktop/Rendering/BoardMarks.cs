using System.Numerics;
using Raylib_cs;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;
using EColor = Vellmora.Engine.Color;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// What is drawn over the board for the player rather than as part of it: the glow round a stick
/// under the keyboard's highlight or the mouse, and the colour symbols on the rings. Drawn after the
/// board with its depth, so a ring in front still hides the symbol of one behind it.
/// </summary>
internal sealed class BoardMarks
{
    /// <summary>The symbol's size as a share of the ring's visible height, so it fits the slimmest skin.</summary>
    public const float SymbolShare = 0.8f;

    /// <summary>How far in front of its ring a symbol floats; the camera is orthographic, so this shows only in depth.</summary>
    public const float SymbolLift = 0.05f;

    public const float GlowInner = 0.66f;
    public const float GlowOuter = 0.86f;
    public const float TargetOuter = 0.96f;

    /// <summary>The hint's ring on the stick to put onto: the widest mark drawn round a stick.</summary>
    public const float HintOuter = TargetOuter + 0.08f;
    private const int GlowSegments = 40;

    /// <summary>The source band lies just outside the base and inside a highlight's outer edge, so both stay seen.</summary>
    public const float SourceInner = 0.6f;
    public const float SourceOuter = 0.74f;
    public const float HaloWidth = 0.16f;

    private static readonly Raylib_cs.Color ShadowColour = new(8, 10, 18, 105);
    private static readonly Raylib_cs.Color TetherColour = new(236, 226, 200, 120);
    private static readonly Raylib_cs.Color HaloColour = new(255, 255, 255, 130);
    private static readonly Raylib_cs.Color CursorColour = new(255, 182, 39, 235);
    private static readonly Raylib_cs.Color PickColour = new(255, 255, 255, 150);
    private static readonly Raylib_cs.Color TargetColour = new(60, 220, 130, 245);
    // The hint speaks as the hover glows do: white on the stick to lift from, green on the one to put onto.
    private static readonly Raylib_cs.Color HintFromColour = new(255, 255, 255, 235);
    private static readonly Raylib_cs.Color DarkMark = new(18, 20, 30, 240);
    private static readonly Raylib_cs.Color LightMark = new(255, 255, 255, 245);
    private static readonly Raylib_cs.Color DarkHalo = new(12, 14, 22, 190);
    private static readonly Raylib_cs.Color LightHalo = new(255, 255, 255, 205);

    /// <summary>The run whose board is drawn, handed in once with its world; none for a world that is no game (the demo board).</summary>
    public GameRun? run;

    /// <summary>What the overlay shows now: the drawn state the controls keep, none without them.</summary>
    public static BoardOverlay Read(GameRun? run) => run?.Controls?.Overlay ?? BoardOverlay.None;

    /// <summary>The board in play, none once its scene has gone.</summary>
    public static GameManager? Board(GameRun? run) => run?.Game is { IsDestroyed: false } gm ? gm : null;

    public void Draw(World world, Vellmora.Engine.Camera camera)
    {
        var overlay = Read(run);
        var gm = Board(run);
        bool symbols = overlay.symbols;
        bool glows = gm is not null && overlay.Glows;
        bool hinted = gm is not null && overlay.Hinted;
        if (!symbols && !glows && !hinted) return;
        if (!CameraMapping.TryBuild(camera, out var view)) return;

        Raylib.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling();
        if (glows || hinted)
        {
            Rlgl.DisableDepthMask();
            // The hint's two sticks: the one to lift from, and a wider ring on the one to put onto.
            if (hinted)
            {
                Ring(gm!, overlay.hintFrom, HintFromColour, GlowOuter);
                Ring(gm!, overlay.hintTo, TargetColour, HintOuter);
            }
            if (glows)
            {
                Glow(gm!, overlay.hover);
                if (overlay.cursor.stick != overlay.hover.stick || overlay.hover.kind == GlowKind.None) Glow(gm!, overlay.cursor);
                Source(gm!, overlay.source);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        if (symbols) Symbols(world, camera, gm?.config.distanceHop ?? 0.42f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private static void Glow(GameManager gm, StickGlow glow)
    {
        if (glow.kind == GlowKind.None) return;
        var (colour, outer) = glow.kind switch
        {
            GlowKind.Target => (TargetColour, TargetOuter),
            GlowKind.Pickable => (PickColour, GlowOuter),
            _ => (CursorColour, GlowOuter),
        };
        Ring(gm, glow.stick, colour, outer);
    }

    private static void Ring(GameManager gm, int stick, Raylib_cs.Color colour, float outer)
    {
        if (stick < 0 || stick >= gm.sticks.Count) return;
        var p = gm.sticks[stick].transform.position + new Vector3(0, 0.006f, 0);
        Annulus(p, GlowInner, outer, colour);
    }

    /// <summary>
    /// The stick a lifted ring came from. Seen from above, a ring lifted from a front stick floats over
    /// the stick behind and reads as one more ring there; four marks tie it to its own: a band in the
    /// ring's colour round its stick's base, the ring's shadow on the slot it left, a faint pole from
    /// its stick up to it, and a halo round the ring itself, which no resting ring has.
    /// </summary>
    private static void Source(GameManager gm, StickGlow glow)
    {
        if (glow.kind != GlowKind.Source || glow.stick < 0 || glow.stick >= gm.sticks.Count) return;
        var stick = gm.sticks[glow.stick];
        if (stick.hops.Count == 0) return;
        var ring = stick.hops[^1];
        var c = ring.meshRenderer?.material.color ?? Vellmora.Engine.Color.White;
        // A dark ring gets a lighter band, so the mark shows on the dark base.
        var band = Luminance(c) < 0.05f ? Colors.Lighten(c, 0.45f) : c;
        var p = stick.transform.position;
        Annulus(p + new Vector3(0, 0.01f, 0), SourceInner, SourceOuter, Colors.ToRaylib(band.WithAlpha(1f)));
        float slot = gm.config.distanceHop * (stick.hops.Count - 1);
        Annulus(new Vector3(p.X, slot + 0.012f, p.Z), RingSkins.OuterRadius * 0.35f, RingSkins.OuterRadius * 0.95f, ShadowColour);

        var at = ring.transform.position;
        float poleTop = gm.countHop * gm.config.distanceHop;
        if (at.Y > poleTop)
        {
            float half = RenderLook.PoleRadius * 0.9f;
            var a = CameraMapping.Flip(new Vector3(p.X - half, poleTop, p.Z));
            var b = CameraMapping.Flip(new Vector3(p.X + half, poleTop, p.Z));
            var d = CameraMapping.Flip(new Vector3(p.X - half, at.Y, p.Z));
            var e = CameraMapping.Flip(new Vector3(p.X + half, at.Y, p.Z));
            Rlgl.CheckRenderBatchLimit(6);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(TetherColour.R, TetherColour.G, TetherColour.B, TetherColour.A);
            Vertex(a);
            Vertex(b);
            Vertex(e);
            Vertex(a);
            Vertex(e);
            Vertex(d);
            Rlgl.End();
        }
        ref readonly var skin = ref RingSkins.Get(ring.meshRenderer?.material.style ?? 0);
        Annulus(at + new Vector3(0, skin.height * 0.5f, 0), RingSkins.OuterRadius + 0.03f, RingSkins.OuterRadius + HaloWidth, HaloColour);
    }

    private static void Annulus(Vector3 centre, float inner, float outer, Raylib_cs.Color colour)
    {
        Rlgl.CheckRenderBatchLimit(GlowSegments * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 0; i < GlowSegments; i++)
        {
            float a0 = MathF.Tau * i / GlowSegments, a1 = MathF.Tau * (i + 1) / GlowSegments;
            var i0 = Flat(centre, a0, inner);
            var o0 = Flat(centre, a0, outer);
            var o1 = Flat(centre, a1, outer);
            var i1 = Flat(centre, a1, inner);
            Vertex(i0);
            Vertex(o0);
            Vertex(o1);
            Vertex(i0);
            Vertex(o1);
            Vertex(i1);
        }
        Rlgl.End();
    }

    private static Vector3 Flat(Vector3 centre, float angle, float radius) =>
        CameraMapping.Flip(centre + new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius));

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>
    /// Each ring's symbol faces the camera at the middle of the ring's front, where the ring is seen
    /// whatever rests on it: its size is a share of the smaller of the ring's own front and the gap
    /// the ring above leaves.
    /// </summary>
    private static void Symbols(World world, Vellmora.Engine.Camera camera, float pitch)
    {
        var forward = Vector3.Normalize(camera.forward);
        var right = camera.Right;
        var up = camera.TrueUp;
        var towards = -forward;
        var level = new Vector3(forward.X, 0, forward.Z);
        var front = level.LengthSquared() > 1e-6f ? -Vector3.Normalize(level) : -Vector3.UnitZ;
        // How the camera sees heights and depths on the screen's vertical.
        float seeHeight = MathF.Abs(up.Y), seeDepth = MathF.Abs(Vector3.Dot(up, front));
        var list = world.Render.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.mesh != MeshKind.Ring || !r.isActiveAndEnabled) continue;
            var hop = r.transform.parent?.gameObject.GetComponent<HopManager>();
            if (hop is null) continue;
            ref readonly var skin = ref RingSkins.Get(r.material.style);
            float s = r.transform.lossyScale.X;
            float w = skin.width * s, h = skin.height * s;
            float seen = MathF.Sqrt(h * seeHeight * h * seeHeight + w * seeDepth * w * seeDepth);
            float room = MathF.Min(seen, 2f * (pitch * s * seeHeight - seen / 2f));
            float half = SymbolShare * room / 2f;
            if (half <= 0f) continue;
            var centre = r.transform.position + new Vector3(0, h / 2f, 0) + front * (RingSkins.OuterRadius * s - w / 2f)
                         + towards * (MathF.Max(w, h) / 2f + SymbolLift);
            bool lightRing = Luminance(r.material.color) > 0.3f;
            Shape(RingSymbols.Halo(hop.typeHop), centre, right, up, half, lightRing ? LightHalo : DarkHalo);
            // The mark a little nearer than its halo, so the two never fight over depth.
            Shape(RingSymbols.Mark(hop.typeHop), centre + towards * 0.01f, right, up, half, lightRing ? DarkMark : LightMark);
        }
    }

    private static void Shape(ReadOnlySpan<Vector2> triangles, Vector3 centre, Vector3 right, Vector3 up, float half, Raylib_cs.Color colour)
    {
        Rlgl.CheckRenderBatchLimit(triangles.Length);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 0; i < triangles.Length; i++)
        {
            var t = triangles[i];
            Vertex(CameraMapping.Flip(centre + (right * t.X + up * t.Y) * half));
        }
        Rlgl.End();
    }

    /// <summary>Relative luminance (linear light) of a colour; light rings get a dark symbol.</summary>
    public static float Luminance(EColor c) => 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
