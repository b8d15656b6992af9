using System.Diagnostics;
using System.Text;
using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Services;

namespace Vellmora.Desktop.Tests.Support;

/// <summary>
/// The game executable in a shown window on the test display, played with real X input events
/// (XTest, through xdotool) as a player's keyboard and mouse deliver them. What happened is read
/// where a player's machine keeps it: the log, the event store and the store in the data folder.
/// </summary>
public sealed class RealWindow : IDisposable
{
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(60);

    private readonly Process game;
    private readonly StringBuilder output = new();
    private readonly string window;
    private bool closed;

    private RealWindow(Process game, string window, int x, int y, int width, int height, string dataFolder)
    {
        this.game = game;
        this.window = window;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        DataFolder = dataFolder;
    }

    /// <summary>The window's place on the display and its size, in pixels.</summary>
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    public string DataFolder { get; }

    /// <summary>The X window's id.</summary>
    public ulong WindowId => ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whether the game ended by itself within <paramref name="seconds"/>; its exit code is <see cref="Close"/>'s then.</summary>
    public bool Exited(double seconds)
    {
        if (!game.WaitForExit(TimeSpan.FromSeconds(seconds))) return false;
        // The output's readers finish with the process's own ends of the pipes.
        game.WaitForExit();
        return true;
    }

    /// <summary>Why real input cannot be used here, or null when it can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "Real X input is only driven on Linux.";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "No X display: DISPLAY is unset. Run the tests under xvfb-run (as .ci/run does) to include the real-input window.";
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "xdotool"))) return null;
        return "xdotool is not installed (.ci/run installs it); the real-input window tests need it.";
    }

    /// <summary>Starts the game with <paramref name="args"/> and waits for its window to be shown.</summary>
    public static RealWindow Open(string dataFolder, params string[] args)
    {
        var all = new List<string> { "--data-dir", dataFolder };
        all.AddRange(args);
        var exe = Path.Combine(AppContext.BaseDirectory, "vellmora.dll");
        var process = Launch.Start(Launch.ForAssembly(exe), all);
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var found = Xdotool(OpenTimeout, "search", "--sync", "--onlyvisible", "--pid",
                process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Vellmora").Trim();
            var id = found.Split('\n')[0].Trim();
            var geometry = Xdotool(OpenTimeout, "getwindowgeometry", "--shell", id);
            int Value(string key) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..],
                System.Globalization.CultureInfo.InvariantCulture);
            var opened = new RealWindow(process, id, Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"), dataFolder);
            opened.output.Append(output);
            // Keys go to the window under the pointer when no window manager gives the focus.
            opened.MoveTo(opened.Width / 2, opened.Height / 4);
            return opened;
        }
        catch
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>A key pressed and let go after a short hold, as a finger does (xdotool key names: Return, Escape, u, 1).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A test presses keys on its window")]
    public void Key(string name) => Xdotool("keydown", name, "sleep", "0.06", "keyup", name, "sleep", "0.1");

    /// <summary>
    /// Keys pressed one after another <paramref name="delayMs"/> milliseconds apart, each let go at once,
    /// as fast typing or a key sent with another delivers them: several may reach one frame.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A test presses keys on its window")]
    public void KeysFast(int delayMs, params string[] names) => Xdotool(["key", "--delay", Num(delayMs), .. names]);

    /// <summary>Text typed as the keyboard layout types it, a character every <paramref name="delayMs"/> milliseconds.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A test types into its window")]
    public void Type(string text, int delayMs) => Xdotool("type", "--delay", Num(delayMs), text);

    public void MoveTo(int x, int y) => Xdotool("mousemove", "--window", window, Num(x), Num(y));

    /// <summary>Asks the X server for a new window size, as a drag on the window's corner does.</summary>
    public void Resize(int width, int height) => Xdotool("windowsize", window, Num(width), Num(height));

    /// <summary>The window's size now.</summary>
    public (int width, int height) Size()
    {
        var geometry = Xdotool("getwindowgeometry", "--shell", window);
        int Value(string key) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..],
            System.Globalization.CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>A click at a window pixel with a real gap between press and release.</summary>
    public void Click(int x, int y, int button = 1)
    {
        MoveTo(x, y);
        Xdotool("mousedown", Num(button), "sleep", "0.1", "mouseup", Num(button), "sleep", "0.1");
    }

    /// <summary>A click whose press and release reach the window together, as a touchpad's tap does.</summary>
    public void QuickClick(int x, int y) => Xdotool("mousemove", "--window", window, Num(x), Num(y), "mousedown", "1", "mouseup", "1");

    /// <summary>Lets real time pass between two inputs, as a player's hand does.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A test waits between its window's inputs")]
    public void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    /// <summary>Everything the game has logged so far.</summary>
    public string Log
    {
        get
        {
            var path = Path.Combine(DataFolder, RollingFileLog.FileName);
            if (!File.Exists(path)) return "";
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
    }

    /// <summary>The event store's rows so far, read beside the running game.</summary>
    public IReadOnlyList<StoredEvent> Events
    {
        get
        {
            var path = Path.Combine(DataFolder, EventStore.FileName);
            return File.Exists(path) ? EventStore.Read(path, null) : Array.Empty<StoredEvent>();
        }
    }

    public bool HasEvent(string name) => Events.Any(e => e.name == name);

    /// <summary>Waits until <paramref name="condition"/> holds; false when it did not within <paramref name="seconds"/>.</summary>
    public bool WaitUntil(Func<bool> condition, double seconds)
    {
        SpinWait.SpinUntil(() =>
        {
            if (condition() || game.HasExited) return true;
            Thread.Sleep(50);
            return false;
        }, TimeSpan.FromSeconds(seconds));
        return condition();
    }

    /// <summary>What the game printed, for a failure's message.</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>Asks the game to stop as the desktop does at log-out (SIGTERM) and waits; its exit code.</summary>
    public int Close()
    {
        if (closed) return game.ExitCode;
        closed = true;
        if (!game.HasExited) Run("kill", TimeSpan.FromSeconds(10), "-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!game.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            throw new TimeoutException("the game did not stop on SIGTERM\n" + Output);
        }
        return game.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!closed && !game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        finally
        {
            game.Dispose();
        }
    }

    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Xdotool(params string[] args) => Xdotool(TimeSpan.FromSeconds(20), args);

    private static string Xdotool(TimeSpan timeout, params string[] args) => Run("xdotool", timeout, args);

    private static string Run(string file, TimeSpan timeout, params string[] args)
    {
        var (code, stdout, stderr) = Launch.Run((file, Array.Empty<string>()), args, timeout);
        if (code != 0) throw new InvalidOperationException(file + " " + string.Join(' ', args) + " failed (" + code + "): " + stderr);
        return stdout;
    }
}
