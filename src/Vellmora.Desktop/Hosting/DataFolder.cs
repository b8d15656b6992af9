using Vellmora.Desktop.Os;

namespace Vellmora.Desktop.Hosting;

/// <summary>
/// Where the player's store and log live: the folder given on the command line, else the platform's
/// per-user data folder (XDG on Linux).
/// </summary>
public static class DataFolder
{
    public const string LinuxName = "vellmora";
    public const string DesktopName = "Vellmora";

    /// <summary>
    /// The folder to use, as a full path. <paramref name="getEnv"/> reads environment variables (a test
    /// passes a table); <paramref name="os"/> defaults to the running system.
    /// </summary>
    public static string Resolve(string? explicitDir, Func<string, string?> getEnv, DesktopOs? os = null)
    {
        if (explicitDir is not null)
        {
            if (WhyUnusable(explicitDir) is { } why) throw new DataFolderException(why);
            try
            {
                return Path.GetFullPath(explicitDir);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw new DataFolderException("--data-dir '" + explicitDir + "' is not a usable path: " + e.Message, e);
            }
        }
        var target = os ?? DesktopOsInfo.Current;
        // The rules of the system the folder is for, not of the one running: the same answer in a test.
        bool native = target == DesktopOsInfo.Current;
        switch (target)
        {
            case DesktopOs.Windows:
            {
                var appData = getEnv("LOCALAPPDATA");
                if (!IsAbsolute(appData, target))
                {
                    var profile = getEnv("USERPROFILE");
                    appData = IsAbsolute(profile, target) ? Join(target, profile!, "AppData", "Local")
                        : native ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData) : null;
                }
                return Join(target, Required(appData, "LOCALAPPDATA", target), DesktopName);
            }
            case DesktopOs.MacOs:
                return Join(target, Required(Home(getEnv, target, native), "HOME", target), "Library", "Application Support", DesktopName);
            default:
                return Xdg("XDG_DATA_HOME", getEnv, target, ".local", "share");
        }
    }

    /// <summary>
    /// The game's folder under an XDG base folder: the variable when it holds a full path (a relative
    /// one is invalid and ignored, as the XDG rule says), else its default under the home folder.
    /// </summary>
    internal static string Xdg(string variable, Func<string, string?> getEnv, DesktopOs os, params string[] underHome)
    {
        bool native = os == DesktopOsInfo.Current;
        var xdg = getEnv(variable);
        if (IsAbsolute(xdg, os)) return Join(os, native ? Path.GetFullPath(xdg!) : xdg!, LinuxName);
        return Join(os, Required(Home(getEnv, os, native), "HOME", os), [.. underHome, LinuxName]);
    }

    /// <summary>Why a folder name given with --data-dir cannot be one; null when it may.</summary>
    public static string? WhyUnusable(string explicitDir)
    {
        if (string.IsNullOrWhiteSpace(explicitDir)) return "--data-dir needs a folder name.";
        if (explicitDir.Contains('\0', StringComparison.Ordinal)) return "--data-dir contains a character no path may hold.";
        return null;
    }

    /// <summary>Creates the folder if needed and checks that it is a folder; <paramref name="what"/> names it in a refusal.</summary>
    public static string Ensure(string path, string what = "data folder")
    {
        if (BrokenLink(path) is { } broken) throw new DataFolderException("The " + what + " " + path + " " + broken + ".");
        if (File.Exists(path)) throw new DataFolderException("The " + what + " " + path + " is a file, not a folder.");
        try
        {
            Storage.PrivateFiles.CreateFolder(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException("The " + what + " " + path + " cannot be created: " + e.Message, e);
        }
        return path;
    }

    /// <summary>
    /// What is wrong with a symbolic link at <paramref name="path"/> that leads to no folder ("is a
    /// symbolic link to X, which does not exist"); null when there is none or it leads to a folder.
    /// </summary>
    private static string? BrokenLink(string path)
    {
        FileSystemInfo info = new FileInfo(path);
        string? target;
        try
        {
            target = info.LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
        if (target is null) return null;
        try
        {
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            if (final is null || !final.Exists && !Directory.Exists(final.FullName))
                return "is a symbolic link to " + target + ", which does not exist";
            return null;
        }
        catch (IOException)
        {
            // Too many levels of links: a link that leads back to itself.
            return "is a symbolic link that leads round in a loop (to " + target + ")";
        }
    }

    private static string? Home(Func<string, string?> getEnv, DesktopOs os, bool native)
    {
        var home = getEnv("HOME");
        return IsAbsolute(home, os) ? home : native ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : null;
    }

    /// <summary>A full path by the rules of <paramref name="os"/>: a drive or a share on Windows, a leading slash elsewhere.</summary>
    internal static bool IsAbsolute(string? path, DesktopOs os)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (os != DesktopOs.Windows) return path[0] == '/';
        bool drive = path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/';
        bool share = path.Length >= 3 && path[0] is '\\' or '/' && path[1] is '\\' or '/';
        return drive || share;
    }

    /// <summary>Joins folder names with the separator of <paramref name="os"/>.</summary>
    internal static string Join(DesktopOs os, string first, params string[] rest)
    {
        char separator = os == DesktopOs.Windows ? '\\' : '/';
        var path = new System.Text.StringBuilder(first.TrimEnd('/', separator));
        foreach (var part in rest) path.Append(separator).Append(part);
        return path.ToString();
    }

    private static string Required(string? path, string what, DesktopOs os) =>
        IsAbsolute(path, os) ? path! : throw new DataFolderException("No data folder: " + what + " is not set; give one with --data-dir.");
}
