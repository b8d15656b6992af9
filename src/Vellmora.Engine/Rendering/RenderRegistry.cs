namespace Vellmora.Engine;

/// <summary>What a backend reads each frame: the live renderers, effects and the main camera.</summary>
public sealed class RenderRegistry
{
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<ParticleEffect> Effects = new();
    public Camera? mainCamera;
}
