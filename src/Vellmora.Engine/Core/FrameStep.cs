namespace Vellmora.Engine;

/// <summary>Where a host's input comes from: it hands what it collected to the world's input queue.</summary>
public interface IFrameInput
{
    void Deliver(World world);
}

/// <summary>
/// Something that watches the frames without being part of them: a benchmark timing them, a probe
/// counting the frames drawn at rest, a scheduled resize, a screenshot. Each hook has a default that
/// does nothing, so an observer writes only the ones it needs.
/// </summary>
public interface IFrameObserver
{
    void BeforeFrame(World world) { }

    /// <summary>After the world's frame, before anything is drawn; an observer that ends the run quits the world here.</summary>
    void AfterFrame(World world) { }

    /// <summary>Just before the present is asked for, e.g. to ask for a picture every frame.</summary>
    void BeforePresent(World world) { }

    void AfterPresent(World world, bool presented) { }
}

/// <summary>Puts the world's picture on screen when it changed; true when something was shown.</summary>
public interface IFramePresenter
{
    bool PresentIfNeeded(World world);
}

/// <summary>
/// One frame as every host runs it: the input collected since the last frame into the world's queue,
/// the world's frame, then the picture when the world asked for one. The window, the headless runner
/// and the test host all step through this, so a frame means the same in a test as on screen; what a
/// host only watches (benchmarks, probes, screenshots) is passed in as observers.
/// </summary>
public sealed class FrameStep
{
    private readonly World world;
    private readonly IFrameInput? input;
    private readonly IFramePresenter? presenter;
    private readonly IFrameObserver[] observers;

    public FrameStep(World world, IFrameInput? input = null, IFramePresenter? presenter = null, params IFrameObserver[] observers)
    {
        this.world = world;
        this.input = input;
        this.presenter = presenter;
        this.observers = observers;
    }

    public World World => world;

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/>. Nothing is drawn once the world has asked to
    /// quit in it. Returns whether a picture was presented.
    /// </summary>
    public bool Run(double deltaSeconds)
    {
        input?.Deliver(world);
        for (int i = 0; i < observers.Length; i++) observers[i].BeforeFrame(world);
        world.Frame(deltaSeconds);
        Frames++;
        for (int i = 0; i < observers.Length; i++) observers[i].AfterFrame(world);
        if (world.QuitRequested || presenter is null) return false;
        for (int i = 0; i < observers.Length; i++) observers[i].BeforePresent(world);
        bool presented = presenter.PresentIfNeeded(world);
        for (int i = 0; i < observers.Length; i++) observers[i].AfterPresent(world, presented);
        return presented;
    }

    /// <summary>
    /// Moves <paramref name="clock"/> on by <paramref name="step"/> and runs a frame that carries it and
    /// <paramref name="extraSeconds"/> more (real time that passed with no frame, as for an app away).
    /// </summary>
    public bool Run(ManualClockSource clock, double step, double extraSeconds = 0)
    {
        clock.Advance(step);
        return Run(step + extraSeconds);
    }
}
