/*
 * Starts built programs as child processes and captures their output. ForAssembly picks the
 * command, Start launches it, and Run adds waiting with a time limit. A caller of Start owns the
 * returned process and has to read, end and dispose it; Run does that itself.
 */
using System.Diagnostics;

namespace Vellmora.Desktop.Tests.Support;

/// <summary>Starts built .NET programs: through their native launcher when there is one, else through dotnet.</summary>
public static class Launch
{
    /// <summary>The command (and leading arguments) that runs the program built as <paramref name="dll"/>.</summary>
    public static (string file, string[] prefix) ForAssembly(string dll)
    {
        // On Windows App.dll becomes App.exe; elsewhere the null extension removes the ending and
        // leaves App.
        var apphost = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        if (File.Exists(apphost)) return (apphost, Array.Empty<string>());
        // The dotnet command line sets this variable for the processes it starts, so the child
        // uses the same host; without it dotnet is looked up on PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return (string.IsNullOrEmpty(host) ? "dotnet" : host, new[] { "exec", dll });
    }

    public static Process Start((string file, string[] prefix) command, IEnumerable<string> args, bool redirectInput = false,
        IDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(command.file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
        };
        // The prefix has to come first: after "exec" and the dll, dotnet passes the rest to the
        // program.
        foreach (var a in command.prefix) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        // These entries are laid over the environment inherited from the test process.
        if (environment is not null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + command.file);
    }

    /// <summary>Runs to the end (killed after <paramref name="timeout"/>); exit code and both outputs.</summary>
    public static (int exitCode, string stdout, string stderr) Run((string file, string[] prefix) command, IEnumerable<string> args,
        TimeSpan timeout, IDictionary<string, string?>? environment = null)
    {
        using var p = Start(command, args, environment: environment);
        // Both reads start before the wait, because a child that fills an unread pipe blocks and
        // would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Descendants are killed too, since one that still held the error pipe would keep
            // stderr.Result below from completing.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException(command.file + " did not finish within " + timeout + ". stderr: " + stderr.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
