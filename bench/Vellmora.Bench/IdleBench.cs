using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;
using Vellmora.Desktop.Window;

namespace Vellmora.Bench;

/// <summary>
/// What the game costs while the player only looks: the whole process's CPU share (all threads, the GL
/// driver's included), the frames drawn a second and the resident memory, at a still board after the
/// tap to start, on the start panel with its pulse, and while the solver plays; beside them an empty
/// raylib window that clears and presents at the game's frame rate, as the anchor. All in one run, so
/// the figures share the machine's state.
/// </summary>
public static class IdleBench
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static int Run(string[] args)
    {
        if (!ProcessBench.HasDisplay()) return ProcessBench.NoDisplay("idle");
        bool brief = args.Contains("--short");
        double seconds = ProcessBench.IntAfter(args, "--seconds") ?? (brief ? 2 : 10);
        int level = ProcessBench.IntAfter(args, "--level") ?? 30;
        var game = ProcessBench.Game(args);
        // The download for Linux is the native build (tools/package.sh); it can run beside the one under test.
        var builds = new List<(string label, (string file, string[] prefix) game)> { ("", game) };
        if (ProcessBench.StringAfter(args, "--native") is { } native)
            builds.Add(("native: ", (native, Array.Empty<string>())));
        string secs = seconds.ToString(CultureInfo.InvariantCulture);
        string lv = level.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine($"idle bench: {seconds} s a state after 3 s of settling, level {level}, " +
                          $"LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}, {Environment.ProcessorCount} cores visible");
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 } alsa)
            Console.WriteLine($"  sound: ALSA_CONFIG_PATH={alsa}; a null device never blocks, and the sound library's thread then spins a whole core in every state");
        Console.WriteLine("  state                                          CPU (% of one core)   frames/s   resident MB");
        int failures = 0;
        using (var data = new ProcessBench.Scratch())
        {
            var script = data.File("tap.txt");
            File.WriteAllText(script, "advance 1\npress ButtonTapToStart\n");
            string[] Still(string size) => new[] { "--level", lv, "--skip-splash", "--script", script, "--size", size };
            string[] Start(string size) => new[] { "--level", lv, "--skip-splash", "--size", size };
            string[] Autoplay(string size) => new[] { "autoplay", "--levels", "1000", "--level", lv, "--size", size };
            // The portrait window of the phone's shape, and the desktop's landscape ones beside it.
            var cases = new (string name, string[] args)[]
            {
                ("still board, 540x960", Still("540x960")),
                ("start panel, 540x960", Start("540x960")),
                ("autoplay (a move every 0.35 s), 540x960", Autoplay("540x960")),
                ("still board, 1920x1080", Still("1920x1080")),
                ("start panel, 1920x1080", Start("1920x1080")),
                ("autoplay, 1920x1080", Autoplay("1920x1080")),
                ("still board, 2560x1440", Still("2560x1440")),
            };
            foreach (var (label, build) in builds)
            {
                foreach (var (name, caseArgs) in cases)
                {
                    var dir = data.File(label.Length + new string(name.Where(char.IsLetterOrDigit).ToArray()));
                    Directory.CreateDirectory(dir);
                    var output = Path.Combine(dir, "idle.json");
                    var all = caseArgs.Concat(new[] { "--data-dir", dir, "--bench-idle", output, "--bench-seconds", secs });
                    failures += Report(label + name, build.file, build.prefix.Concat(all), output);
                }
            }
            var anchorOut = data.File("anchor.json");
            var self = Path.Combine(AppContext.BaseDirectory, "Vellmora.Bench.dll");
            failures += Report("empty raylib window (anchor)", "dotnet", new[] { "exec", self, "idle-anchor", anchorOut, secs }, anchorOut);
        }
        foreach (var (label, build) in builds.Skip(1))
            Console.WriteLine($"  {label,-24} {ProcessBench.Shown(build)} (the same arguments)");
        Console.WriteLine($"  command                  {ProcessBench.Shown(game)} [autoplay --levels 1000] --level {lv} [--skip-splash --script TAP] --size WxH " +
                          $"--data-dir DIR --bench-idle FILE --bench-seconds {secs}");
        return failures == 0 ? 0 : 1;
    }

    private static int Report(string name, string file, IEnumerable<string> args, string output)
    {
        var (code, _, stderr) = ProcessBench.Run(file, args, Limit);
        if (code != 0 || !File.Exists(output))
        {
            Console.Error.WriteLine(name + ": the run failed (exit " + code + "):\n" + stderr);
            return 1;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(output));
        var r = doc.RootElement;
        Console.WriteLine($"  {name,-48} {r.GetProperty("cpuPercent").GetDouble(),8:F1}            {r.GetProperty("framesPerSecond").GetDouble(),6:F1}" +
                          $"     {r.GetProperty("rssKb").GetInt64() / 1024.0,6:F1}");
        return 0;
    }

    /// <summary>
    /// The anchor: a window of the game's size that only clears and presents, paced as the game paces its
    /// frames (sleeping until the next one is due), measured by the same probe.
    /// </summary>
    public static int Anchor(string[] args)
    {
        if (args.Length < 2) return 2;
        double seconds = double.Parse(args[1], CultureInfo.InvariantCulture);
        var probe = new IdleProbe(args[0], measureSeconds: seconds);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "anchor");
        var clock = Stopwatch.StartNew();
        double next = 0, step = 1.0 / 50;
        while (!probe.Done && !Raylib.WindowShouldClose())
        {
            probe.Tick();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 34, 50, 255));
            Raylib.EndDrawing();
            probe.Presented();
            next += step;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else next = clock.Elapsed.TotalSeconds;
        }
        Raylib.CloseWindow();
        return 0;
    }
}
