namespace Vellmora.Engine.Tests;

/// <summary>
/// Writes every callback it receives to its world's journal as "Name.Callback", and runs the hooks a test
/// gives it. It finds the journal through its own world, so a probe never writes into another world.
/// </summary>
public class Probe : Component
{
    public Action<Probe>? onStart;
    public Action<Probe>? onUpdate;
    public Action<Probe>? onEnable;
    public Action<Probe>? onDisable;
    public Action<Probe>? onDestroy;
    public Action<Probe>? onClick;
    public int value;

    public int Frame => world.Clock.frameCount;

    protected void Note(string what) => world.GetInstance<Journal>()?.Add(gameObject.name + "." + what);

    protected override void Awake()
    {
        Note("Awake");
        world.GetInstance<ProbeHooks>()?.awake?.Invoke(this);
    }

    protected override void OnEnable()
    {
        Note("OnEnable");
        onEnable?.Invoke(this);
    }

    protected override void OnDisable()
    {
        Note("OnDisable");
        onDisable?.Invoke(this);
    }

    protected override void Start()
    {
        Note("Start");
        onStart?.Invoke(this);
    }

    protected override void Update()
    {
        Note("Update");
        onUpdate?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        Note("OnDestroy");
        onDestroy?.Invoke(this);
    }

    protected override void OnMouseDown()
    {
        Note("OnMouseDown");
        onClick?.Invoke(this);
    }

    protected override void OnApplicationPause(bool paused) => Note("Pause " + paused);

    protected override void OnApplicationQuit() => Note("Quit");
}

/// <summary>A second probe type, for objects that carry two behaviours.</summary>
public sealed class OtherProbe : Probe
{
}
