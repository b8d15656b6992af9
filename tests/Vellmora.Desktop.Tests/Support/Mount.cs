using System.Diagnostics;

namespace Vellmora.Desktop.Tests.Support;

/// <summary>
/// A small file system mounted for one test: a tmpfs of a few KiB stands for a full disk, a read-only
/// mount for a read-only data folder. Mounting needs root (as CI has) on Linux; where it is refused the
/// tests that need it are skipped, with the reason (<see cref="MountFactAttribute"/>).
/// </summary>
public sealed class Mount : IDisposable
{
    private Mount(string path) => Path = path;

    public string Path { get; }

    private static readonly Lazy<string?> Refusal = new(Probe);

    /// <summary>Why this machine cannot mount; null where it can.</summary>
    public static string? RefusalReason => Refusal.Value;

    /// <summary>A tmpfs of <paramref name="kib"/> KiB at <paramref name="path"/> (made if missing).</summary>
    public static Mount Tmpfs(string path, int kib, bool readOnly = false)
    {
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", (readOnly ? "ro," : "") + "size=" + kib + "k,mode=0755", "tmpfs", path);
        return new Mount(path);
    }

    /// <summary><paramref name="source"/> seen read-only at <paramref name="path"/>.</summary>
    public static Mount ReadOnlyBind(string source, string path)
    {
        Directory.CreateDirectory(path);
        Run("mount", "--bind", source, path);
        var mount = new Mount(path);
        try
        {
            Run("mount", "-o", "remount,bind,ro", path);
        }
        catch
        {
            mount.Dispose();
            throw;
        }
        return mount;
    }

    /// <summary>
    /// Writes zeros into <paramref name="file"/> until the file system holding it has no space left;
    /// with <paramref name="more"/> onto the end of it, taking whatever was given back since.
    /// </summary>
    public static void Fill(string file, bool more = false)
    {
        using var stream = new FileStream(file, more ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[1024];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
            // Full: the point.
        }
        // Whatever is left below a block goes too.
        try
        {
            while (true) stream.Write(block, 0, 1);
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        // Lazily: a child process that still holds a file must not leave the mount behind.
        try
        {
            Run("umount", "-l", Path);
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "Mounting a small file system is done here only on Linux.";
        if (!Environment.IsPrivilegedProcess) return "Mounting a small file system needs root; run the tests as root (as CI does) to include this one.";
        var probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vellmora-mount-probe-" + Environment.ProcessId);
        try
        {
            using (Tmpfs(probe, 16)) { }
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "This machine refuses to mount a tmpfs (" + e.Message.Trim() + ").";
        }
        finally
        {
            try
            {
                Directory.Delete(probe);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
        var err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " " + string.Join(' ', args) + ": " + err);
    }
}

/// <summary>A test that needs its own small mount; skipped, with the reason, where mounting is refused.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (Mount.RefusalReason is { } why) Skip = why;
    }
}

/// <summary>A window test that needs its own small mount: skipped without a display or without mounting.</summary>
public sealed class MountDisplayFactAttribute : FactAttribute
{
    public MountDisplayFactAttribute()
    {
        if (Mount.RefusalReason is { } why) Skip = why;
        else if (new DisplayFactAttribute().Skip is { } noDisplay) Skip = noDisplay;
    }
}
