using System.CommandLine;
using System.Globalization;
using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Window;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.App.Scenario;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Cli;

/// <summary>
/// play-script and autoplay: the real game with the real desktop services, driven by a scenario or by
/// the solver. Headless runs use a manual clock and go as fast as the machine allows.
/// </summary>
public static class ScenarioCommands
{
    /// <summary>A scenario that never ends on its own stops after this much game time.</summary>
    public const double MaxScenarioSeconds = 30 * 24 * 3600;

    /// <summary>The seed of a scripted run that names none, so two runs of one script draw the same numbers.</summary>
    public const ulong DefaultSeed = 1;

    /// <summary>How long a run without a window waits at its end for the events to reach a collector.</summary>
    public static readonly TimeSpan DeliveryBound = TimeSpan.FromSeconds(30);

    /// <summary>A scenario larger than this is no hand-written or recorded one.</summary>
    public const long MaxScriptBytes = 16 * 1024 * 1024;

    public static Command PlayScript(CliContext context)
    {
        var file = new Argument<string>("FILE") { Description = "The scenario: one step a line (see docs/scenarios.md)" };
        var eventsOut = new Option<string?>("--events-out") { Description = "Write every event as one JSON object a line to FILE", HelpName = "FILE.jsonl" };
        var level = LevelOption();
        var seed = new Option<ulong>("--seed")
        {
            Description = "Seed of every random choice the game makes; the summary names the seed a run used",
            HelpName = "N",
            DefaultValueFactory = _ => DefaultSeed,
            CustomParser = r =>
            {
                var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (ulong.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
                r.AddError("--seed expects a whole number from 0 to " + ulong.MaxValue + ", not '" + token + "'.");
                return 0;
            },
        };
        var callBack = new Option<string?>("--call-back")
        {
            Description = "Start the game as the reminder with this key does (d1, d1-1, ...)",
            HelpName = "KEY",
            CustomParser = PlayCommand.ParseCallBack,
        };
        var strict = new Option<bool>("--strict") { Description = "Exit 1 when any step could not be carried out" };
        var command = new Command("play-script", "Run a scenario against the game without a window") { file, eventsOut, level, seed, callBack, strict };
        command.SetAction(parse =>
        {
            var steps = ReadScript(parse.GetValue(file)!);
            var outPath = parse.GetValue(eventsOut);
            using var output = OpenEvents(outPath, context);
            // One clock for the frames and the calendar, so every date the run writes follows the script.
            var clock = new ManualClockSource();
            var calendar = new ScenarioCalendar(clock);
            using var session = context.OpenSession(parse, time: new CalendarTimeProvider(calendar));
            var stream = new ScenarioEventStream(output);
            ulong runSeed = parse.GetValue(seed);
            var services = session.CreateGameServices(runSeed);
            services.dateTime = calendar;
            // Work done on worker threads (the remote fetch, the winning-line check) lands in a frame the
            // script fixes, not whenever the worker happens to finish.
            var answers = new ScenarioAnswers { onLate = why => session.Log.Write(LogLevel.Warning, "play-script: " + why) };
            services.answers = answers;
            var remote = new ScenarioRemoteConfig(services.remoteConfig, answers, calendar);
            services.remoteConfig = remote;
            if (parse.GetValue(callBack) is { } key) services.notifications.GetIntent().PutExtra(NotificationPluginOperations.CallBackExtra, key);
            stream.Wrap(services);
            GameRun? run = null;
            var runner = new HeadlessRunner(c => (run = GameApp.Start(c, services, new GameOptions { startLevel = parse.GetValue(level) })).World, clock: clock);
            stream.Attach(runner.World);
            ScenarioDriver driver;
            using (runner.World.Enter())
            {
                driver = runner.World.CreateObject("Scenario").AddComponent<ScenarioDriver>();
                driver.steps = steps;
                driver.run = run!;
                driver.calendar = calendar;
                driver.remote = remote;
                driver.notifications = services.notifications;
                driver.ads = new MediationScenarioAds(services.adMediation, services.ads);
                driver.onStep = stream.Step;
                driver.onProblem = stream.Problem;
            }
            using (var signals = QuitSignals.Watch())
            {
                runner.stopRequested = () => signals.Requested;
                runner.RunScenario(driver, MaxScenarioSeconds);
                if (!runner.World.QuitRequested) runner.World.Quit();
            }
            context.Error.WriteLine("play-script: " + driver.StepsRun + " steps (" + driver.Problems + " not carried out), " + stream.Written + " events, "
                                    + runner.World.Clock.time.ToString("F2", CultureInfo.InvariantCulture) + " s of game time, seed "
                                    + runSeed.ToString(CultureInfo.InvariantCulture));
            ReportDelivery("play-script", session, context.Error);
            int code = runner.World.Log.ErrorCount > 0 || (parse.GetValue(strict) && driver.Problems > 0) ? ExitCodes.Failure : ExitCodes.Ok;
            return context.CheckSaved(session, code);
        });
        return command;
    }

    public static Command Autoplay(CliContext context)
    {
        // Parsed by hand: a validator reading a token that is no number would throw instead of refusing it.
        var levels = new Option<int>("--levels")
        {
            Description = "How many levels to win",
            HelpName = "N",
            DefaultValueFactory = _ => 10,
            CustomParser = r =>
            {
                var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) return n;
                r.AddError("--levels expects a whole number from 1 up, not '" + token + "'.");
                return 0;
            },
        };
        var headless = new Option<bool>("--headless") { Description = "No window: play on a manual clock as fast as possible" };
        var free = new Option<string?>("--free")
        {
            Description = "Play the free-play board of this code (" + Levels.Generation.FreeCode.Form + ") instead of levels, as practice",
            HelpName = "CODE",
            CustomParser = r =>
            {
                var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (Levels.Generation.FreeCode.TryParse(token, out var code, out var why)) return code.ToString();
                r.AddError("--free: " + why + ".");
                return null;
            },
        };
        var daily = DailyCommand.DateArgumentOption();
        var level = LevelOption();
        // For the benchmarks: time this many window frames, write the figures to the file, then stop.
        var benchFrames = new Option<int>("--bench-frames") { Hidden = true, HelpName = "N" };
        var benchOut = new Option<string?>("--bench-out") { Hidden = true, HelpName = "FILE" };
        var benchIdle = PlayCommand.IdleOption();
        var benchSeconds = PlayCommand.IdleSecondsOption();
        var size = PlayCommand.SizeOption();
        var command = new Command("autoplay", "Let the solver play levels through the real game")
        {
            levels, headless, free, daily, level, size, benchFrames, benchOut, benchIdle, benchSeconds,
        };
        // A free-play run is one board; a count of levels beside it would be dropped without a word.
        command.Validators.Add(result =>
        {
            if (result.GetResult(free) is { Implicit: false } && result.GetResult(levels) is { Implicit: false })
                result.AddError("--free plays one board; leave out --levels with it.");
            if (result.GetResult(daily) is { Implicit: false } && result.GetResult(levels) is { Implicit: false })
                result.AddError("--daily plays one board; leave out --levels with it.");
            if (result.GetResult(daily) is { Implicit: false } && result.GetResult(free) is { Implicit: false })
                result.AddError("--daily and --free each play one board; give one of them.");
        });
        command.SetAction(parse =>
        {
            int count = parse.GetValue(levels);
            bool inWindow = !parse.GetValue(headless);
            if (inWindow) StartupWarmup.StartGame(DesktopInfo.AssetsFolder);
            using var session = context.OpenSession(parse, servicesInBackground: inWindow);
            var options = new GameOptions { startLevel = parse.GetValue(level), skipSplash = true };
            AutoPlayer? player = null;
            var started = DateTime.UtcNow;
            GameServices? services = null;
            World? played = null;
            World Create(IClockSource clock)
            {
                // Made once the window is open: the services it needs may still be opening on a worker.
                if (services is null)
                {
                    services = session.CreateGameServices(1);
                    // Without a window the frames are not real time: a worker's answer (a dealt board, a
                    // hint) lands in the frame after it was asked for, so a run is the same on any machine.
                    if (!inWindow) services.answers = new ScenarioAnswers { onLate = why => session.Log.Write(LogLevel.Warning, "autoplay: " + why) };
                }
                var run = GameApp.Start(clock, services, options);
                var world = played = run.World;
                using (world.Enter())
                {
                    player = world.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
                    player.run = run;
                    player.levels = count;
                    player.tapInterval = parse.GetValue(headless) ? 0f : 0.35f;
                    player.onLevelWon = (shown, moves, frames) =>
                        context.Output.WriteLine("won level " + shown + " in " + Counted(moves, "move") + ", " + frames + " frames");
                    player.freeCode = parse.GetValue(free);
                    player.dailyDate = parse.GetValue(daily);
                    player.onPracticeWon = (code, moves, fewest) =>
                        context.Output.WriteLine("won " + (player.dailyDate is null ? "free-play" : "daily") + " board " + code + " in " + Counted(moves, "move") + " (fewest " + fewest + ")");
                }
                return world;
            }
            void Summary(long frames) =>
                context.Output.WriteLine("autoplay: " + Counted(player!.levelsWon, "level") + ", " + Counted(player.movesMade, "move") + ", "
                                         + frames.ToString(CultureInfo.InvariantCulture) + " frames, "
                                         + (DateTime.UtcNow - started).TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");
            int code;
            if (parse.GetValue(headless))
            {
                var runner = new HeadlessRunner(Create);
                using (var signals = QuitSignals.Watch())
                {
                    runner.stopRequested = () => signals.Requested;
                    // Without a window nobody sees the notice, and levels won that cannot be kept are no use.
                    runner.RunUntil(w => w.QuitRequested || player!.failure is not null || CliContext.SaveFailing(session), MaxScenarioSeconds);
                    if (!runner.World.QuitRequested) runner.World.Quit();
                }
                code = player!.failure is null ? ExitCodes.Ok : ExitCodes.Failure;
                Summary(runner.FramesRun);
                ReportDelivery("autoplay", session, context.Error);
            }
            else
            {
                context.RequireDisplay();
                var window = new WindowSettings();
                if (parse.GetValue(size) is { } wanted) (window.width, window.height) = wanted;
                if (parse.GetValue(benchFrames) > 0)
                    window.bench = new FrameBench(parse.GetValue(benchFrames), parse.GetValue(benchOut) ?? "bench-window.json", context.Output);
                window.idle = PlayCommand.Probe(parse, benchIdle, benchSeconds);
                code = WindowRunner.Run(Create, window, session.Log, context.Error);
                if (player?.failure is not null) code = ExitCodes.Failure;
                // A window that never opened played nothing and has already said why.
                if (player is not null) Summary(played!.Clock.frameCount);
            }
            if (player?.failure is { } why) context.Error.WriteLine("autoplay: " + why);
            return context.CheckSaved(session, code);
        });
        return command;
    }

    /// <summary>
    /// Sends what the run recorded before the command exits, when a collector is set; a run without a
    /// window has no player waiting on it, so it may wait longer than a closing window does.
    /// </summary>
    private static void ReportDelivery(string command, DesktopSession session, TextWriter error)
    {
        if (session.DeliverPendingEvents(DeliveryBound) is not { } report) return;
        var where = session.Delivery!.Endpoint.Described;
        if (report.delivered)
            error.WriteLine(command + ": " + session.Delivery.DeliveredThisRun.ToString(CultureInfo.InvariantCulture) + " events delivered to " + where);
        else
            error.WriteLine(command + ": events not delivered to " + where + " (" + report.problem + "); they are kept for the next run");
    }

    /// <summary>Reads and checks a scenario before anything starts; a bad line is a usage error.</summary>
    public static IReadOnlyList<ScenarioStep> ReadScript(string path)
    {
        string text;
        try
        {
            text = Storage.RegularFile.ReadAllText(path, MaxScriptBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CliFailure(ExitCodes.Usage, "cannot read the scenario " + path + ": " + e.Message);
        }
        try
        {
            return ScenarioScript.Parse(text);
        }
        catch (ScenarioFormatException e)
        {
            throw new CliFailure(ExitCodes.Usage, path + ", " + e.Message);
        }
    }

    private static Option<int?> LevelOption() => new("--level")
    {
        Description = "Start at this display level (a whole number from 1)",
        HelpName = "N",
        CustomParser = r =>
        {
            var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) return n;
            r.AddError("--level expects a whole number from 1 up, not '" + token + "'.");
            return null;
        },
    };

    private static TextWriter OpenEvents(string? path, CliContext context)
    {
        if (path is null) return TextWriter.Null;
        if (path == "-") return new NonClosingWriter(context.Output);
        try
        {
            return new WholeLineWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CliFailure(ExitCodes.Usage, "cannot write the events to " + path + ": " + e.Message);
        }
    }

    /// <summary>
    /// Each line reaches the file in one write as soon as it ends, so a run killed at any moment
    /// leaves only whole lines: every line of the file stays a JSON object a reader can take.
    /// </summary>
    private sealed class WholeLineWriter : TextWriter
    {
        private readonly FileStream file;
        private readonly System.Text.StringBuilder line = new(256);
        private readonly object gate = new();

        public WholeLineWriter(FileStream file) => this.file = file;

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value)
        {
            lock (gate)
            {
                line.Append(value);
                if (value == '\n') WriteOut();
            }
        }

        public override void Write(string? value)
        {
            lock (gate)
            {
                line.Append(value);
                if (value is not null && value.EndsWith('\n')) WriteOut();
            }
        }

        public override void WriteLine(string? value)
        {
            lock (gate)
            {
                line.Append(value).Append('\n');
                WriteOut();
            }
        }

        private void WriteOut()
        {
            file.Write(System.Text.Encoding.UTF8.GetBytes(line.ToString()));
            line.Clear();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                lock (gate)
                {
                    // A last piece without its line end is still what the run wrote.
                    if (line.Length > 0) WriteOut();
                    file.Dispose();
                }
            }
            base.Dispose(disposing);
        }
    }

    private sealed class NonClosingWriter : TextWriter
    {
        private readonly TextWriter inner;
        public NonClosingWriter(TextWriter inner) => this.inner = inner;
        public override System.Text.Encoding Encoding => inner.Encoding;
        public override void Write(char value) => inner.Write(value);
        public override void Write(string? value) => inner.Write(value);
        public override void WriteLine(string? value) => inner.WriteLine(value);
        protected override void Dispose(bool disposing)
        {
            inner.Flush();
            base.Dispose(disposing);
        }
    }

    /// <summary>"1 move", "2 moves": the summary lines are read by people.</summary>
    private static string Counted(long n, string noun) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + noun + (n == 1 ? "" : "s");
}
