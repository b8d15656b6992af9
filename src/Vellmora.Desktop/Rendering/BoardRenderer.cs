using System.Numerics;
using Raylib_cs;
using Vellmora.Engine;
using EColor = Vellmora.Engine.Color;
using RMaterial = Raylib_cs.Material;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// Draws the world's mesh renderers: plates, soft shadows, stick bases, poles, rings and lids. Meshes
/// and materials are made once; a frame only sets colours and uniforms and issues draws.
/// </summary>
internal sealed unsafe class BoardRenderer : IDisposable
{
    private readonly Shader litShader;
    private readonly Shader blobShader;
    private RMaterial lit;
    private RMaterial blob;
    private readonly int locLightDir;
    private readonly int locViewDir;
    private readonly int locShininess;
    private readonly int locSpecular;
    private readonly int locAmbient;

    private readonly RingSkinRenderer rings = new();
    private readonly Mesh cylinder;
    private readonly Mesh pole;
    private readonly Mesh sphere;
    private readonly Mesh cube;
    private readonly Mesh plane;
    private readonly Mesh baseRim;
    private readonly Mesh lidRim;
    private readonly Mesh knob;

    private float currentShininess = -1f;
    private float currentSpecular = -1f;

    public BoardRenderer()
    {
        litShader = Raylib.LoadShaderFromMemory(ShaderSource.Vertex, ShaderSource.LitFragment);
        blobShader = Raylib.LoadShaderFromMemory(ShaderSource.Vertex, ShaderSource.BlobFragment);
        if (!Raylib.IsShaderValid(litShader) || !Raylib.IsShaderValid(blobShader))
            throw new InvalidOperationException("The board shaders did not compile on this graphics driver.");
        locLightDir = Raylib.GetShaderLocation(litShader, "lightDir");
        locViewDir = Raylib.GetShaderLocation(litShader, "viewDir");
        locShininess = Raylib.GetShaderLocation(litShader, "shininess");
        locSpecular = Raylib.GetShaderLocation(litShader, "specular");
        locAmbient = Raylib.GetShaderLocation(litShader, "ambient");

        lit = Raylib.LoadMaterialDefault();
        lit.Shader = litShader;
        blob = Raylib.LoadMaterialDefault();
        blob.Shader = blobShader;

        cylinder = Raylib.GenMeshCylinder(1f, 1f, 40);
        // A pole is a few pixels across: a dozen and a half sides look as round as forty.
        pole = Raylib.GenMeshCylinder(1f, 1f, 18);
        sphere = Raylib.GenMeshSphere(1f, 10, 16);
        cube = Raylib.GenMeshCube(1f, 1f, 1f);
        plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        baseRim = RoundedRim(RenderLook.BaseRadius, RenderLook.BaseHeight);
        lidRim = RoundedRim(RenderLook.LidRadius, RenderLook.LidHeight);
        knob = Raylib.GenMeshHemiSphere(1f, 8, 16);

        float ambient = RenderLook.Ambient;
        Raylib.SetShaderValue(litShader, locAmbient, ambient, ShaderUniformDataType.Float);
    }

    /// <summary>A torus whose tube is the rounded edge of a disc of this radius and height.</summary>
    private static Mesh RoundedRim(float radius, float height)
    {
        float tube = height * 0.5f;
        float centre = radius - tube;
        return Raylib.GenMeshTorus(tube / centre, centre * 2f, 8, 40);
    }

