namespace Vellmora.Game.Platform;

/// <summary>
/// The extras the app was opened with (a reminder's key under "call_back"). The desktop fills it from
/// the command line, and also from a reminder the player opens while the game runs, which happens off
/// the main thread; hence the lock.
/// </summary>
public sealed class LaunchIntent
{
    private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public bool HasExtra(string name)
    {
        lock (gate) return extras.ContainsKey(name);
    }

    /// <summary>The text under <paramref name="name"/>, or null when there is none.</summary>
    public string? GetStringExtra(string name)
    {
        lock (gate) return extras.TryGetValue(name, out var value) ? value : null;
    }

    public void PutExtra(string name, string value)
    {
        lock (gate) extras[name] = value;
    }

    public void RemoveExtra(string name)
    {
        lock (gate) extras.Remove(name);
    }
}
