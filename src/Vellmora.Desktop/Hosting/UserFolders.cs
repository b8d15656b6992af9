using Vellmora.Desktop.Os;

namespace Vellmora.Desktop.Hosting;

/// <summary>
/// The player's folders by kind of file. On Linux they follow the XDG base folders: the progress and
/// the event history are data, the player's settings (the settings file, the choices of the settings
/// panel) are configuration, the log, the window's size and place and the renderer last seen are
/// state. Nothing the game keeps today can be rebuilt from elsewhere, so nothing is cached yet. With
/// --data-dir, and on Windows and macOS (whose own convention is one folder per application), the
/// four are one folder.
/// </summary>
public sealed record UserFolders(string Data, string Config, string State, string Cache)
{
    /// <summary>Everything in <paramref name="folder"/>.</summary>
    public static UserFolders Single(string folder) => new(folder, folder, folder, folder);

    /// <summary>Whether some files live outside the data folder.</summary>
    public bool Split => Config != Data || State != Data || Cache != Data;

    /// <summary>
    /// The folders for a run: <paramref name="explicitDir"/> (--data-dir) alone when given, else the
    /// platform's. <paramref name="getEnv"/> reads environment variables; <paramref name="os"/>
    /// defaults to the running system.
    /// </summary>
    /// <exception cref="DataFolderException">no folder can be named.</exception>
    public static UserFolders Resolve(string? explicitDir, Func<string, string?> getEnv, DesktopOs? os = null)
    {
        var target = os ?? DesktopOsInfo.Current;
        var data = DataFolder.Resolve(explicitDir, getEnv, target);
        if (explicitDir is not null || target != DesktopOs.Linux) return Single(data);
        return new UserFolders(
            data,
            DataFolder.Xdg("XDG_CONFIG_HOME", getEnv, target, ".config"),
            DataFolder.Xdg("XDG_STATE_HOME", getEnv, target, ".local", "state"),
            DataFolder.Xdg("XDG_CACHE_HOME", getEnv, target, ".cache"));
    }
}
