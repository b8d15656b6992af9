using System.ComponentModel;
using System.Diagnostics;
using Vellmora.Desktop.Os;
using Vellmora.Engine;

namespace Vellmora.Desktop.Services.Notifications;

/// <summary>
/// Shows reminders through the freedesktop notification service with the system's notify-send,
/// started directly (no shell) with the texts as separate arguments after "--". Each reminder carries
/// a "Play" action; notify-send stays until the player acts on it or it is closed, and reports the
/// action on its output. A notify-send too old for actions shows the reminder without one.
/// </summary>
public sealed class FreedesktopNotifier : IReminderNotifier
{
    public const string Program = "notify-send";
    public const string AppName = "Vellmora";
    public const string OpenAction = "default";

    private readonly string program;
    private readonly ILogSink log;
    private readonly List<Process> following = new();
    private readonly object gate = new();
    private volatile bool actionsUnsupported;
    private bool disposed;

    private FreedesktopNotifier(string program, ILogSink log)
    {
        this.program = program;
        this.log = log;
    }

    /// <summary>
    /// A notifier when the session has a message bus and notify-send is on the PATH; null otherwise,
    /// and the reminders are then only kept, which one log line says. <paramref name="os"/> defaults
    /// to the running system.
    /// </summary>
    public static FreedesktopNotifier? TryCreate(Func<string, string?> getEnv, ILogSink log, DesktopOs? os = null)
    {
        var system = os ?? DesktopOsInfo.Current;
        if (system != DesktopOs.Linux)
        {
            // Windows and macOS have notification centres of their own, which notify-send does not reach.
            log.Write(LogLevel.Info, "Notifications: " + Program + " is a freedesktop tool and " + (system == DesktopOs.MacOs ? "macOS" : "Windows") + " has none; reminders are kept but not shown");
            return null;
        }
        if (!HasSessionBus(getEnv))
        {
            log.Write(LogLevel.Info, "Notifications: no session message bus; reminders are kept but not shown");
            return null;
        }
        var path = FindOnPath(Program, getEnv("PATH"));
        if (path is null)
        {
            log.Write(LogLevel.Info, "Notifications: " + Program + " is not installed; reminders are kept but not shown");
            return null;
        }
        return new FreedesktopNotifier(path, log);
    }

    /// <summary>
    /// One notification with no action and nobody waiting for it, for a message the game must give
    /// before it has a window or a log; nothing happens where the desktop has no notification service.
    /// </summary>
    public static void TellOnce(Func<string, string?> getEnv, string title, string message)
    {
        if (DesktopOsInfo.Current != DesktopOs.Linux || !HasSessionBus(getEnv)) return;
        if (FindOnPath(Program, getEnv("PATH")) is not { } path) return;
        var info = StartInfo(path, title, message, withAction: false);
        info.RedirectStandardOutput = false;
        info.RedirectStandardError = false;
        try
        {
            using var process = Process.Start(info);
            // notify-send without an action returns once the service has the message; a hung bus must
            // not keep the refused copy alive.
            process?.WaitForExit(2000);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            // The console message stands alone then.
        }
    }

    private static bool HasSessionBus(Func<string, string?> getEnv)
    {
        if (!string.IsNullOrEmpty(getEnv("DBUS_SESSION_BUS_ADDRESS"))) return true;
        var runtime = getEnv("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus"));
    }

    /// <summary>The first executable file named <paramref name="name"/> in the folders of <paramref name="pathVariable"/>.</summary>
    public static string? FindOnPath(string name, string? pathVariable)
    {
        if (string.IsNullOrEmpty(pathVariable)) return null;
        foreach (var folder in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Relative entries would make the result depend on the working folder.
            if (!Path.IsPathFullyQualified(folder)) continue;
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate) && IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }

    /// <summary>The notify-send call for one reminder: options first, then "--" and the two texts.</summary>
    public static ProcessStartInfo StartInfo(string program, string title, string message, bool withAction)
    {
        var info = new ProcessStartInfo
        {
            FileName = program,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add("--app-name=" + AppName);
        if (withAction) info.ArgumentList.Add("--action=" + OpenAction + "=Play");
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(title);
        info.ArgumentList.Add(EscapeMarkup(message));
        return info;
    }

    /// <summary>Servers that read markup in the body would take a stray "&amp;" or "&lt;" as the start of one.</summary>
    public static string EscapeMarkup(string text) => text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    public void Show(string title, string message, Action opened)
    {
        bool withAction = !actionsUnsupported;
        Process process;
        try
        {
            process = new Process { StartInfo = StartInfo(program, title, message, withAction), EnableRaisingEvents = true };
            var output = new System.Text.StringBuilder();
            var errors = new System.Text.StringBuilder();
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (output) output.AppendLine(e.Data);
                if (e.Data.Trim() == OpenAction) opened();
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null) lock (errors) errors.AppendLine(e.Data);
            };
            process.Exited += (_, _) => Ended(process, title, message, opened, withAction, errors);
            lock (gate)
            {
                if (disposed) return;
                process.Start();
                following.Add(process);
            }
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Write(LogLevel.Warning, "Notifications: " + Program + " could not be started (" + e.Message + ")");
        }
    }

    private void Ended(Process process, string title, string message, Action opened, bool withAction, System.Text.StringBuilder errors)
    {
        int code;
        bool followed;
        // One this notifier stopped itself ends quietly.
        lock (gate) followed = following.Remove(process) && !disposed;
        if (!followed)
        {
            process.Dispose();
            return;
        }
        try
        {
            process.WaitForExit();
            code = process.ExitCode;
        }
        catch (InvalidOperationException)
        {
            return;
        }
        finally
        {
            process.Dispose();
        }
        if (code == 0) return;
        string text;
        lock (errors) text = errors.ToString();
        if (withAction && text.Contains("action", StringComparison.OrdinalIgnoreCase))
        {
            // An older notify-send: show it plainly, and every later one too.
            actionsUnsupported = true;
            Show(title, message, opened);
            return;
        }
        log.Write(LogLevel.Warning, "Notifications: " + Program + " ended with code " + code + (text.Length > 0 ? " (" + text.Trim().Replace('\n', ' ') + ")" : ""));
    }

    public void ForgetShown()
    {
        Process[] shown;
        lock (gate)
        {
            shown = following.ToArray();
            following.Clear();
        }
        foreach (var p in shown) Stop(p);
    }

    /// <summary>Ends the notify-send processes this notifier started and still follows; the bubbles stay with the service.</summary>
    public void Dispose()
    {
        lock (gate) disposed = true;
        ForgetShown();
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
        }
    }
}
