using Vellmora.Engine;

namespace Vellmora.Desktop.Hosting;

/// <summary>
/// Runs a world with no window, no GPU and no sound, on a manual clock stepped at the world's frame
/// rate: as fast as the CPU allows and the same every run. Scripted and automatic play use this.
/// </summary>
public sealed class HeadlessRunner
{
    /// <param name="clock">The clock to step; a new one when null (a caller that reads it before the world exists passes its own).</param>
    public HeadlessRunner(Func<IClockSource, World> createWorld, int screenWidth = 540, int screenHeight = 960, ManualClockSource? clock = null)
    {
        Clock = clock ?? new ManualClockSource();
        World = createWorld(Clock);
        World.Screen.Resize(screenWidth, screenHeight);
        step = new FrameStep(World);
    }

    private readonly FrameStep step;

    public ManualClockSource Clock { get; }

    public World World { get; }

    /// <summary>Seconds one frame lasts at the rate the game asked for.</summary>
    public double Step => 1.0 / Math.Max(1, World.TargetFrameRate);

    public int FramesRun => (int)step.Frames;

    /// <summary>Asked before every frame: true ends the run as the game asking to quit does (a signal came).</summary>
    public Func<bool>? stopRequested;

    private bool Stopping => World.QuitRequested || stopRequested?.Invoke() == true;

    private double away;

    /// <summary>
    /// Lets <paramref name="seconds"/> of real time pass without a frame, as for an app in the
    /// background; the next frame carries them, as the window's first frame back does.
    /// </summary>
    public void PassTimeAway(double seconds)
    {
        Clock.Advance(seconds);
        away += seconds;
    }

    /// <summary>Runs one frame; false once the game has asked to quit.</summary>
    public bool Frame()
    {
        if (Stopping) return false;
        step.Run(Clock, Step, away);
        away = 0;
        return !Stopping;
    }

    /// <summary>Runs <paramref name="frames"/> frames (fewer if the game quits).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
            if (!Frame()) return;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = World.Clock.unscaledTime + seconds - Step * 0.5;
        while (World.Clock.unscaledTime < end)
            if (!Frame()) return;
    }

    /// <summary>
    /// Plays <paramref name="driver"/>'s scenario to its end (or the game's quit, or the limit): frames
    /// while the game is in front, none while a background step holds it away.
    /// </summary>
    public bool RunScenario(Game.App.Scenario.ScenarioDriver driver, double maxSeconds)
    {
        driver.passTimeAway = PassTimeAway;
        double end = Clock.RealSeconds + maxSeconds;
        while (!driver.Done)
        {
            if (Stopping || Clock.RealSeconds >= end) return driver.Done;
            if (driver.IsAway) driver.RunAway();
            else Frame();
        }
        return true;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<World, bool> done, double maxSeconds)
    {
        double end = World.Clock.unscaledTime + maxSeconds;
        while (!done(World))
        {
            if (World.Clock.unscaledTime >= end || !Frame()) return done(World);
        }
        return true;
    }
}
