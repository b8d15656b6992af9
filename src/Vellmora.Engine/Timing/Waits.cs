namespace Vellmora.Engine;

/// <summary>Yield from a routine to resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    public readonly float seconds;
}

/// <summary>Yield from a routine to resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
    public readonly float seconds;
}
