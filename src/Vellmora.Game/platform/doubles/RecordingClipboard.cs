namespace Vellmora.Game.Platform;

/// <summary>Keeps what was copied, for tests and headless runs.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public string? text { get; private set; }

    public bool SetText(string text)
    {
        this.text = text;
        return true;
    }
}
