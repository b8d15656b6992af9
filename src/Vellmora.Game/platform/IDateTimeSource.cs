namespace Vellmora.Game.Platform;

/// <summary>
/// The local calendar date and time, for the rules that count days. The engine clock only knows
/// seconds since start, so days come from here; a test sets the date by hand.
/// </summary>
public interface IDateTimeSource
{
    /// <summary>The local wall-clock date and time.</summary>
    DateTime Now { get; }
}
