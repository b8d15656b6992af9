namespace Vellmora.Desktop.Tests.Support;

/// <summary>A test that opens a real window: skipped, with the reason, where there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: DISPLAY and WAYLAND_DISPLAY are unset. Run the tests under xvfb-run (as .ci/run does) to include the window.";
    }
}
