namespace Vellmora.Game.Platform;

/// <summary>
/// The social SDK's app-event service. Whether it is initialised is asked of it each time; the
/// initialisation callback comes back on the main thread once the attempt has ended, however it ended.
/// </summary>
public interface ISocialAppEvents
{
    bool IsInitialized { get; }

    void Initialize(Action onInitialized);

    void ActivateApp();

    /// <summary>An app event with no parameters; <paramref name="valueToSum"/> null sends no value.</summary>
    void LogAppEvent(string name, float? valueToSum = null);
}
