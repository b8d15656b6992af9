namespace Vellmora.Desktop.Tests.Support;

/// <summary>A table of window cases, skipped with the reason where no display can be opened.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "No display: DISPLAY and WAYLAND_DISPLAY are unset. Run the tests under xvfb-run (as .ci/run does) to include the window.";
    }
}
