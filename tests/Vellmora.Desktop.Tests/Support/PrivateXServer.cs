using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Tests.Support;

/// <summary>
/// An Xvfb of a test's own, with no other client on it: what a game started by xvfb-run meets. Shared
/// servers never reset while the other tests' windows keep them busy, so faults of a lone client hide there.
/// </summary>
public sealed class PrivateXServer : IDisposable
{
    public const string Program = "/usr/bin/Xvfb";

    private readonly Process process;

    public string Name { get; }

    private PrivateXServer(Process process, string name)
    {
        this.process = process;
        Name = name;
    }

    private const int FirstNumber = 180, Numbers = 80;

    /// <summary>
    /// Where the next server's number is looked for. Each server of this process takes a number not used
    /// before in it, so a test that asks whether a stopped server's display still answers never meets a
    /// server another test started on the same number meanwhile.
    /// </summary>
    private static int nextNumber = -1;

    public static PrivateXServer Start(string screen = "640x480x24")
    {
        for (int tries = 0; tries < Numbers; tries++)
        {
            int number = FirstNumber + (Interlocked.Increment(ref nextNumber) % Numbers);
            if (File.Exists("/tmp/.X" + number + "-lock") || File.Exists("/tmp/.X11-unix/X" + number)) continue;
            var info = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { ":" + number, "-screen", "0", screen, "-nolisten", "tcp" }) info.ArgumentList.Add(arg);
            var process = Process.Start(info)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            if (SpinWait.SpinUntil(() => process.HasExited || File.Exists("/tmp/.X11-unix/X" + number), TimeSpan.FromSeconds(10)) && !process.HasExited)
                return new PrivateXServer(process, ":" + number);
            // Another server took the number between the look and the start.
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
        throw new InvalidOperationException("no free display number for a private X server");
    }

    public void Dispose()
    {
        // Asked to end (SIGTERM), the server takes its lock and socket files away with it.
        if (!process.HasExited) _ = kill(process.Id, 15);
        if (!process.WaitForExit(5000)) process.Kill();
        process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

/// <summary>A test that starts an X server of its own: skipped, with the reason, where Xvfb is not installed.</summary>
public sealed class PrivateXServerFactAttribute : FactAttribute
{
    public PrivateXServerFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "X servers are tested on Linux only.";
        else if (!File.Exists(PrivateXServer.Program)) Skip = "Xvfb is not installed (apt install xvfb, as .ci/run does).";
    }
}
