namespace Vellmora.Game.Analytics;

/// <summary>One property of a record as the dispatcher reads it.</summary>
public readonly record struct TrackerProperty(string name, object? value);
