namespace Vellmora.Engine;

/// <summary>A recipe for a scene object (a stick, a ring of one skin); the pool is keyed by it.</summary>
public sealed class Template
{
    private readonly Func<World, GameObject> factory;

    public Template(string name, Func<World, GameObject> factory)
    {
        this.name = name;
        this.factory = factory;
    }

    public readonly string name;

    internal GameObject Build(World world) => factory(world);

    public override string ToString() => name;
}
