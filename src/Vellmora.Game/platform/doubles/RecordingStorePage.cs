namespace Vellmora.Game.Platform;

/// <summary>Counts the times the store page was asked for, for tests and headless runs.</summary>
public sealed class RecordingStorePage : IStorePage
{
    public int opened { get; private set; }

    public bool HasPage { get; set; } = true;

    public void OpenAppPage() => opened++;
}
