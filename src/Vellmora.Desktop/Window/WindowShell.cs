using Raylib_cs;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;

namespace Vellmora.Desktop.Window;

/// <summary>
/// What the desktop window adds around the game: the letterbox, pausing while the window is away,
/// fullscreen on the player's request, and the window's place and size kept between runs. The loop
/// calls it at fixed points of a frame and otherwise leaves it alone.
/// </summary>
internal sealed class WindowShell : IDisposable
{
    private readonly WindowSettings settings;
    private readonly IPreferences? store;
    private readonly ILogSink log;
    private readonly WindowPresence presence;
    private WindowGeometry windowed;
    /// <summary>The run whose fullscreen choice the window follows; none for a world that is no game.</summary>
    private readonly GameRun? run;

    private DesktopOptions? seenOptions;
    private int seenVersion = -1;

    public WindowShell(World world, WindowSettings settings, ILogSink log, GameRun? run = null)
    {
        this.run = run;
        this.settings = settings;
        this.log = log;
        store = settings.store;
        presence = new WindowPresence(world);
        letterbox = new Letterbox();
        windowed = new WindowGeometry(0, 0, settings.width, settings.height, false);
    }

    public readonly Letterbox letterbox;

    private (int width, int height, int x, int y, int w, int h, bool focused, bool minimised, bool fullscreen) seenWindow;

    public bool Away => presence.Away;

    /// <summary>The window's size for InitWindow: the size kept from the last run, when there is a store to keep it in.</summary>
    public static (int width, int height) OpeningSize(WindowSettings settings, ILogSink log)
    {
        if (settings.store is null) return (settings.width, settings.height);
        var g = WindowGeometry.Read(settings.store, settings.width, settings.height, out var problem);
        if (problem is not null) log.Write(LogLevel.Warning, "Window: " + problem);
        return (g.width, g.height);
    }

    /// <summary>After the window opened: back to where it was, and fullscreen if the player left it so.</summary>
    public void Restore()
    {
        if (store is null) return;
        var g = WindowGeometry.Read(store, settings.width, settings.height, out _);
        windowed = g;
        if (g.hasPosition)
        {
            if (g.Reachable(Monitors())) Raylib.SetWindowPosition(g.x, g.y);
            else log.Write(LogLevel.Warning, "Window: the stored place " + g.x + "," + g.y + " is off every monitor; leaving the window where it opened");
        }
        if (new DesktopOptions(store).fullscreen && !Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            log.Write(LogLevel.Info, "Window: fullscreen, as it was left");
        }
    }

    /// <summary>Start of a frame: the game's size, the window's presence and any fullscreen change asked for.</summary>
    public bool Observe(World world)
    {
        KeepMinimum();
        FitScreen(world);
        ApplyFullscreen(world);
        Track();
        return presence.Observe(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
    }

    public void FitScreen(World world)
    {
        var (w, h) = letterbox.Update(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (w != world.Screen.width || h != world.Screen.height) world.Screen.Resize(w, h);
    }

    /// <summary>The game's drawing begins: into the game's texture, or straight into the window's frame.</summary>
    public void BeginGame() => letterbox.Begin();

    /// <summary>The game's drawing ends; drawing straight, the frame is presented here.</summary>
    public void EndGame() => letterbox.End();

    /// <summary>Runs <paramref name="capture"/> on the next frame just before it is presented.</summary>
    public void CaptureNextFrame(Action? capture) => letterbox.beforePresent = capture;

    /// <summary>Presents the game's last picture with its border, without drawing the game; false when it must be drawn.</summary>
    public bool Present()
    {
        if (!letterbox.HoldsPicture) return false;
        letterbox.Present();
        return true;
    }

    /// <summary>
    /// True once after the window changed in a way that leaves the game's picture as it was but not
    /// what the window shows: its size or the game's place in it, focus, minimised and back, fullscreen.
    /// </summary>
    public bool TakeWindowChange()
    {
        var a = letterbox.Area;
        var now = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), a.x, a.y, a.width, a.height,
            Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), Fullscreen);
        if (now == seenWindow) return false;
        seenWindow = now;
        return true;
    }

    private static bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>
    /// Follows the player's fullscreen choice when it changes (a key or the settings row); a window
    /// the window manager has taken out of fullscreen is not forced back.
    /// </summary>
    private void ApplyFullscreen(World world)
    {
        // A hidden window or a screenshot run keeps the size it was asked for.
        if (settings.hidden || settings.FixedStep) return;
        var options = run?.Options;
        if (options is null) return;
        if (ReferenceEquals(options, seenOptions) && options.version == seenVersion) return;
        seenOptions = options;
        seenVersion = options.version;
        if (options.fullscreen != Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            log.Write(LogLevel.Info, options.fullscreen ? "Window: fullscreen" : "Window: windowed");
        }
    }

    /// <summary>
    /// A window made smaller than the game can be played in goes back to the smallest size. A window
    /// manager holds that size from the window's hint, but with none (a bare X server) nothing does.
    /// Each too-small size is answered once, so a desktop that insists on it is not fought.
    /// </summary>
    private void KeepMinimum()
    {
        if (settings.hidden || Fullscreen || Raylib.IsWindowMinimized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (WindowGeometry.Grown(w, h) is not { } grown || (w, h) == answeredSize) return;
        answeredSize = (w, h);
        Raylib.SetWindowSize(grown.width, grown.height);
        log.Write(LogLevel.Info, "Window: " + w + "×" + h + " is below the smallest playable size; back to " + grown.width + "×" + grown.height);
    }

    private (int, int) answeredSize;

    /// <summary>The windowed place and size, noted while the window is a normal window.</summary>
    private void Track()
    {
        if (store is null || Fullscreen || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        windowed = new WindowGeometry((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), true);
    }

    /// <summary>On the way out: the windowed geometry is kept even when the game ends in fullscreen.</summary>
    public void Save()
    {
        if (store is null) return;
        try
        {
            windowed.Write(store);
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Warning, "Window: its place could not be kept: " + e.Message);
        }
    }

    private static (int x, int y, int width, int height)[] Monitors()
    {
        int n = Raylib.GetMonitorCount();
        var list = new (int, int, int, int)[Math.Max(0, n)];
        for (int i = 0; i < list.Length; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list[i] = ((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        return list;
    }

    public void Dispose() => letterbox.Dispose();
}
