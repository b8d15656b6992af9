namespace Vellmora.Game.Platform;

/// <summary>Records every buzz asked for, for tests and headless runs.</summary>
public sealed class RecordingVibrator : IVibrator
{
    public readonly List<long> pulses = new();

    public void Vibrate(long milliseconds) => pulses.Add(milliseconds);
}
