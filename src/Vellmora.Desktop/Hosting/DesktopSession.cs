using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Services;
using Vellmora.Desktop.Services.Export;
using Vellmora.Desktop.Services.Notifications;
using Vellmora.Desktop.Services.Social;
using Vellmora.Desktop.Storage;
using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;

namespace Vellmora.Desktop.Hosting;

/// <summary>
/// The real desktop services for one data folder: the rolling log and the preferences store, held for
/// as long as the game runs. Every command that plays or inspects the game opens one of these.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    public const string StoreFileName = "prefs.db";

    private DesktopSession(Places places, string assetsFolder, RollingFileLog log, SqlitePreferences preferences, SqlitePreferences? options,
        SqlitePreferences? window, Func<string, string?> getEnv, bool servicesInBackground, TimeProvider? time)
    {
        Folders = places.folders;
        DataFolder = places.folders.Data;
        SettingsFolder = places.settings;
        ScheduleFolder = places.schedule;
        AssetsFolder = assetsFolder;
        Log = log;
        Preferences = preferences;
        optionsStore = options;
        windowStore = window;
        Store = new RoutedPreferences(preferences, options, window);
        this.getEnv = getEnv;
        this.time = time;
        services = servicesInBackground ? Task.Run(OpenServices) : Task.FromResult(OpenServices());
        // On a full disk the event journal gives its room back to the save, which matters more.
        preferences.RoomNeeded += () =>
        {
            if (services.IsCompletedSuccessfully) services.Result.analytics.Store?.ReleaseRoom();
        };
    }

    private readonly Func<string, string?> getEnv;
    private readonly TimeProvider? time;
    private readonly SqlitePreferences? optionsStore;
    private readonly SqlitePreferences? windowStore;
    private readonly Task<Services> services;
    private EventDelivery? delivery;
    private bool deliveryChecked;

    /// <summary>Everything the game uses besides the store and the log; each reports its own faults and carries on.</summary>
    private sealed record Services(
        DesktopSettings settings,
        HttpRemoteConfigService remoteConfig,
        DesktopAnalytics analytics,
        BrowserStorePage storePage,
        DesktopNotificationPlugin notifications);

    private Services OpenServices()
    {
        var paths = AttributionTokenFile.DefaultPaths(AssetsFolder, AppContext.BaseDirectory, SettingsFolder);
        var settings = DesktopSettings.Load(paths, getEnv, Log);
        var remoteConfig = new HttpRemoteConfigService(RemoteConfigOptions.FromSettings(settings), Log, time);
        var analytics = DesktopAnalytics.Open(DataFolder, settings, Log, time);
        var storePage = BrowserStorePage.FromSettings(settings, Log);
        var notifications = new DesktopNotificationPlugin(ScheduleFolder, FreedesktopNotifier.TryCreate(getEnv, Log), Log, time,
            checkEvery: DesktopNotificationPlugin.CheckInterval);
        return new Services(settings, remoteConfig, analytics, storePage, notifications);
    }

    /// <summary>The services, waiting for them when they are being opened on a worker thread.</summary>
    private Services Ready => services.GetAwaiter().GetResult();

    /// <summary>The reminder schedule of this data folder; shown while the game runs.</summary>
    public DesktopNotificationPlugin Notifications => Ready.notifications;

    /// <summary>The game's settings file and environment overrides for this run.</summary>
    public DesktopSettings Settings => Ready.settings;

    /// <summary>The player's folders of this run; see <see cref="UserFolders"/>.</summary>
    public UserFolders Folders { get; }

    /// <summary>Where the progress store and the event history are.</summary>
    public string DataFolder { get; }

    /// <summary>Where the player's settings file is read from (the configuration folder, or the data folder while it could not be moved).</summary>
    public string SettingsFolder { get; }

    /// <summary>Where the reminder schedule is kept (the state folder, or the data folder while it could not be moved).</summary>
    public string ScheduleFolder { get; }

    public string AssetsFolder { get; }

    public RollingFileLog Log { get; }

    /// <summary>The progress store: the save record, the profile, and every key not kept apart in <see cref="Store"/>.</summary>
    public SqlitePreferences Preferences { get; }

    /// <summary>The store the game uses: the progress store with the settings panel's choices and the window's state beside it.</summary>
    public RoutedPreferences Store { get; }

    /// <summary>Where each file of a run was found to be, after the moves out of the data folder.</summary>
    private sealed record Places(UserFolders folders, string settings, string schedule, string log);

    /// <summary>
    /// Opens the store and log with everything in <paramref name="dataFolder"/> (created if missing),
    /// as --data-dir does.
    /// </summary>
    /// <exception cref="DataFolderException">the folder cannot be made.</exception>
    /// <exception cref="StoreLockedException">another running copy uses this data folder.</exception>
    /// <exception cref="StoreUnavailableException">the store cannot be opened or written.</exception>
    /// <param name="servicesInBackground">
    /// Open the settings, event store, remote configuration and reminder schedule on a worker thread,
    /// for a caller that has a window to open meanwhile; they are waited for on first use.
    /// </param>
    /// <param name="time">What the log, the event store and the services read the time from; null for the machine's clock.</param>
    /// <param name="logDropped">told once when the log stops being written during the run (a full disk).</param>
    public static DesktopSession Open(string dataFolder, string? assetsFolder = null, Func<string, string?>? getEnv = null,
        bool servicesInBackground = false, TimeProvider? time = null, Action<string>? logDropped = null) =>
        Open(UserFolders.Single(Path.GetFullPath(dataFolder)), assetsFolder, getEnv, servicesInBackground, time, logDropped);

    /// <summary>
    /// Opens the store in the data folder of <paramref name="folders"/> and the log in its state folder,
    /// first moving there, once, what an earlier version left in the data folder.
    /// </summary>
    /// <inheritdoc cref="Open(string, string?, Func{string, string?}?, bool, TimeProvider?, Action{string}?)"/>
    public static DesktopSession Open(UserFolders folders, string? assetsFolder = null, Func<string, string?>? getEnv = null,
        bool servicesInBackground = false, TimeProvider? time = null, Action<string>? logDropped = null)
    {
        folders = new UserFolders(Path.GetFullPath(folders.Data), Path.GetFullPath(folders.Config), Path.GetFullPath(folders.State),
            Path.GetFullPath(folders.Cache));
        var dataFolder = Hosting.DataFolder.Ensure(folders.Data);
        // The store is opened first: its lock keeps a second copy from moving files this one is moving.
        // What is said before the log is open waits for it.
        var early = new LaterLog();
        var prefs = SqlitePreferences.Open(Path.Combine(dataFolder, StoreFileName), early);
        RollingFileLog? log = null;
        SqlitePreferences? options = null, window = null;
        try
        {
            var places = Settle(folders, early);
            log = new RollingFileLog(Path.Combine(places.log, RollingFileLog.FileName), now: time is null ? null : time.GetLocalNow, dropped: logDropped);
            early.Attach(log);
            if (folders.Split)
            {
                options = RoutedPreferences.OpenApart(folders.Config, RoutedPreferences.OptionsFileName, prefs, RoutedPreferences.IsOptionKey, log, "configuration folder");
                window = RoutedPreferences.OpenApart(folders.State, RoutedPreferences.WindowFileName, prefs, RoutedPreferences.IsWindowKey, log, "state folder");
            }
            log.Write(LogLevel.Info, "Vellmora " + DesktopInfo.Version + " started, data folder " + dataFolder
                                     + (folders.Split ? ", settings in " + places.settings + ", log and window in " + places.log : ""));
            return new DesktopSession(places, assetsFolder ?? DesktopInfo.AssetsFolder, log, prefs, options, window,
                getEnv ?? Environment.GetEnvironmentVariable, servicesInBackground, time);
        }
        catch
        {
            window?.Dispose();
            options?.Dispose();
            prefs.Dispose();
            log?.Dispose();
            throw;
        }
    }

    /// <summary>Keeps what is logged until the log is open, then hands it on, and everything after it.</summary>
    private sealed class LaterLog : ILogSink
    {
        private readonly List<(LogLevel level, string line)> waiting = new();
        private ILogSink? target;

        public void Write(LogLevel level, string line)
        {
            ILogSink? to;
            lock (waiting)
            {
                to = target;
                if (to is null)
                {
                    waiting.Add((level, line));
                    return;
                }
            }
            to.Write(level, line);
        }

        public void Attach(ILogSink log)
        {
            lock (waiting)
            {
                foreach (var (level, line) in waiting) log.Write(level, line);
                waiting.Clear();
                target = log;
            }
        }
    }

    /// <summary>Moves the files an earlier version kept in the data folder to their own folders, once; where each is now.</summary>
    private static Places Settle(UserFolders folders, ILogSink log)
    {
        var data = folders.Data;
        string Place(string name, string to, string what)
        {
            if (to == data) return data;
            try
            {
                Hosting.DataFolder.Ensure(to, what);
            }
            catch (DataFolderException e)
            {
                log.Write(LogLevel.Warning, "Folders: " + e.Message + "; " + name + " stays in " + data + ".");
                return data;
            }
            return FolderMove.Move(name, data, to, log);
        }
        var logFolder = Place(RollingFileLog.FileName, folders.State, "state folder");
        if (logFolder != data)
            for (int i = 1; i <= RollingFileLog.DefaultKeep; i++) FolderMove.Move(RollingFileLog.FileName + "." + i, data, logFolder, log);
        return new Places(folders, Place(DesktopSettings.FileName, folders.Config, "configuration folder"),
            Place(ReminderScheduleFile.FileName, folders.State, "state folder"), logFolder);
    }

    /// <summary>The services the game is built with. A null <paramref name="seed"/> picks a fresh one.</summary>
    public GameServices CreateGameServices(ulong? seed = null)
    {
        var (settings, remoteConfig, analytics, storePage, notifications) = Ready;
        var services = new GameServices
        {
            preferences = Store,
            content = new FolderTextSource(AssetsFolder, refuse: RegularFile.WhyNot),
            log = Log,
            version = DesktopInfo.Version,
            seed = seed ?? FreshSeed(),
            remoteConfig = remoteConfig,
            analytics = analytics,
            storePage = storePage,
            notifications = notifications,
            vibrator = new SilentVibrator(),
            clipboard = new WindowClipboard(),
            keptAside = Preferences.SetAsidePath is { } aside ? Path.GetFileName(aside) : null,
        };
        AppEventServices.Wire(services, analytics.Store, AssetsFolder, AppContext.BaseDirectory, SettingsFolder, getEnv, Log, time);
        services.ads = AdSettings.Read(settings.GetText, w => Log.Write(LogLevel.Warning, w));
        services.hintCost = ReadHintCost(settings.GetText(HintCostKey));
        services.adMediation = AdNetworks.Create(services.ads);
        StartDelivery(settings, analytics);
        return services;
    }

    /// <summary>Sending the event store to a collector, when the settings name one; null otherwise.</summary>
    public EventDelivery? Delivery => delivery;

    /// <summary>
    /// Writes the events still in memory and delivers everything waiting, within <paramref name="bound"/>;
    /// null when nothing is delivered from this data folder.
    /// </summary>
    public DeliveryReport? DeliverPendingEvents(TimeSpan bound)
    {
        if (delivery is null) return null;
        Ready.analytics.Store?.Flush();
        return delivery.DeliverPending(bound);
    }

    // Started with the game rather than with the services: the install id comes from the preferences,
    // which belong to the thread that builds the game.
    private void StartDelivery(DesktopSettings settings, DesktopAnalytics analytics)
    {
        if (deliveryChecked) return;
        deliveryChecked = true;
        if (analytics.Store is not { } store) return;
        var endpoint = AnalyticsEndpoint.FromSettings(settings, Log);
        if (endpoint is null) return;
        if (!store.IsPersistent)
        {
            Log.Write(LogLevel.Warning, "Analytics export: the event store is in memory only this run; nothing is sent");
            return;
        }
        delivery = new EventDelivery(store.Path, InstallId.Get(Preferences), endpoint, DesktopInfo.Version, Log);
        delivery.Start();
    }

    public const string HintCostKey = "hintGemCost";

    /// <summary>A whole number of gems from 0 to 100 000; anything else keeps the default, with a warning.</summary>
    private int ReadHintCost(string? text)
    {
        if (text is null) return HintService.DefaultCost;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int cost) && cost <= 100_000) return cost;
        Log.Write(LogLevel.Warning, "Settings: " + HintCostKey + " is not a whole number of gems from 0 to 100000; a hint costs " + HintService.DefaultCost);
        return HintService.DefaultCost;
    }

    private static ulong FreshSeed()
    {
        // A version-4 Guid comes from the system's secure random source without RandomNumberGenerator,
        // which would load OpenSSL (about 5 MB resident) for this one call. Its halves folded together
        // cover the few fixed version bits.
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        return (BitConverter.ToUInt64(bytes) ^ BitConverter.ToUInt64(bytes[8..])) | 1;
    }

    public void Dispose()
    {
        // Services still opening are waited for, so none is left writing into a closed data folder.
        ((IAsyncResult)services).AsyncWaitHandle.WaitOne();
        if (services.IsCompletedSuccessfully)
        {
            var (_, remoteConfig, analytics, _, notifications) = services.Result;
            notifications.Dispose();
            remoteConfig.Dispose();
            analytics.Dispose();
            // After the store wrote its last rows; bounded, so closing never waits long on a collector.
            delivery?.Dispose();
        }
        windowStore?.Dispose();
        optionsStore?.Dispose();
        // Last of the stores: its lock keeps another copy out until everything is written.
        Preferences.Dispose();
        Log.Write(LogLevel.Info, "Vellmora stopped");
        Log.Dispose();
    }
}
