using System.Runtime.InteropServices;
using Raylib_cs;
using Vellmora.Desktop.Audio;
using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Rendering;
using Vellmora.Engine;
using Vellmora.Game.App;

namespace Vellmora.Desktop.Window;

/// <summary>
/// The desktop loop: opens the window and the sound device, runs the world at the rate it asks for,
/// feeds it the window's size, focus, clicks and keys, draws it, and closes everything in the order
/// the native layer needs.
/// </summary>
public static class WindowRunner
{
    /// <summary>Longest nap between input polls while waiting for the next frame, where input cannot wake the loop.</summary>
    private const double PollInterval = 0.002;

    /// <summary>How long the loop rests between looks at a window that is away.</summary>
    private static readonly TimeSpan AwayNap = TimeSpan.FromMilliseconds(50);

    public static int Run(Func<IClockSource, World> createWorld, WindowSettings settings, ILogSink log, TextWriter error)
    {
        // Minimised, raylib would otherwise block in every poll until the next window event, and a
        // signal to stop would wait for one; the loop paces itself while the window is away.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (settings.hidden) flags |= ConfigFlags.HiddenWindow;
        if (settings.msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibTrace.Route(log);
        Raylib.SetConfigFlags(flags);
        var (openWidth, openHeight) = WindowShell.OpeningSize(settings, log);
        // An X server whose last client left resets itself and refuses connections for a moment (one
        // started by xvfb-run does), and raylib's window layer fails on the refusal. The command line has
        // asked the display already and holds that connection; a caller that did not (a game run in a
        // test's own process, right after its previous window closed) gets the same here.
        if (OperatingSystem.IsLinux() && !X11Display.Holding && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display &&
            X11Display.Answers(display) == false)
        {
            error.WriteLine("vellmora: the window could not be opened: the display " + display + " (DISPLAY) does not answer.");
            log.Write(LogLevel.Error, "Window: the display " + display + " does not answer");
            RaylibTrace.Stop();
            return ExitCodes.NoDisplay;
        }
        // Rasterising the font takes as long as opening the window; it needs no GL, so both go at once.
        var font = BakedFont.Start(FrameRenderer.FontPath(settings.assetsFolder));
        // The title the window is made with becomes its class on X11, which a desktop matches to the
        // launcher entry (StartupWMClass): it stays the bare name, and the versioned title follows.
        Raylib.InitWindow(openWidth, openHeight, DesktopInfo.WindowClass);
        X11Display.Release();
        if (!Raylib.IsWindowReady())
        {
            var why = RaylibTrace.LastWarning;
            error.WriteLine("vellmora: the window could not be opened (no usable OpenGL 3.3 display)." + (why is null ? "" : " " + why));
            log.Write(LogLevel.Error, "Window: InitWindow failed");
            RaylibTrace.Stop();
            return ExitCodes.Window;
        }
        var gl = GlRenderer.Current();
        log.Write(LogLevel.Info, "Window: GL renderer " + (gl ?? "unknown") + (settings.msaa ? ", smooth edges on" : ", smooth edges off"));
        if (gl is not null) settings.rendererSeen?.Invoke(gl);

        RaylibAudioBackend? audio = null;
        FrameRenderer? renderer = null;
        var stop = new StopFlag();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop.Handle);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, stop.Handle);
        // Closing the terminal that started the game (SIGHUP) or its quit key (SIGQUIT) is the player
        // ending the game too: it leaves through the quit path, which saves the play time.
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, stop.Handle);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, stop.Handle);
        World? world = null;
        WindowShell? shell = null;
        try
        {
            // Escape belongs to the game (it closes panels), not to raylib's "quit" shortcut.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(WindowGeometry.MinWidth, WindowGeometry.MinHeight);
            Raylib.SetWindowTitle(settings.title);
            WindowIcon.Apply(settings.assetsFolder, DesktopOsInfo.Current, log);
            audio = RaylibAudioBackend.TryOpen(log);
            // libasound's own reasons are in the log; whoever started the game hears it once.
            if (audio is null) error.WriteLine("vellmora: no sound device could be opened; playing silently (the log says why).");
            renderer = new FrameRenderer(settings.assetsFolder, line => log.Write(LogLevel.Warning, line), font, cacheBoard: !settings.msaa);

            var manual = settings.FixedStep ? new ManualClockSource() : null;
            IClockSource clock = manual is not null ? manual : new StopwatchClockSource();
            world = createWorld(clock);
            // What the window reads of the game, taken once: a world that is no game (the demo) has none.
            var run = world.GetInstance<GameRun>();
            renderer.Show(run);
            shell = new WindowShell(world, settings, log, run);
            shell.Restore();
            shell.FitScreen(world);
            if (audio is not null)
            {
                world.Audio.backend = audio;
                audio.SetMasterVolume(world.Audio.outputVolume);
            }
            return Loop(world, renderer, shell, clock, manual, settings, stop, log, error);
        }
        catch (Exception e) when (world is not null)
        {
            log.Write(LogLevel.Error, "Stopped by an unexpected error: " + e);
            TryQuit(world, log);
            throw;
        }
        finally
        {
            if (world is not null) world.Audio.backend = null;
            shell?.Save();
            // GPU objects go while the GL context lives; sounds before the device; the window last.
            shell?.Dispose();
            renderer?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
            RaylibTrace.Stop();
        }
    }

    private static int Loop(World world, FrameRenderer renderer, WindowShell shell, IClockSource clock, ManualClockSource? manual,
        WindowSettings settings, StopFlag stop, ILogSink log, TextWriter error)
    {
        var input = new InputPump(shell.letterbox, log);
        var wait = InputWait.ForCurrentContext();
        var subBuffer = SubBufferPresent.ForCurrentContext();
        var presenter = new FramePresenter(renderer, shell, settings, subBuffer);
        if (subBuffer is not null) log.Write(LogLevel.Info, "Window: presents the changed part of a frame (GLX_MESA_copy_sub_buffer)");
        log.Write(LogLevel.Info, wait.OnConnection ? "Window: waits for input on the display connection" : "Window: waits for input in short naps");
        bool guarded = XProtocolErrors.Install();
        bool damageSeen = WindowDamage.Install(out var noDamage);
        if (!damageSeen) log.Write(LogLevel.Info, "Window: uncovered or restored, the window is drawn again only on the next change (" + noDamage + ")");
        int refusedSinceLog = 0;
        double refusalLoggedAt = double.NegativeInfinity;
        double last = clock.RealSeconds;
        double next = last;
        int tickRate = (int)Math.Max(1, world.TargetFrameRate);
        var settled = new SettledMemory(stillTicks: tickRate, latestTick: 5 * tickRate);
        var screenshot = settings.screenshotPath is null ? null : new ScreenshotWhenDue(settings, renderer, presenter, shell, log, error);
        var step = new FrameStep(world, input, new PresentNow(presenter, clock), Observers(settings, screenshot));

        while (true)
        {
            if (input.CloseRequested || stop.Requested)
            {
                if (!world.QuitRequested) world.Quit();
                return ExitCodes.Ok;
            }

            if (guarded && XProtocolErrors.Take(out int refused, out string what))
            {
                // One picture was lost; the next is drawn whole and swapped.
                presenter.WindowChanged();
                world.Redraw.Request();
                refusedSinceLog += refused;
                if (clock.RealSeconds - refusalLoggedAt >= 1)
                {
                    log.Write(LogLevel.Warning, "Window: the X server refused " + refusedSinceLog + " request(s), the last " + what + "; the frame is drawn again");
                    refusalLoggedAt = clock.RealSeconds;
                    refusedSinceLog = 0;
                }
                // A library that put Xlib's own handler back would let the next one end the game.
                XProtocolErrors.Install();
            }
            bool away = shell.Observe(world);
            // The window's own changes (size, place in it, focus, minimised and back, fullscreen) leave the
            // world's picture as it was, but what the window shows must be drawn again.
            if (shell.TakeWindowChange())
            {
                world.Redraw.Request();
                presenter.WindowChanged();
            }
            if (away)
            {
                // Away, the game stands still as an app in the background does: no ticks, a frame only
                // when the window itself changed. The real time that passed shows in the first frame back.
                if (!presenter.PresentIfNeeded(world, clock.RealSeconds))
                {
                    Raylib.PollInputEvents();
                }
                input.Collect();
                ShowIfDamaged();
                Thread.Sleep(AwayNap);
                continue;
            }

            double rate = Math.Max(1, world.TargetFrameRate);
            bool presented;
            if (manual is not null)
            {
                presented = step.Run(manual, 1.0 / rate);
            }
            else
            {
                double now = clock.RealSeconds;
                double dt = now - last;
                last = now;
                presented = step.Run(dt);
            }
            // The game, a benchmark or a probe ended the run within the frame, or a screenshot was taken.
            if (world.QuitRequested) return screenshot?.code ?? ExitCodes.Ok;
            // Nothing changed on screen: no drawing, only the input read, so a click is still seen.
            if (!presented) Raylib.PollInputEvents();
            if (settled.Tick(presented)) log.Write(LogLevel.Info, "Memory: start-up's leftovers given back");
            input.Collect();
            ShowIfDamaged();
            // A screenshot run steps its manual clock as fast as it can.
            if (screenshot is not null) continue;

            // Wait for the next frame while reading input, so short clicks are seen: woken by the input
            // itself where the window system allows, else in naps of a couple of milliseconds.
            next += 1.0 / rate;
            double current = clock.RealSeconds;
            if (next < current - 1.0 / rate) next = current;
            while ((current = clock.RealSeconds) < next && !input.CloseRequested && !stop.Requested)
            {
                wait.Wait(next - current, PollInterval);
                Raylib.PollInputEvents();
                input.Collect();
                ShowIfDamaged();
            }
        }

        // What the window showed was lost: the last picture goes up now, not with the next change.
        void ShowIfDamaged()
        {
            if (!damageSeen || !WindowDamage.Take()) return;
            presenter.ShowAgain(world, clock.RealSeconds);
            input.Collect();
        }
    }

    /// <summary>What watches this run's frames, in the order they hear each one.</summary>
    private static IFrameObserver[] Observers(WindowSettings settings, ScreenshotWhenDue? screenshot)
    {
        var list = new List<IFrameObserver>(4);
        if (settings.bench is not null) list.Add(settings.bench);
        if (settings.resizeAt is { } resize) list.Add(new ResizeAt(resize.seconds, resize.width, resize.height));
        if (settings.idle is not null) list.Add(settings.idle);
        if (screenshot is not null) list.Add(screenshot);
        return list.ToArray();
    }

    private sealed class PresentNow(FramePresenter presenter, IClockSource clock) : IFramePresenter
    {
        public bool PresentIfNeeded(World world) => presenter.PresentIfNeeded(world, clock.RealSeconds);
    }

    /// <summary>The window given another size once the game's clock reaches a time, for the layout checks.</summary>
    private sealed class ResizeAt(double seconds, int width, int height) : IFrameObserver
    {
        private bool done;

        public void AfterFrame(World world)
        {
            if (done || world.Clock.time < seconds) return;
            done = true;
            Raylib.SetWindowSize(width, height);
        }
    }

    /// <summary>
    /// Takes the screenshots once the game's clock reaches the asked time, then ends the run; a run whose
    /// game clock stands still (a paused game) ends after enough frames, saying what time it shows.
    /// </summary>
    private sealed class ScreenshotWhenDue(WindowSettings settings, FrameRenderer renderer, FramePresenter presenter, WindowShell shell,
        ILogSink log, TextWriter error) : IFrameObserver
    {
        private long frames;
        private long frameLimit = -1;
        public int? code;

        public void AfterPresent(World world, bool presented)
        {
            if (frameLimit < 0) frameLimit = (long)(settings.screenshotAfter * Math.Max(1, world.TargetFrameRate) * 4) + 500;
            frames++;
            double rate = Math.Max(1, world.TargetFrameRate);
            bool due = world.Clock.time >= settings.screenshotAfter - 0.25 / rate;
            if (!due && frames < frameLimit) return;
            if (!due)
                error.WriteLine("vellmora: game time stood still; the screenshot shows " +
                                world.Clock.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s.");
            code = WriteScreenshots(settings, world, renderer, presenter, shell, log, error);
        }
    }

    /// <summary>
    /// The picture the window shows, presented once more as the stale-picture guard presents it (from the
    /// cached layers, drawn again only where the world said they changed) and read straight back; with
    /// <see cref="WindowSettings.freshScreenshotPath"/> also the picture drawn afresh from the world,
    /// every layer and cache drawn again, so the two can be compared.
    /// </summary>
    private static int WriteScreenshots(WindowSettings settings, World world, FrameRenderer renderer, FramePresenter frames, WindowShell shell,
        ILogSink log, TextWriter error)
    {
        int code = Screenshot(settings.screenshotPath!, shell, settings, log, error,
            () => { if (!frames.PresentAgain()) frames.Draw(world, world.Redraw.Evaluate()); });
        if (code == ExitCodes.Ok && settings.freshScreenshotPath is { } fresh)
        {
            // Every cached layer drawn again from the world, by the same path a still frame takes.
            renderer.Invalidate();
            code = Screenshot(fresh, shell, settings, log, error, () => frames.Draw(world, DrawLayers.Screens));
        }
        world.Quit();
        return code;
    }

    /// <summary>
    /// Presents a frame with <paramref name="present"/> and writes it to <paramref name="path"/>: read just
    /// before a swap, where the frame is swapped, or straight after, where it is copied to the window and
    /// the back buffer keeps it.
    /// </summary>
    private static int Screenshot(string path, WindowShell shell, WindowSettings settings, ILogSink log, TextWriter error, Action present)
    {
        int code = ExitCodes.Failure;
        bool taken = false;
        shell.CaptureNextFrame(() =>
        {
            code = WriteScreenshot(path, settings.msaa, log, error);
            taken = true;
        });
        present();
        shell.CaptureNextFrame(null);
        return taken ? code : WriteScreenshot(path, settings.msaa, log, error);
    }

    private static int WriteScreenshot(string path, bool multisampled, ILogSink log, TextWriter error)
    {
        // Read from the finished frame before it is presented; raylib's own screenshot call drops the folder.
        var image = multisampled ? ResolvedScreen() : Raylib.LoadImageFromScreen();
        bool ok;
        try
        {
            ok = Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        if (!ok)
        {
            error.WriteLine("vellmora: the screenshot could not be written to " + path + ".");
            return ExitCodes.Failure;
        }
        log.Write(LogLevel.Info, "Screenshot written to " + path);
        return ExitCodes.Ok;
    }

    /// <summary>
    /// The window's multisampled frame, resolved into a plain texture and read from there: Mesa reads a
    /// multisampled window's pixels one sample each, without the smoothing the window shows.
    /// </summary>
    private static Image ResolvedScreen()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var plain = Raylib.LoadRenderTexture(w, h);
        if (!Raylib.IsRenderTextureValid(plain)) return Raylib.LoadImageFromScreen();
        try
        {
            FramebufferCopy.Colour(0, plain.Id, w, h, bindAfter: 0);
            var image = Raylib.LoadImageFromTexture(plain.Texture);
            // Textures are stored upside down.
            Raylib.ImageFlipVertical(ref image);
            return image;
        }
        finally
        {
            Raylib.UnloadRenderTexture(plain);
        }
    }

    private static void TryQuit(World world, ILogSink log)
    {
        try
        {
            // Let the game save what it can before the process goes.
            world.Quit();
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Error, "Saving on the way out failed too: " + e.Message);
        }
    }

    private sealed class StopFlag
    {
        public volatile bool Requested;

        public void Handle(PosixSignalContext context)
        {
            context.Cancel = true;
            Requested = true;
        }
    }
}
