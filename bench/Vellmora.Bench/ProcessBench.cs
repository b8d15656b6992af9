/*
 * Starts the built game as a child process and turns what it reports into printed figures.
 * Autoplay, Startup and Window each read their options, find the executable through Game, give the
 * child a temporary Scratch folder for its data and return an exit code: 0 for success, 1 for a
 * failed run, and 2 from Startup and Window without a display. Autoplay and Window go through Run,
 * which collects the whole output under a time limit, while Startup calls Start itself because it
 * must time one output line as it arrives. The numbers come from a clock around the child, from
 * the report of /usr/bin/time on stderr, or from a JSON file the game writes. IdleBench uses the
 * internal helpers too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vellmora.Bench;

/// <summary>
/// Whole-process figures: the built game is started as a player starts it and timed from outside.
/// The game executable is the one built beside this program (the bench project references it), or
/// the one given with --exe.
/// </summary>
public static class ProcessBench
{
    /// <summary>
    /// Bounds one child process, not a whole bench: Window with its two default sizes may take
    /// about twice this.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);

    /// <summary>Headless autoplay of the whole level set through the real controller, wall time and peak memory.</summary>
    public static int Autoplay(string[] args)
    {
        bool brief = args.Contains("--short");
        int levels = IntAfter(args, "--levels") ?? (brief ? 100 : 1000);
        using var data = new Scratch();
        var game = Game(args);
        var gameArgs = new[] { "autoplay", "--headless", "--levels", levels.ToString(CultureInfo.InvariantCulture), "--data-dir", data.Path };
        Console.WriteLine($"autoplay bench: {levels} levels headless, {Environment.ProcessorCount} cores visible");

        // /usr/bin/time reports the peak resident memory of the child as the kernel counted it.
        bool timed = File.Exists("/usr/bin/time");
        // With the timer, the game's file moves into the arguments, for example "/usr/bin/time -v
        // dotnet exec vellmora.dll autoplay ...". The timer passes on the game's exit code, so the
        // check below works either way.
        var (file, prefix) = timed ? ("/usr/bin/time", new[] { "-v", game.file }.Concat(game.prefix).ToArray()) : game;
        var watch = Stopwatch.StartNew();
        var (code, stdout, stderr) = Run(file, prefix.Concat(gameArgs), Limit);
        watch.Stop();
        if (code != 0)
        {
            Console.Error.WriteLine("the game failed (exit " + code + "):\n" + stderr);
            return 1;
        }
        // Takes the last matching line and falls back to an empty string, so a missing report
        // leaves a blank and does not fail the bench.
        var summary = stdout.Split('\n').LastOrDefault(l => l.StartsWith("autoplay:", StringComparison.Ordinal)) ?? "";
        // Process start-up is spread over the levels as well: 5 s for 1000 levels shows as 5.0 ms.
        // IntAfter refuses zero, so the divisor is at least 1.
        Console.WriteLine($"  whole process            {watch.Elapsed.TotalSeconds:F2} s ({watch.Elapsed.TotalMilliseconds / levels:F1} ms a level)");
        Console.WriteLine($"  game's own report        {summary}");
        if (timed)
        {
            // The timer writes to stderr, after whatever the game wrote there.
            Console.WriteLine($"  max resident memory      {TimeField(stderr, "Maximum resident set size (kbytes)") / 1024.0:F1} MB");
            Console.WriteLine($"  user + system CPU        {TimeSeconds(stderr, "User time (seconds)") + TimeSeconds(stderr, "System time (seconds)"):F2} s");
        }
        // The last argument is the temporary folder, gone after the run, so DIR is printed for it;
        // the data folder must stay last in gameArgs.
        Console.WriteLine($"  command                  /usr/bin/time -v {Shown(game)} {string.Join(' ', gameArgs[..^1])} DIR");
        return 0;
    }

    /// <summary>From spawning the process to the moment its first frame has been presented.</summary>
    public static int Startup(string[] args)
    {
        if (!HasDisplay()) return NoDisplay("startup");
        bool brief = args.Contains("--short");
        int runs = IntAfter(args, "--runs") ?? (brief ? 3 : 8);
        // Shared by all launches, so the first meets an empty folder and the later ones find what
        // it left there.
        using var data = new Scratch();
        var game = Game(args);
        Console.WriteLine($"startup bench: {runs} launches to the first presented frame (the first on a new data folder)");
        var times = new List<double>();
        string inside = "";
        for (int i = 0; i < runs; i++)
        {
            var gameArgs = new[]
            {
                "autoplay", "--levels", "1", "--data-dir", data.Path, "--bench-frames", "1", "--bench-out", data.File("startup.json"),
            };
            // Started before the process is, so that creating it counts.
            var watch = Stopwatch.StartNew();
            using var p = Start(game.file, game.prefix.Concat(gameArgs));
            // Read in the background while the loop below blocks on stdout; a full stderr pipe
            // would otherwise stall the game and spoil the timing.
            var stderr = p.StandardError.ReadToEndAsync();
            string? line;
            // NaN stands for "line not seen" and is treated as a failed launch below.
            double ms = double.NaN;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                // Reading goes on after the match until the game closes its stdout, so its later
                // output cannot fill the pipe.
                if (!line.StartsWith("bench: first frame presented", StringComparison.Ordinal)) continue;
                ms = watch.Elapsed.TotalMilliseconds;
                inside = line;
            }
            // The wait comes first because ExitCode throws while the process is still running.
            if (!p.WaitForExit(Limit) || p.ExitCode != 0 || double.IsNaN(ms))
            {
                Console.Error.WriteLine("launch " + (i + 1) + " failed (exit " + (p.HasExited ? p.ExitCode : -1) + "):\n" + stderr.Result);
                return 1;
            }
            times.Add(ms);
            Console.WriteLine($"  launch {i + 1,2}                {ms,7:F0} ms");
        }
        // The first launch is left out as the new player's. The median is the upper middle value:
        // 8 runs leave 7 times and pick index 3, while 3 runs leave 2 and pick index 1, which is
        // also the maximum.
        var returning = times.Skip(1).OrderBy(t => t).ToList();
        if (returning.Count > 0)
            Console.WriteLine($"  returning player         min {returning[0]:F0} ms, median {returning[returning.Count / 2]:F0} ms, max {returning[^1]:F0} ms");
        Console.WriteLine($"  last launch's own report {inside}");
        Console.WriteLine($"  command                  {Shown(game)} autoplay --levels 1 --data-dir DIR --bench-frames 1 --bench-out FILE");
        return 0;
    }

    /// <summary>Frame CPU time and memory in the real window while the solver plays at a player's pace.</summary>
    public static int Window(string[] args)
    {
        if (!HasDisplay()) return NoDisplay("window");
        bool brief = args.Contains("--short");
        // At 50 frames a second that is about 5 s for the short run and 30 s for the full one.
        int frames = IntAfter(args, "--frames") ?? (brief ? 250 : 1500);
        var game = Game(args);
        Console.WriteLine($"window bench: {frames} frames at the game's 50 per second, solver tapping every 0.35 s");
        // The portrait window and a landscape one, one after the other, so both meet the machine in one state.
        int failures = 0;
        // A failure at one size does not stop the next; the failures are added up and decide the
        // exit code.
        foreach (var size in StringAfter(args, "--size") is { } one ? new[] { one } : new[] { "540x960", "1920x1080" })
            failures += WindowAt(game, frames, size);
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Returns the number of failures, 0 or 1, for Window to add up.
    /// </summary>
    private static int WindowAt((string file, string[] prefix) game, int frames, string size)
    {
        using var data = new Scratch();
        var output = data.File("window.json");
        var gameArgs = new[]
        {
            "autoplay", "--levels", "1000", "--data-dir", data.Path, "--size", size,
            "--bench-frames", frames.ToString(CultureInfo.InvariantCulture), "--bench-out", output,
        };
        Console.WriteLine($"  window                   {size}");
        var (code, _, stderr) = Run(game.file, game.prefix.Concat(gameArgs), Limit);
        // An exit code of 0 without the JSON file counts as a failure too.
        if (code != 0 || !File.Exists(output))
        {
            Console.Error.WriteLine("the game failed (exit " + code + "):\n" + stderr);
            return 1;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(output));
        var root = doc.RootElement;
        // GetProperty throws on a missing name, so the names read here must match those the game
        // writes.
        Console.WriteLine($"  steady frames            {root.GetProperty("steadyFrames").GetInt32()} " +
                          $"(the first {root.GetProperty("skippedFrames").GetInt32()}, start-up and first board, left out)");
        Console.WriteLine("                           p50      p90      p99      max   (ms)");
        // The indented rows are the parts of the first. Their percentiles need not add up to its
        // own, since each may come from a different frame.
        foreach (var (name, key) in new[]
                 {
                     ("update + draw submission", "cpuMs"), ("  update", "updateMs"), ("  draw submission", "drawMs"),
                     ("present (flush + swap)", "presentMs"),
                 })
        {
            var p = root.GetProperty(key);
            Console.WriteLine($"  {name,-24} {p.GetProperty("p50").GetDouble(),7:F2}  {p.GetProperty("p90").GetDouble(),7:F2}  " +
                              $"{p.GetProperty("p99").GetDouble(),7:F2}  {p.GetProperty("max").GetDouble(),7:F2}");
        }
        var bytes = root.GetProperty("bytes");
        Console.WriteLine($"  managed bytes a frame    mean {root.GetProperty("bytesPerFrame").GetDouble():F1}, p50 {bytes.GetProperty("p50").GetDouble():F0}, " +
                          $"p90 {bytes.GetProperty("p90").GetDouble():F0}, p99 {bytes.GetProperty("p99").GetDouble():F0}; " +
                          $"{root.GetProperty("framesWithoutAllocation").GetInt32()} frames allocated nothing");
        Console.WriteLine($"  resident memory          {root.GetProperty("rssKb").GetInt64() / 1024.0:F1} MB at the end, " +
                          $"peak {root.GetProperty("maxRssKb").GetInt64() / 1024.0:F1} MB; managed heap " +
                          $"{root.GetProperty("managedHeapKb").GetInt64() / 1024.0:F1} MB ({root.GetProperty("managedCommittedKb").GetInt64() / 1024.0:F1} MB committed)");
        // The first four arguments end with --data-dir, and DIR takes the place of the path after
        // it; reordering gameArgs breaks this line.
        Console.WriteLine($"  command                  {Shown(game)} {string.Join(' ', gameArgs[..4])} DIR --size {size} --bench-frames {frames} --bench-out FILE");
        return 0;
    }

    /// <summary>
    /// Picks how to launch the game: the native launcher beside the dll if it exists (vellmora.dll
    /// becomes vellmora.exe on Windows and plain vellmora elsewhere), otherwise "dotnet exec" on
    /// the dll. The prefix must go before the game's own arguments.
    /// </summary>
    internal static (string file, string[] prefix) Game(string[] args)
    {
        var dll = StringAfter(args, "--exe") ?? Path.Combine(AppContext.BaseDirectory, "vellmora.dll");
        var apphost = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        if (File.Exists(apphost)) return (apphost, Array.Empty<string>());
        return ("dotnet", new[] { "exec", dll });
    }

    internal static string Shown((string file, string[] prefix) game) =>
        string.Join(' ', new[] { game.file }.Concat(game.prefix));

    /// <summary>
    /// On Linux either an X11 or a Wayland variable will do; other systems are taken to have a
    /// display.
    /// </summary>
    internal static bool HasDisplay() =>
        !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    internal static int NoDisplay(string what)
    {
        Console.Error.WriteLine(what + " bench: no display; run it under xvfb-run -a -s \"-screen 0 2600x1500x24\" (the landscape windows need the room)");
        return 2;
    }

    /// <summary>
    /// Both streams are redirected, so the caller has to drain both and dispose the process.
    /// ArgumentList passes each argument whole, so paths with spaces need no quoting.
    /// </summary>
    private static Process Start(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
    }

    internal static (int code, string stdout, string stderr) Run(string file, IEnumerable<string> args, TimeSpan limit)
    {
        using var p = Start(file, args);
        // Both reads begin before the wait; a child blocked on a full pipe would never exit and
        // would run into the limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // Under /usr/bin/time the game is a grandchild. Killing only the timer would leave it
            // running with the pipes open, and the reads below would not end.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, stdout.Result, "stopped after " + limit + "\n" + stderr.Result);
        }
        p.WaitForExit();
        // Result waits for the end of each stream, so the text is complete.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Finds the line by its label, after trimming the report's indent, and parses what follows the
    /// last colon: "Maximum resident set size (kbytes): 204800" gives 204800, shown as 200.0 MB. A
    /// missing line gives 0.
    /// </summary>
    private static long TimeField(string report, string name)
    {
        var line = report.Split('\n').FirstOrDefault(l => l.Trim().StartsWith(name, StringComparison.Ordinal));
        return line is null ? 0 : long.Parse(line[(line.LastIndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Works like TimeField for fractions: "User time (seconds): 3.41" gives 3.41. It does not suit
    /// values that contain colons, such as the elapsed time, where only the seconds would remain.
    /// </summary>
    private static double TimeSeconds(string report, string name)
    {
        var line = report.Split('\n').FirstOrDefault(l => l.Trim().StartsWith(name, StringComparison.Ordinal));
        return line is null ? 0 : double.Parse(line[(line.LastIndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Accepts plain digits above zero. A sign, a space, 0 or an overflow gives null, as a missing
    /// option does, so "--levels 0" falls back to the caller's default.
    /// </summary>
    internal static int? IntAfter(string[] args, string name) =>
        StringAfter(args, name) is { } text && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;

    /// <summary>
    /// Needs the name and its value as separate arguments: "--levels 5" is found, "--levels=5" is
    /// not. A name at the very end gives null.
    /// </summary>
    internal static string? StringAfter(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>A data folder of its own for each bench run, removed afterwards.</summary>
    internal sealed class Scratch : IDisposable
    {
        public Scratch()
        {
            // Ten hex digits of a fresh GUID keep concurrent runs apart. The namespace is spelled
            // out because the Path property hides the class here.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vellmora-bench-" + Guid.NewGuid().ToString("N")[..10]);
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        /// <summary>
        /// Only joins the path; creating the file or folder is up to the caller.
        /// </summary>
        public string File(string name) => System.IO.Path.Combine(Path, name);

        public void Dispose()
        {
            // A file still held open leaves the folder behind, but does not replace the bench's
            // result with an exception.
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
