namespace Vellmora.Engine.Tests;

/// <summary>Lines written by probes and by the harness, in the order things happened.</summary>
public sealed class Journal
{
    public readonly List<string> lines = new();

    public void Add(string line) => lines.Add(line);

    public void Clear() => lines.Clear();

    public List<string> Without(string prefix) => lines.FindAll(l => !l.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>Behaviour a test plugs into every probe's creation, where a field set afterwards would be too late.</summary>
public sealed class ProbeHooks
{
    public Action<Probe>? awake;
}

/// <summary>
/// A world on a manual clock, stepped in 50-fps frames the way the desktop loop steps it. Each frame is
/// written to the journal as "frame N" so callback order reads frame by frame.
/// </summary>
public sealed class TestWorld
{
    public const double Dt = 0.02;

    public readonly ManualClockSource source = new();
    public readonly RecordingLogSink log = new();
    public readonly Journal journal = new();
    public readonly ProbeHooks hooks = new();
    public readonly World world;

    public TestWorld(ulong seed = 1)
    {
        world = new World(source, log, seed);
        world.SetInstance(journal);
        world.SetInstance(hooks);
    }

    public Clock Clock => world.Clock;

    public int FrameCount => world.Clock.frameCount;

    public bool markFrames = true;

    public void Step(int frames = 1, double dt = Dt)
    {
        for (int i = 0; i < frames; i++)
        {
            if (markFrames) journal.Add("frame " + (world.Clock.frameCount + 1));
            step.Run(source, dt);
        }
    }

    private FrameStep? frameStep;

    private FrameStep step => frameStep ??= new FrameStep(world);

    /// <summary>Steps until <paramref name="done"/> holds and returns the frame it first held in.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (done()) return FrameCount;
        }
        throw new Xunit.Sdk.XunitException("Condition not met within " + maxFrames + " frames.");
    }

    public GameObject Create(string name, Transform? parent = null) => world.CreateObject(name, parent);

    public Probe Probe(string name, Transform? parent = null) => Create(name, parent).AddComponent<Probe>();
}
