namespace Vellmora.Desktop.Services;

/// <summary>Where the remote values come from and how hard the client tries.</summary>
public sealed class RemoteConfigOptions
{
    /// <summary>An https:// URL or a file: URL; null or blank means there is nowhere to fetch from.</summary>
    public string? Url { get; init; }

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The largest document accepted; a configuration of nine numbers is a few hundred bytes.</summary>
    public int MaxBytes { get; init; } = 64 * 1024;

    /// <summary>Requests to a server are at least this far apart.</summary>
    public TimeSpan MinimumInterval { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The longest wait that failures or a server's Retry-After can impose.</summary>
    public TimeSpan MaximumBackoff { get; init; } = TimeSpan.FromHours(1);

    public int MaxRedirects { get; init; } = 3;

    public static RemoteConfigOptions FromSettings(DesktopSettings settings) => new() { Url = settings.RemoteConfigUrl };
}
