namespace Vellmora.Desktop.Tests.Support;

/// <summary>
/// A test that plays through a real sound device. CI points ALSA at a null device, which plays in
/// real time without a card; elsewhere the test is skipped rather than making noise.
/// </summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    public SoundDeviceFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")))
            Skip = "No silent sound device: ALSA_CONFIG_PATH is unset (.ci/run sets it to a null device).";
    }
}
