using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Vellmora.Desktop.Demo;
using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Window;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Cli;

/// <summary>The root command: open the window and play.</summary>
public sealed class PlayCommand
{
    /// <summary>
    /// The upper limit, itself allowed, for both --after and the time in --resize-at.
    /// </summary>
    public const double MaxScreenshotSeconds = 3600;

    private readonly CliContext context;

    public PlayCommand(CliContext context)
    {
        this.context = context;
        Level = new Option<int?>("--level")
        {
            Description = "Start at this level (a whole number from 1), for testing",
            HelpName = "N",
            CustomParser = ParseLevel,
        };
        Screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write a PNG of the window to FILE after --after seconds of game time, then exit",
            HelpName = "FILE",
        };
        After = new Option<double?>("--after")
        {
            Description = "Game seconds before the screenshot (default 2)",
            HelpName = "SECONDS",
            CustomParser = ParseSeconds,
        };
        Hidden = new Option<bool>("--hidden") { Description = "Keep the window off screen (for screenshots in tests)" };
        SkipSplash = new Option<bool>("--skip-splash") { Description = "Open the game screen straight away" };
        DemoScene = new Option<bool>("--demo-scene") { Description = "Show the renderer's test board", Hidden = true };
        Size = SizeOption();
        CallBack = new Option<string?>("--call-back")
        {
            Description = "Open the game as the reminder with this key does (d1, d1-1, ...)",
            HelpName = "KEY",
            CustomParser = ParseCallBack,
        };
        Script = new Option<string?>("--script")
        {
            Description = "Play a scenario in the window (the format of play-script), for demonstrations and screenshots",
            HelpName = "FILE",
        };
    }

    public Option<string?> Script { get; }

    /// <summary>For the tests: beside the screenshot, the picture drawn afresh at the same moment.</summary>
    public Option<string?> FreshScreenshot { get; } = new("--screenshot-fresh") { Hidden = true, HelpName = "FILE" };

    /// <summary>For the tests: the window is resized to WxH once this much game time has passed.</summary>
    public Option<(double seconds, int width, int height)?> ResizeAt { get; } = new("--resize-at")
    {
        Hidden = true,
        HelpName = "SECONDS:WxH",
        CustomParser = r =>
        {
            var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // "3:800x960" gives "3", "800" and "960": the time, the width and the height.
            var parts = token.Split(':', 'x');
            // The time is checked with at >= 0 rather than by refusing negatives, so NaN, which
            // TryParse accepts, fails too. Both sides must lie within the limits that --size uses.
            if (parts.Length == 3
                && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) && at >= 0 && at <= MaxScreenshotSeconds
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w >= WindowGeometry.MinWidth && w <= WindowGeometry.MaxSide
                && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h >= WindowGeometry.MinHeight && h <= WindowGeometry.MaxSide)
                return (at, w, h);
            r.AddError("--resize-at expects SECONDS:WIDTHxHEIGHT, such as 3:800x960, not '" + token + "'.");
            return null;
        },
    };

    /// <summary>For the benchmarks: measure the running window's CPU, frames and memory into FILE, then stop.</summary>
    public Option<string?> BenchIdle { get; } = IdleOption();

    public Option<double?> BenchSeconds { get; } = IdleSecondsOption();

    internal static Option<(int width, int height)?> SizeOption() => new("--size")
    {
        Description = "Open the window this many pixels wide and high, e.g. 1280x720 (the game fills it, from a tall phone's shape to an ultrawide's)",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };

    /// <summary>
    /// Each call makes a new Option, and a value is looked up by the instance that was added to the
    /// command. Probe must therefore be given those same instances, not fresh ones.
    /// </summary>
    internal static Option<string?> IdleOption() => new("--bench-idle") { Hidden = true, HelpName = "FILE" };

    internal static Option<double?> IdleSecondsOption() => new("--bench-seconds")
    {
        Hidden = true,
        HelpName = "SECONDS",
        CustomParser = r =>
        {
            var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // 0.5 and 600 pass; 0, 600.5 and NaN are refused.
            if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 600) return s;
            r.AddError("--bench-seconds expects a number of seconds from 0 to 600, not '" + token + "'.");
            return null;
        },
    };

    /// <summary>
    /// The file name alone decides whether there is a probe: without it the result is null and the
    /// seconds are not looked at. With it, the measuring time is 10 seconds unless given.
    /// </summary>
    internal static IdleProbe? Probe(ParseResult parse, Option<string?> file, Option<double?> seconds) =>
        parse.GetValue(file) is { } path ? new IdleProbe(path, measureSeconds: parse.GetValue(seconds) ?? 10) : null;

    /// <summary>The opened reminder's key, handed to the game as the launch extra "call_back".</summary>
    public Option<string?> CallBack { get; }

    /// <summary>
    /// Here the limit only fills in the refusal's text; the check itself is made by IsCallBackKey.
    /// </summary>
    public const int MaxCallBackLength = NotificationPluginOperations.MaxCallBackLength;

    public Option<int?> Level { get; }
    public Option<string?> Screenshot { get; }
    public Option<double?> After { get; }
    public Option<bool> Hidden { get; }
    public Option<bool> SkipSplash { get; }
    public Option<bool> DemoScene { get; }
    public Option<(int width, int height)?> Size { get; }

    /// <summary>
    /// An option missing from this list is not recognised on the command line. Unlike --data-dir,
    /// these are not recursive, so they belong to this command and not to the subcommands below it.
    /// </summary>
    public void AddTo(Command command)
    {
        command.Add(Level);
        command.Add(Screenshot);
        command.Add(After);
        command.Add(Hidden);
        command.Add(SkipSplash);
        command.Add(DemoScene);
        command.Add(Size);
        command.Add(Script);
        command.Add(CallBack);
        command.Add(BenchIdle);
        command.Add(FreshScreenshot);
        command.Add(ResizeAt);
        command.Add(BenchSeconds);
        command.SetAction(Execute);
    }

    /// <summary>The parsed play request, checked; a bad combination is a usage error.</summary>
    public (WindowSettings window, GameOptions game, bool demo) Read(ParseResult parse)
    {
        var window = new WindowSettings { hidden = parse.GetValue(Hidden) };
        // Without --size the width and height keep the values WindowSettings starts with.
        if (parse.GetValue(Size) is { } size) (window.width, window.height) = size;
        // Only the exact text "1" turns smoothing on here. When the variable is unset or empty,
        // Execute replaces this value with the stored option.
        window.msaa = context.GetEnv("VELLMORA_MSAA") == "1";
        var shot = parse.GetValue(Screenshot);
        var after = parse.GetValue(After);
        if (shot is not null)
        {
            window.screenshotPath = CheckScreenshotPath(shot);
            // The fallback must agree with the default named in the help text of --after.
            window.screenshotAfter = after ?? 2.0;
            // Read only inside this branch, so --screenshot-fresh has no effect without
            // --screenshot. Its path passes the same checks.
            if (parse.GetValue(FreshScreenshot) is { } fresh) window.freshScreenshotPath = CheckScreenshotPath(fresh);
        }
        else if (after is not null)
        {
            throw new CliFailure(ExitCodes.Usage, "--after only makes sense with --screenshot FILE.");
        }
        window.idle = Probe(parse, BenchIdle, BenchSeconds);
        window.resizeAt = parse.GetValue(ResizeAt);
        var game = new GameOptions { startLevel = parse.GetValue(Level), skipSplash = parse.GetValue(SkipSplash) };
        return (window, game, parse.GetValue(DemoScene));
    }

    private int Execute(ParseResult parse)
    {
        var (window, game, demo) = Read(parse);
        var scriptPath = parse.GetValue(Script);
        var steps = scriptPath is null ? null : ScenarioCommands.ReadScript(scriptPath);
        if (!demo) StartupWarmup.StartGame(DesktopInfo.AssetsFolder);
        // The window opens at the size and with the smoothing the store remembers, so only the store
        // is needed before it; the other services open on a worker thread meanwhile.
        using var session = OpenForWindow(parse, window);
        context.RequireDisplay();
        // Play keeps the window's place and size; a screenshot or hidden run must look the same every time.
        if (window.screenshotPath is null && !window.hidden && parse.GetValue(Size) is null) window.store = session.Store;
        // Smooth edges: VELLMORA_MSAA (1 or 0) first, then the player's setting, else by the renderer seen
        // last time. A screenshot run decides the same way, so its picture is what the window shows.
        var options = new Vellmora.Game.Ui.DesktopOptions(session.Store);
        if (string.IsNullOrEmpty(context.GetEnv("VELLMORA_MSAA"))) window.msaa = options.msaa;
        window.rendererSeen = options.SetRenderer;
        var callBack = parse.GetValue(CallBack);
        bool reproducible = window.screenshotPath is not null;
        Func<IClockSource, World> create = demo
            ? clock => DemoBoard.Create(clock, session.Log)
            : clock =>
            {
                // A screenshot is meant to be reproducible, so its run draws the same random numbers every time.
                var services = session.CreateGameServices(reproducible ? 1UL : null);
                if (callBack is not null) services.notifications.GetIntent().PutExtra(NotificationPluginOperations.CallBackExtra, callBack);
                return WithScenario(GameApp.Start(clock, services, game), steps, services, session.Log);
            };
        int code = WindowRunner.Run(create, window, session.Log, context.Error);
        return demo ? code : context.CheckSaved(session, code);
    }

    /// <summary>
    /// A refusal at start (a second copy, a full disk, a read-only folder, a data folder that is a
    /// file) goes to stderr, which nobody reads when the game was started from the launcher, so a
    /// window the player would see is also refused through the desktop's notifications.
    /// </summary>
    private DesktopSession OpenForWindow(ParseResult parse, WindowSettings window)
    {
        try
        {
            return context.OpenSession(parse, servicesInBackground: true);
        }
        catch (CliFailure failure) when (failure.ExitCode is ExitCodes.AlreadyRunning or ExitCodes.DataFolder && !window.hidden && window.screenshotPath is null)
        {
            context.TellDesktop(failure.ExitCode == ExitCodes.AlreadyRunning ? "Vellmora is already running" : "Vellmora cannot start", failure.Message);
            throw;
        }
    }

    private static World WithScenario(GameRun run, IReadOnlyList<Vellmora.Game.App.Scenario.ScenarioStep>? steps, GameServices services, ILogSink log)
    {
        var world = run.World;
        if (steps is null) return world;
        using (world.Enter())
        {
            var driver = world.CreateObject("Scenario").AddComponent<Vellmora.Game.App.Scenario.ScenarioDriver>();
            driver.steps = steps;
            driver.run = run;
            // "ad" steps reach the network in use as in play-script, and a step that cannot be carried
            // out says so in the log instead of passing in silence.
            driver.ads = new Vellmora.Game.App.Scenario.MediationScenarioAds(services.adMediation, services.ads);
            driver.onProblem = (step, why) => log.Write(LogLevel.Warning, "Scenario: line " + step.line + ": " + step + ": " + why);
        }
        return world;
    }

    /// <summary>
    /// Finds a bad path at the start rather than after the seconds of play before the picture. The
    /// full path is returned, so the result no longer depends on the current folder.
    /// </summary>
    private static string CheckScreenshotPath(string value)
    {
        string full;
        try
        {
            // An empty name throws ArgumentException here and becomes a usage error like other
            // malformed names.
            full = Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new CliFailure(ExitCodes.Usage, "--screenshot '" + value + "' is not a usable file name.");
        }
        // The comparison ignores case: "shot.PNG" passes, "shot.jpg" and "shot" do not.
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
            throw new CliFailure(ExitCodes.Usage, "--screenshot writes PNG pictures; give a file name ending in .png.");
        // A folder may itself be called "shots.png" and so pass the extension check. A file that
        // already exists is not refused.
        if (Directory.Exists(full)) throw new CliFailure(ExitCodes.Usage, "--screenshot " + full + " is a folder.");
        var folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder))
            throw new CliFailure(ExitCodes.Usage, "--screenshot: the folder " + folder + " does not exist.");
        return full;
    }

    private static (int width, int height)? ParseSize(ArgumentResult result)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // "1280x720" and "1280X720" both give two parts. "1280" gives one and "1x2x3" three, so
        // both are refused, and "1280x" fails on its empty second part.
        var parts = token.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= WindowGeometry.MinWidth && h >= WindowGeometry.MinHeight && w <= WindowGeometry.MaxSide && h <= WindowGeometry.MaxSide)
            return (w, h);
        result.AddError("--size expects WIDTHxHEIGHT in pixels from " + WindowGeometry.MinWidth + "x" + WindowGeometry.MinHeight +
                        " to " + WindowGeometry.MaxSide + "x" + WindowGeometry.MaxSide + ", such as 1280x720, not '" + token + "'.");
        return null;
    }

    private static int? ParseLevel(ArgumentResult result)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Digits alone are taken, so "+3", "2.5" and a number beyond int fail to parse, and "0"
        // parses but falls below 1.
        if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) return n;
        result.AddError("--level expects a whole number from 1 up, not '" + token + "'.");
        return null;
    }

    /// <summary>A reminder key is a short word; anything else on the command line is refused, not passed on.</summary>
    public static string? ParseCallBack(ArgumentResult result)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // The accepted key is returned exactly as typed; Execute later hands it to the game. A
        // missing value arrives as an empty token and goes through the same check.
        if (NotificationPluginOperations.IsCallBackKey(token)) return token;
        result.AddError("--call-back expects a reminder key of up to " + MaxCallBackLength + " letters, digits, '-' or '_' (such as d1-1), not '" + token + "'.");
        return null;
    }

    private static double? ParseSeconds(ArgumentResult result)
    {
        var token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // The invariant culture makes "1.5" valid and "1,5" invalid whatever the system's
        // language. 0 and 3600 are both allowed, and NaN fails the comparison with 0.
        if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s <= MaxScreenshotSeconds)
            return s;
        result.AddError("--after expects a number of seconds from 0 to " + MaxScreenshotSeconds.ToString(CultureInfo.InvariantCulture) +
                        ", not '" + token + "'.");
        return null;
    }
}