    public void Draw(World world, Vellmora.Engine.Camera camera)
    {
        if (!CameraMapping.TryBuild(camera, out var view)) return;
        var towardsViewer = CameraMapping.TowardsViewer(camera);
        var light = CameraMapping.Flip(RenderLook.LightTowards);
        Raylib.SetShaderValue(litShader, locLightDir, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, locViewDir, towardsViewer, ShaderUniformDataType.Vec3);
        rings.SetView(light, towardsViewer);
        rings.SetScale(world.Screen.height / (2f * camera.orthographicSize));

        var list = world.Render.Renderers;
        Raylib.BeginMode3D(view);

        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.mesh == MeshKind.Plate && r.isActiveAndEnabled) DrawPlate(r);
        }

        // Shadows lie on the plate: blended, and they must not hide what stands on them.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.mesh == MeshKind.StickBase && r.isActiveAndEnabled) DrawShadow(r);
        }
        Rlgl.EnableDepthMask();

        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isActiveAndEnabled) continue;
            switch (r.mesh)
            {
                case MeshKind.StickBase: DrawBase(r); break;
                case MeshKind.StickPole: DrawPole(r); break;
                case MeshKind.Ring: DrawRing(r); break;
                case MeshKind.Lid: DrawLid(r); break;
            }
        }
        Raylib.EndMode3D();
    }

    /// <summary>The material's style is the ring's skin; its shape and finish come from the skin table.</summary>
    private void DrawRing(MeshRenderer r) =>
        rings.Draw(r.material.style, r.material.color, r.transform.position, r.transform.lossyScale);

    /// <summary>
    /// Rings of one skin in the given colours, stacked bottom first on a short pole, for the shop's
    /// pictures; drawn inside the caller's 3D mode.
    /// </summary>
    public void DrawSkinPreview(int skin, ReadOnlySpan<EColor> colours, float pitch)
    {
        Use(40f, 0.45f);
        float poleHeight = pitch * (colours.Length + 0.6f);
        DrawLit(cylinder, Game.App.Palette.Pole, Matrix4x4.CreateScale(RenderLook.PoleRadius, poleHeight, RenderLook.PoleRadius));
        DrawLit(sphere, Game.App.Palette.Pole,
            Matrix4x4.CreateScale(RenderLook.PoleRadius) * Matrix4x4.CreateTranslation(new Vector3(0, poleHeight, 0)));
        for (int i = 0; i < colours.Length; i++) rings.Draw(skin, colours[i], new Vector3(0, i * pitch, 0), Vector3.One);
    }

    /// <summary>Points the lights for a drawing made outside <see cref="Draw"/>, such as the shop's pictures (always at full detail).</summary>
    public void SetView(Vector3 towardsViewer)
    {
        rings.SetScale(float.PositiveInfinity);
        var light = CameraMapping.Flip(RenderLook.LightTowards);
        Raylib.SetShaderValue(litShader, locLightDir, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, locViewDir, towardsViewer, ShaderUniformDataType.Vec3);
        rings.SetView(light, towardsViewer);
    }

    private void DrawPole(MeshRenderer r)
    {
        var s = r.transform.lossyScale;
        var p = CameraMapping.Flip(r.transform.position);
        float radius = RenderLook.PoleRadius * MathF.Max(s.X, s.Z);
        Use(40f, 0.45f);
        DrawLit(pole, r.material.color,
            Matrix4x4.CreateScale(radius, s.Y, radius) * Matrix4x4.CreateTranslation(p));
        DrawLit(sphere, r.material.color,
            Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(p + new Vector3(0, s.Y, 0)));
    }

    private void DrawBase(MeshRenderer r) =>
        DrawDisc(r, baseRim, RenderLook.BaseRadius, RenderLook.BaseHeight, RenderLook.BaseSpecular, knobbed: false);

    private void DrawLid(MeshRenderer r) =>
        DrawDisc(r, lidRim, RenderLook.LidRadius, RenderLook.LidHeight, RenderLook.LidSpecular, knobbed: true);

    /// <summary>A flat cylinder whose side is a half-round rim, so the edge catches the light softly.</summary>
    private void DrawDisc(MeshRenderer r, Mesh rim, float radius, float height, float specular, bool knobbed)
    {
        var s = r.transform.lossyScale;
        var p = CameraMapping.Flip(r.transform.position);
        float inner = radius - height * 0.5f;
        Use(32f, specular);
        var c = r.material.color;
        DrawLit(cylinder, c, Matrix4x4.CreateScale(inner * s.X, height * s.Y, inner * s.Z) * Matrix4x4.CreateTranslation(p));
        DrawLit(rim, c,
            Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateScale(s)
            * Matrix4x4.CreateTranslation(p + new Vector3(0, height * 0.5f * s.Y, 0)));
        if (knobbed)
        {
            float k = RenderLook.LidKnobRadius;
            DrawLit(knob, c, Matrix4x4.CreateScale(k * s.X, k * 0.8f * s.Y, k * s.Z)
                             * Matrix4x4.CreateTranslation(p + new Vector3(0, height * s.Y, 0)));
        }
    }

    /// <summary>A slab with rounded corners: two crossed boxes and a post at each corner.</summary>
    private void DrawPlate(MeshRenderer r)
    {
        var s = r.transform.lossyScale;
        float w = MathF.Abs(s.X), d = MathF.Abs(s.Z);
        if (w <= 0f || d <= 0f) return;
        float t = RenderLook.PlateThickness * MathF.Abs(s.Y);
        float cr = MathF.Min(RenderLook.PlateCornerRadius, 0.5f * MathF.Min(w, d));
        var top = CameraMapping.Flip(r.transform.position);
        var mid = top - new Vector3(0, t * 0.5f, 0);
        var c = r.material.color;
        Use(20f, RenderLook.PlateSpecular);
        DrawLit(cube, c, Matrix4x4.CreateScale(w - 2f * cr, t, d) * Matrix4x4.CreateTranslation(mid));
        DrawLit(cube, c, Matrix4x4.CreateScale(w, t, d - 2f * cr) * Matrix4x4.CreateTranslation(mid));
        float hx = w * 0.5f - cr, hz = d * 0.5f - cr;
        for (int corner = 0; corner < 4; corner++)
        {
            float x = (corner & 1) == 0 ? -hx : hx;
            float z = (corner & 2) == 0 ? -hz : hz;
            DrawLit(cylinder, c, Matrix4x4.CreateScale(cr, t, cr) * Matrix4x4.CreateTranslation(top + new Vector3(x, -t, z)));
        }
    }

    private void DrawShadow(MeshRenderer r)
    {
        var s = r.transform.lossyScale;
        var p = r.transform.position + RenderLook.ShadowOffset * s;
        float size = RenderLook.ShadowRadius * 2f * MathF.Max(s.X, s.Z);
        var model = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(CameraMapping.Flip(p + new Vector3(0, 0.004f, 0)));
        blob.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)10, (byte)14, (byte)30, (byte)(RenderLook.ShadowAlpha * 255));
        Raylib.DrawMesh(plane, blob, Matrix4x4.Transpose(model));
    }

    private void Use(float shininess, float specular)
    {
        if (shininess != currentShininess)
        {
            currentShininess = shininess;
            Raylib.SetShaderValue(litShader, locShininess, shininess, ShaderUniformDataType.Float);
        }
        if (specular != currentSpecular)
        {
            currentSpecular = specular;
            Raylib.SetShaderValue(litShader, locSpecular, specular, ShaderUniformDataType.Float);
        }
    }

    /// <summary>Draws with the lit material; <paramref name="model"/> is in System.Numerics order.</summary>
    private void DrawLit(Mesh mesh, EColor color, Matrix4x4 model)
    {
        lit.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(color);
        Raylib.DrawMesh(mesh, lit, Matrix4x4.Transpose(model));
    }

    public void Dispose()
    {
        // Both materials hold only their map arrays; each shader is released once (freeing a material
        // that shares a shader with another would release it twice).
        Raylib.MemFree(lit.Maps);
        Raylib.MemFree(blob.Maps);
        lit.Maps = null;
        blob.Maps = null;
        Raylib.UnloadShader(litShader);
        Raylib.UnloadShader(blobShader);
        rings.Dispose();
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(pole);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(plane);
        Raylib.UnloadMesh(baseRim);
        Raylib.UnloadMesh(lidRim);
        Raylib.UnloadMesh(knob);
    }
}
