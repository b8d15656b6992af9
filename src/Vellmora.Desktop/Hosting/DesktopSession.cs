using System.Security.Cryptography;
using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Services;
using Vellmora.Desktop.Services.Notifications;
using Vellmora.Desktop.Services.Social;
using Vellmora.Desktop.Storage;
using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.App;

namespace Vellmora.Desktop.Hosting;

/// <summary>
/// The real desktop services for one data folder: the rolling log and the preferences store, held for
/// as long as the game runs. Every command that plays or inspects the game opens one of these.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    public const string StoreFileName = "prefs.db";

    private DesktopSession(string dataFolder, string assetsFolder, RollingFileLog log, SqlitePreferences preferences, Func<string, string?> getEnv)
    {
        DataFolder = dataFolder;
        AssetsFolder = assetsFolder;
        Log = log;
        Preferences = preferences;
        this.getEnv = getEnv;
        var paths = AttributionTokenFile.DefaultPaths(assetsFolder, AppContext.BaseDirectory, dataFolder);
        Settings = DesktopSettings.Load(paths, getEnv, log);
        remoteConfig = new HttpRemoteConfigService(RemoteConfigOptions.FromSettings(Settings), log);
        analytics = DesktopAnalytics.Open(dataFolder, Settings, log);
        storePage = BrowserStorePage.FromSettings(Settings, log);
        Notifications = new DesktopNotificationPlugin(dataFolder, FreedesktopNotifier.TryCreate(getEnv, log), log,
            checkEvery: DesktopNotificationPlugin.CheckInterval);
    }

    private readonly Func<string, string?> getEnv;
    private readonly HttpRemoteConfigService remoteConfig;
    private readonly DesktopAnalytics analytics;
    private readonly BrowserStorePage storePage;

    /// <summary>The reminder schedule of this data folder; shown while the game runs.</summary>
    public DesktopNotificationPlugin Notifications { get; }

    /// <summary>The game's settings file and environment overrides for this run.</summary>
    public DesktopSettings Settings { get; }

    public string DataFolder { get; }

    public string AssetsFolder { get; }

    public RollingFileLog Log { get; }

    public SqlitePreferences Preferences { get; }

    /// <summary>
    /// Opens the store and log in <paramref name="dataFolder"/> (created if missing).
    /// </summary>
    /// <exception cref="DataFolderException">the folder cannot be made.</exception>
    /// <exception cref="StoreLockedException">another running copy uses this data folder.</exception>
    /// <exception cref="StoreUnavailableException">the store cannot be opened or written.</exception>
    public static DesktopSession Open(string dataFolder, string? assetsFolder = null, Func<string, string?>? getEnv = null)
    {
        dataFolder = Hosting.DataFolder.Ensure(Path.GetFullPath(dataFolder));
        var log = new RollingFileLog(Path.Combine(dataFolder, RollingFileLog.FileName));
        try
        {
            var prefs = SqlitePreferences.Open(Path.Combine(dataFolder, StoreFileName), log);
            log.Write(LogLevel.Info, "Vellmora " + DesktopInfo.Version + " started, data folder " + dataFolder);
            try
            {
                return new DesktopSession(dataFolder, assetsFolder ?? DesktopInfo.AssetsFolder, log, prefs, getEnv ?? Environment.GetEnvironmentVariable);
            }
            catch
            {
                prefs.Dispose();
                throw;
            }
        }
        catch
        {
            log.Dispose();
            throw;
        }
    }

    /// <summary>The services the game is built with. A null <paramref name="seed"/> picks a fresh one.</summary>
    public GameServices CreateGameServices(ulong? seed = null)
    {
        var services = new GameServices
        {
            preferences = Preferences,
            content = new FolderTextSource(AssetsFolder),
            log = Log,
            version = DesktopInfo.Version,
            seed = seed ?? FreshSeed(),
            remoteConfig = remoteConfig,
            analytics = analytics,
            storePage = storePage,
            notifications = Notifications,
        };
        AppEventServices.Wire(services, analytics.Store, AssetsFolder, AppContext.BaseDirectory, DataFolder, getEnv, Log);
        services.ads = AdSettings.Read(Settings.GetText, w => Log.Write(LogLevel.Warning, w));
        services.adMediation = AdNetworks.Create(services.ads);
        return services;
    }

    private static ulong FreshSeed()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return BitConverter.ToUInt64(bytes) | 1;
    }

    public void Dispose()
    {
        Notifications.Dispose();
        remoteConfig.Dispose();
        analytics.Dispose();
        Preferences.Dispose();
        Log.Write(LogLevel.Info, "Vellmora stopped");
        Log.Dispose();
    }
}
