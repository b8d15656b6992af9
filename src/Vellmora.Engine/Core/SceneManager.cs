namespace Vellmora.Engine;

/// <summary>
/// Scenes by build index. A load requested during a frame happens at the end of that frame; objects
/// marked to survive stay, everything else is destroyed before the new scene is built.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<int, (string name, Action<World> build)> scenes = new();
    private int pending = -1;

    internal SceneManager(World world) => this.world = world;

    public int ActiveIndex { get; private set; } = -1;

    public string ActiveName => ActiveIndex >= 0 && scenes.TryGetValue(ActiveIndex, out var s) ? s.name : "";

    /// <summary>Raised after a scene was built and woken: (index, name).</summary>
    public event Action<int, string>? Loaded;

    public void Register(int index, string name, Action<World> build) => scenes[index] = (name, build);

    public void LoadScene(int index)
    {
        if (!scenes.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), "No scene with build index " + index);
        if (world.InFrame) pending = index;
        else Load(index);
    }

    internal void ProcessPendingLoad()
    {
        if (pending < 0) return;
        int index = pending;
        pending = -1;
        Load(index);
    }

    private void Load(int index)
    {
        using var _ = world.Enter();
        world.DestroySceneObjects();
        world.Pool.Clear();
        ActiveIndex = index;
        world.BeginDeferredAwake();
        try
        {
            scenes[index].build(world);
        }
        finally
        {
            world.EndDeferredAwake();
        }
        Loaded?.Invoke(index, scenes[index].name);
    }
}
