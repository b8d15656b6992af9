namespace Vellmora.Engine;

/// <summary>The shapes the board is made of; a backend decides how each looks.</summary>
public enum MeshKind
{
    None,
    StickPole,
    StickBase,
    Ring,
    Lid,
    Plate,
}

/// <summary>A description of something to draw; the engine never draws, a backend reads these.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind mesh;
    public Material material = new();

    protected override void OnEnable() => world.Render.Renderers.Add(this);

    protected override void OnDisable() => world.Render.Renderers.Remove(this);
}

/// <summary>What gives a mesh its look: a colour and a skin style for rings.</summary>
public sealed class Material
{
    public Color color = Color.White;
    public int style;
    public string name = "";

    public Material() { }

    public Material(string name, Color color, int style = 0)
    {
        this.name = name;
        this.color = color;
        this.style = style;
    }
}

public static class MeshRendererExtensions
{
    public static MeshRenderer SetLook(this MeshRenderer r, MeshKind mesh, Material material)
    {
        r.mesh = mesh;
        r.material = material;
        return r;
    }
}
