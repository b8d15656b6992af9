namespace Vellmora.Engine;

/// <summary>Where real seconds come from: the desktop's monotonic counter, or a test's hand.</summary>
public interface IClockSource
{
    /// <summary>Seconds since the source was made; never goes backwards.</summary>
    double RealSeconds { get; }
}

/// <summary>A clock that only moves when told to, so timed behaviour is tested exactly.</summary>
public sealed class ManualClockSource : IClockSource
{
    public double RealSeconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        RealSeconds += seconds;
    }
}

/// <summary>
/// Game time (scaled, stops while paused) and real time (unscaled). Frames carry the delta the host
/// measured; a long stall is clamped so a hitch never teleports a tween past its end in one jump.
/// </summary>
public sealed class Clock
{
    public const double MaxFrameDelta = 0.1;

    private readonly IClockSource source;

    internal Clock(IClockSource source) => this.source = source;

    /// <summary>Game seconds since the world started.</summary>
    public double time { get; private set; }

    /// <summary>
    /// Real seconds since the world started, also while the game clock is scaled. Not clamped: a wait in
    /// real time (an advert interval) must end on time even after the window was stalled or suspended.
    /// </summary>
    public double unscaledTime { get; private set; }

    public double realtimeSinceStartup => source.RealSeconds;

    public float deltaTime { get; private set; }

    /// <summary>This frame's deltas before rounding to float, for sums that must not drift.</summary>
    internal double exactDeltaTime { get; private set; }

    public double exactUnscaledDeltaTime { get; private set; }

    public float unscaledDeltaTime { get; private set; }

    public int frameCount { get; private set; }

    public float timeScale { get; set; } = 1f;

    public IClockSource Source => source;

    internal void Advance(double delta)
    {
        if (double.IsNaN(delta) || delta < 0) delta = 0;
        unscaledTime += double.IsInfinity(delta) ? 0 : delta;
        if (delta > MaxFrameDelta) delta = MaxFrameDelta;
        unscaledDeltaTime = (float)delta;
        double scaled = delta * timeScale;
        deltaTime = (float)scaled;
        exactDeltaTime = scaled;
        exactUnscaledDeltaTime = delta;
        time += scaled;
        frameCount++;
    }
}
