namespace Vellmora.Game.Platform;

/// <summary>The short system message ("Undo is over"); an in-window toast on the desktop.</summary>
public interface IToast
{
    void Show(string text);
}

/// <summary>A short buzz; a gamepad rumble on the desktop, nothing where there is no gamepad.</summary>
public interface IVibrator
{
    void Vibrate(long milliseconds);
}

/// <summary>Records what was shown or felt, for tests and headless runs.</summary>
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

public sealed class RecordingVibrator : IVibrator
{
    public readonly List<long> pulses = new();

    public void Vibrate(long milliseconds) => pulses.Add(milliseconds);
}
