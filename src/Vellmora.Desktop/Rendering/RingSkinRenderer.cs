using System.Numerics;
using Raylib_cs;
using Vellmora.Game.App;
using EColor = Vellmora.Engine.Color;
using RMaterial = Raylib_cs.Material;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// Draws rings in their skins. A skin's mesh is built from the skin table the first time a ring of it
/// is drawn, so start-up and memory pay only for the skins on show; a frame sets the skin's uniforms
/// only when the skin changes, and issues one draw per ring.
/// </summary>
internal sealed unsafe class RingSkinRenderer : IDisposable
{
    private readonly Shader shader;
    private RMaterial material;
    private static readonly int Details = RingGeometry.Details.Length;

    // By skin, then level of detail (finest first).
    private readonly Mesh[] meshes = new Mesh[RingSkins.Count * Details];
    private readonly bool[] built = new bool[RingSkins.Count * Details];
    private float pixelsPerUnit = float.PositiveInfinity;
    private readonly Vector2[] patternScale = new Vector2[RingSkins.Count];
    private readonly int locLightDir, locViewDir, locAmbient, locFinish, locPattern, locPatternScale, locInk, locInkMetal;
    private int currentSkin = -1;

    public RingSkinRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(RingShader.Vertex, RingShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The ring shader did not compile on this graphics driver.");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locViewDir = Raylib.GetShaderLocation(shader, "viewDir");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locFinish = Raylib.GetShaderLocation(shader, "finish");
        locPattern = Raylib.GetShaderLocation(shader, "pattern");
        locPatternScale = Raylib.GetShaderLocation(shader, "patternScale");
        locInk = Raylib.GetShaderLocation(shader, "ink");
        locInkMetal = Raylib.GetShaderLocation(shader, "inkMetal");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Raylib.SetShaderValue(shader, locAmbient, RenderLook.Ambient, ShaderUniformDataType.Float);
    }

    private int EnsureBuilt(int skin, int detail)
    {
        int slot = skin * Details + detail;
        if (built[slot]) return slot;
        var geometry = RingGeometry.Build(RingSkins.All[skin], detail);
        meshes[slot] = Upload(geometry);
        // The pattern is laid out by the finest mesh's lengths, so it does not shift between details.
        if (patternScale[skin] == Vector2.Zero)
            patternScale[skin] = PatternCells(RingSkins.All[skin], detail == 0 ? geometry : RingGeometry.Build(RingSkins.All[skin], 0));
        built[slot] = true;
        return slot;
    }

    /// <summary>Pattern cells round the ring and round the tube, about square on the ring's surface.</summary>
    private static Vector2 PatternCells(in RingSkin skin, RingGeometry.Mesh mesh)
    {
        float around = Math.Max(1, skin.count);
        float across = Math.Max(1f, MathF.Round(around * mesh.sectionLength / mesh.centreLength));
        return new Vector2(around, across);
    }

    private static Mesh Upload(RingGeometry.Mesh built)
    {
        int n = built.VertexCount;
        var mesh = new Mesh { VertexCount = n, TriangleCount = n / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            var p = built.positions[i];
            var nr = built.normals[i];
            var uv = built.uv[i];
            var d = built.data[i];
            mesh.Vertices[3 * i] = p.X;
            mesh.Vertices[3 * i + 1] = p.Y;
            mesh.Vertices[3 * i + 2] = p.Z;
            mesh.Normals[3 * i] = nr.X;
            mesh.Normals[3 * i + 1] = nr.Y;
            mesh.Normals[3 * i + 2] = nr.Z;
            mesh.TexCoords[2 * i] = uv.X;
            mesh.TexCoords[2 * i + 1] = uv.Y;
            mesh.Colors[4 * i] = Unit(d.X);
            mesh.Colors[4 * i + 1] = Unit(d.Y * 0.5f + 0.5f);
            mesh.Colors[4 * i + 2] = Unit(d.Z * 0.5f + 0.5f);
            mesh.Colors[4 * i + 3] = 255;
        }
        Raylib.UploadMesh(ref mesh, false);
        // The GPU holds its own copy and a ring mesh never changes, so the CPU one would only take memory.
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.Colors);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
        return mesh;
    }

    private static byte Unit(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>
    /// How many pixels one world unit covers on the target being drawn, which picks each ring's level of
    /// detail; infinity (the shop's close-up pictures) always takes the finest.
    /// </summary>
    public void SetScale(float pixels) => pixelsPerUnit = pixels > 0f ? pixels : float.PositiveInfinity;

    /// <summary>The light and the viewer, in raylib's space; once a frame.</summary>
    public void SetView(Vector3 lightTowards, Vector3 viewerTowards)
    {
        Raylib.SetShaderValue(shader, locLightDir, lightTowards, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewDir, viewerTowards, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// One ring of <paramref name="skin"/> whose bottom rests at <paramref name="position"/> (the game's
    /// world, left-handed), scaled by <paramref name="scale"/>.
    /// </summary>
    public void Draw(int skin, EColor color, Vector3 position, Vector3 scale)
    {
        if (skin < 0 || skin >= RingSkins.Count) skin = 0;
        float radius = RingSkins.OuterRadius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * pixelsPerUnit;
        int slot = EnsureBuilt(skin, float.IsFinite(radius) ? RingGeometry.DetailFor(radius) : 0);
        Use(skin);
        float half = Math.Min(RingSkins.All[skin].height, RingSkins.MaxHeight) * 0.5f;
        var model = Matrix4x4.CreateScale(scale)
                    * Matrix4x4.CreateTranslation(CameraMapping.Flip(new Vector3(position.X, position.Y + half * scale.Y, position.Z)));
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(color);
        Raylib.DrawMesh(meshes[slot], material, Matrix4x4.Transpose(model));
    }

    private void Use(int skin)
    {
        if (skin == currentSkin) return;
        currentSkin = skin;
        ref readonly var s = ref RingSkins.All[skin];
        Raylib.SetShaderValue(shader, locFinish, (int)s.finish, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, locPattern, (int)s.pattern, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, locPatternScale, patternScale[skin], ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locInk, InkColour(s.ink), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locInkMetal, s.ink is RingSkin.Ink.Gold or RingSkin.Ink.Silver ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private static Vector3 InkColour(RingSkin.Ink ink) => ink switch
    {
        RingSkin.Ink.Dark => new Vector3(0.08f, 0.08f, 0.12f),
        RingSkin.Ink.Gold => new Vector3(1.0f, 0.80f, 0.34f),
        RingSkin.Ink.Silver => new Vector3(0.86f, 0.89f, 0.95f),
        _ => new Vector3(1f, 1f, 1f),
    };

    public void Dispose()
    {
        Raylib.MemFree(material.Maps);
        material.Maps = null;
        Raylib.UnloadShader(shader);
        for (int i = 0; i < meshes.Length; i++)
            if (built[i]) Raylib.UnloadMesh(meshes[i]);
    }
}
