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
            if (string.IsNullOrWhiteSpace(explicitDir)) throw new DataFolderException("--data-dir needs a folder name.");
            if (explicitDir.IndexOf('\0') >= 0) throw new DataFolderException("--data-dir contains a character no path may hold.");
            try
            {
                return Path.GetFullPath(explicitDir);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw new DataFolderException("--data-dir '" + explicitDir + "' is not a usable path: " + e.Message, e);
            }
        }
        switch (os ?? DesktopOsInfo.Current)
        {
            case DesktopOs.Windows:
            {
                var appData = getEnv("LOCALAPPDATA");
                if (!IsAbsolute(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                return Path.Combine(Required(appData, "LOCALAPPDATA"), DesktopName);
            }
            case DesktopOs.MacOs:
                return Path.Combine(Required(Home(getEnv), "HOME"), "Library", "Application Support", DesktopName);
            default:
            {
                // The XDG rule: a relative XDG_DATA_HOME is invalid and must be ignored.
                var xdg = getEnv("XDG_DATA_HOME");
                if (IsAbsolute(xdg)) return Path.Combine(Path.GetFullPath(xdg!), LinuxName);
                return Path.Combine(Required(Home(getEnv), "HOME"), ".local", "share", LinuxName);
            }
        }
    }

    /// <summary>Creates the folder if needed and checks that it is a folder.</summary>
    public static string Ensure(string path)
    {
        if (File.Exists(path)) throw new DataFolderException("The data folder " + path + " is a file, not a folder.");
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException("The data folder " + path + " cannot be created: " + e.Message, e);
        }
        return path;
    }

    private static string? Home(Func<string, string?> getEnv)
    {
        var home = getEnv("HOME");
        return IsAbsolute(home) ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);

    private static string Required(string? path, string what) =>
        IsAbsolute(path) ? path! : throw new DataFolderException("No data folder: " + what + " is not set; give one with --data-dir.");
}
