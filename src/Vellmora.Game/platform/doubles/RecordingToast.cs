namespace Vellmora.Game.Platform;

/// <summary>Records what was shown, for tests and headless runs.</summary>
public sealed class RecordingToast : IToast
{
    public readonly List<string> messages = new();
    public event Action<string>? Shown;

    public void Show(string text)
    {
        messages.Add(text);
        Shown?.Invoke(text);
    }
}
