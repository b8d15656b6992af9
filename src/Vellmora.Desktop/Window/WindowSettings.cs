using Vellmora.Desktop.Os;

namespace Vellmora.Desktop.Window;

/// <summary>How the window opens and, for a screenshot run, when it closes.</summary>
public sealed class WindowSettings
{
    public int width = 540;
    public int height = 960;
    public string title = Os.DesktopInfo.Title;
    public bool hidden;
    public bool msaa;

    /// <summary>Told the GL renderer's name once the window is open, so the next start can choose smooth edges by it.</summary>
    public Action<string>? rendererSeen;

    /// <summary>Where to write a PNG of the window; null for normal play.</summary>
    public string? screenshotPath;

    /// <summary>
    /// Beside the screenshot (the picture the window shows), the picture drawn afresh from the world at
    /// the same moment; the tests compare the two. Null: none.
    /// </summary>
    public string? freshScreenshotPath;

    /// <summary>For the tests: once this much game time has passed, the window is resized (as a player would drag it).</summary>
    public (double seconds, int width, int height)? resizeAt;

    /// <summary>Game seconds to run before the screenshot is taken.</summary>
    public double screenshotAfter = 2.0;

    public string assetsFolder = Os.DesktopInfo.AssetsFolder;

    /// <summary>Where the window's place, size and fullscreen are kept between runs; null leaves them alone.</summary>
    public Game.Platform.IPreferences? store;

    /// <summary>Times every frame for the benchmarks and ends the run after its frames; null in play.</summary>
    public FrameBench? bench;

    /// <summary>Measures the process's CPU, frames and memory over a stretch of real time, then ends the run; null in play.</summary>
    public IdleProbe? idle;

    /// <summary>
    /// A screenshot run steps the game by exactly one frame of game time per drawn frame and does not wait
    /// for the clock, so the picture after N seconds is the same on a fast and a slow machine.
    /// </summary>
    public bool FixedStep => screenshotPath is not null;
}
