using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Analytics;

/// <summary>
/// Holds the advert switches and timings: the values stored by the last good fetch (or their stored
/// defaults) from the moment the service is ready, the fetched ones once a fetch succeeds. Opening the
/// service also opens the analytics gate.
/// </summary>
public sealed class RemoteConfigControl : Component
{
    /// <summary>
    /// These strings are also the preference keys: change one, and LoadData no longer finds the
    /// value stored under the old string and takes the stored default instead.
    /// </summary>
    public const string FULLADS_ENABLE = "fullads_enable";
    public const string BANNER_ENABLE = "banner_enable";
    public const string STARTAPP_ENABLE = "startapp_enable";
    public const string ADS_INTERVAL = "ads_interval";
    public const string COUNT_ADS_ENABLE = "count_ads_enable";
    public const string TIME_LOAD_STARTAPP = "time_load_startapp";
    public const string VOZODI_THRESHOLD = "vozodi_threshold";
    public const string TIME_SHOW_BUTTON_REWARD_INGAME = "time_show_button_reward_ingame";
    public const string TIME_HIDE_BUTTON_REWARD_INGAME = "time_hide_button_reward_ingame";

    /// <summary>The nine keys, each at once remote parameter, preference key and field name.</summary>
    public static readonly IReadOnlyList<string> Keys = new[]
    {
        FULLADS_ENABLE, BANNER_ENABLE, STARTAPP_ENABLE, ADS_INTERVAL, COUNT_ADS_ENABLE,
        TIME_LOAD_STARTAPP, VOZODI_THRESHOLD, TIME_SHOW_BUTTON_REWARD_INGAME, TIME_HIDE_BUTTON_REWARD_INGAME,
    };

    // Used when a key has never been stored. The interval is deliberately shorter than the field's own
    // starting value: the longer one holds only while nothing has been loaded.
    private const int StoredFullAdsEnable = 1;
    private const int StoredBannerEnable = 1;
    private const int StoredStartAppEnable = 1;
    private const int StoredAdsInterval = 45;
    private const int StoredCountAdsEnable = 5;
    private const int StoredTimeLoadStartApp = 5;
    private const float StoredVozodiThreshold = 0.01f;
    private const int StoredTimeShowButton = 15;
    private const int StoredTimeHideButton = 10;

    // What a remote value may be. A negative interval, button time or revenue threshold means
    // nothing, so it reads as 0; a large one is the server operator's choice and is kept as sent (an
    // interval of two hours is a fair setting, and so is a threshold of 5000). An absurd start-up wait
    // would strand the player on the splash, so that one alone is capped; it keeps its negatives: the
    // splash already turns those into its own fallback wait.
    public const int MaxStartAppWaitSeconds = 30;

    /// <summary>
    /// The registered component, for callers outside the game (tests, tools); the game's own parts are
    /// handed theirs by the scene assembly.
    /// </summary>
#pragma warning disable RS0030 // the one ambient read, kept for outside callers
    public static RemoteConfigControl? instance => World.Current.GetInstance<RemoteConfigControl>();
#pragma warning restore RS0030

    /// <summary>Injected by the scene assembly.</summary>
    public IRemoteConfigService service = null!;
    public IPreferences preferences = null!;
    public MainThreadDispatcher dispatcher = new();

    /// <summary>
    /// Invoked at the end of FetchComplete whatever the fetch status was, and possibly before a
    /// slow activation has landed. A listener that needs the remote values must look at
    /// isDataFetched.
    /// </summary>
    public Action? OnFetchDone;
    /// <summary>
    /// Turns true only at the end of RefrectProperties and is not reset here, so a later failed
    /// fetch leaves it true.
    /// </summary>
    public bool isDataFetched;
    /// <summary>
    /// The starting values below stay in force until LoadData runs, which means for the whole run
    /// when the dependency check does not end in Available.
    /// </summary>
    public int fullads_enable = 1;
    public int banner_enable = 1;
    public int startapp_enable = 1;
    public int ads_interval = 60;
    public int count_ads_enable = 5;
    public int time_load_startapp = 5;
    public float vozodi_threshold = 0.01f;
    public int time_show_button_reward_ingame = 15;
    public int time_hide_button_reward_ingame = 10;
    public bool isServiceInitialized;
    /// <summary>
    /// Starts as unavailable, so code that looks before the check has finished does not take the
    /// service for ready.
    /// </summary>
    public RemoteDependencyStatus dependencyStatus = RemoteDependencyStatus.UnavailableOther;

    protected override void Awake()
    {
        Injected.Require(this, service, nameof(service));
        Injected.Require(this, preferences, nameof(preferences));
        world.SetInstance(this);
    }

    protected override void OnDestroy()
    {
        world.Unregister(this);
    }

    protected override void Start()
    {
        // Call turns a throw into a failed task, so the callback still gets a task to judge and
        // the failure ends in the error log below.
        dispatcher.WhenDone(Call(service.CheckAndFixDependenciesAsync), (task, status) =>
        {
            if (IsDestroyed) return;
            dependencyStatus = task.IsCompletedSuccessfully ? status : RemoteDependencyStatus.UnavailableOther;
            if (dependencyStatus == RemoteDependencyStatus.Available) InitializeService();
            else world.Log.Error("Could not resolve all RemoteConfig dependencies: " + dependencyStatus);
        });
    }

    public void FetchDataAsync()
    {
        world.Log.Info("Fetching data...");
        dispatcher.WhenDone(Call(() => service.FetchAsync(TimeSpan.Zero)), task =>
        {
            if (!IsDestroyed) FetchComplete(task);
        });
    }

    internal void InitializeService()
    {
        // Must come before the array is built, because the array copies the field values. With
        // nothing stored, ads_interval is handed over as 45; built earlier, the array would carry
        // the field's initial 60.
        LoadData();
        var defaults = new KeyValuePair<string, object>[]
        {
            new(FULLADS_ENABLE, fullads_enable),
            new(BANNER_ENABLE, banner_enable),
            new(STARTAPP_ENABLE, startapp_enable),
            new(ADS_INTERVAL, ads_interval),
            new(COUNT_ADS_ENABLE, count_ads_enable),
            new(VOZODI_THRESHOLD, vozodi_threshold),
            new(TIME_LOAD_STARTAPP, time_load_startapp),
            new(TIME_SHOW_BUTTON_REWARD_INGAME, time_show_button_reward_ingame),
            new(TIME_HIDE_BUTTON_REWARD_INGAME, time_hide_button_reward_ingame),
        };
        // Not awaited: the fetch below starts whether or not the defaults have been taken, and a
        // failure only leaves a warning.
        ReportFailure(Call(() => service.SetDefaultsAsync(defaults)), "Handing the defaults to RemoteConfig failed");
        world.Log.Info("RemoteConfig configured and ready!");
        // Says that the stored values are loaded, not that remote ones have arrived; it is set
        // before the fetch is started.
        isServiceInitialized = true;
        FetchDataAsync();
    }

    /// <summary>
    /// The task only chooses the first log line; what happens to the values depends on the status
    /// in service.Info. Cancelled and faulted are tested first because IsCompleted is true for
    /// those tasks too.
    /// </summary>
    internal void FetchComplete(Task task)
    {
        if (task.IsCanceled) world.Log.Info("Fetch canceled.");
        else if (task.IsFaulted) world.Log.Info("Fetch encountered an error.");
        else if (task.IsCompleted) world.Log.Info("Fetch completed successfully!");

        var info = service.Info;
        switch (info.lastFetchStatus)
        {
            case RemoteFetchStatus.Success:
                var activation = Call(service.ActivateAsync);
                world.Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).",
                    TimeText(info.fetchTime)));
                // Reading before the activation has landed would store the old values as if they were
                // the new ones, so the read waits for it; a service that activates at once is read now.
                if (activation.IsCompletedSuccessfully) RefrectProperties();
                else
                {
                    dispatcher.WhenDone(activation, (done, _) =>
                    {
                        if (IsDestroyed) return;
                        if (done.IsCompletedSuccessfully) RefrectProperties();
                        else world.Log.Warning("RemoteConfig activation failed; the loaded values stay in force");
                    });
                }
                break;
            case RemoteFetchStatus.Failure:
                switch (info.lastFetchFailureReason)
                {
                    case RemoteFetchFailureReason.Throttled:
                        world.Log.Info("Fetch throttled until " + TimeText(info.throttledEndTime));
                        break;
                    case RemoteFetchFailureReason.Error:
                        world.Log.Info("Fetch failed for unknown reason");
                        break;
                }
                break;
            case RemoteFetchStatus.Pending:
                world.Log.Info("Latest Fetch call still pending.");
                break;
        }

        OnFetchDone?.Invoke();
    }

    internal void RefrectProperties()
    {
        fullads_enable = ReadInt(FULLADS_ENABLE, fullads_enable, int.MinValue, int.MaxValue);
        ads_interval = ReadInt(ADS_INTERVAL, ads_interval, 0, int.MaxValue);
        banner_enable = ReadInt(BANNER_ENABLE, banner_enable, int.MinValue, int.MaxValue);
        startapp_enable = ReadInt(STARTAPP_ENABLE, startapp_enable, int.MinValue, int.MaxValue);
        count_ads_enable = ReadInt(COUNT_ADS_ENABLE, count_ads_enable, int.MinValue, int.MaxValue);
        time_load_startapp = ReadInt(TIME_LOAD_STARTAPP, time_load_startapp, int.MinValue, MaxStartAppWaitSeconds);
        time_show_button_reward_ingame = ReadInt(TIME_SHOW_BUTTON_REWARD_INGAME, time_show_button_reward_ingame, 0, int.MaxValue);
        time_hide_button_reward_ingame = ReadInt(TIME_HIDE_BUTTON_REWARD_INGAME, time_hide_button_reward_ingame, 0, int.MaxValue);
        vozodi_threshold = ReadFloat(VOZODI_THRESHOLD, vozodi_threshold, 0f, float.MaxValue);
        SaveData();
        world.Log.Info("OnRemoteDone " + fullads_enable.ToString(CultureInfo.InvariantCulture) + " --");
        isDataFetched = true;
    }

    /// <summary>
    /// Writes the same nine keys that LoadData reads, with the same int or float type. A new
    /// setting has to be added to both, and to Keys, the defaults and RefrectProperties.
    /// </summary>
    internal void SaveData()
    {
        preferences.SetInt(FULLADS_ENABLE, fullads_enable);
        preferences.SetInt(BANNER_ENABLE, banner_enable);
        preferences.SetInt(STARTAPP_ENABLE, startapp_enable);
        preferences.SetInt(ADS_INTERVAL, ads_interval);
        preferences.SetInt(COUNT_ADS_ENABLE, count_ads_enable);
        preferences.SetInt(TIME_LOAD_STARTAPP, time_load_startapp);
        preferences.SetFloat(VOZODI_THRESHOLD, vozodi_threshold);
        preferences.SetInt(TIME_SHOW_BUTTON_REWARD_INGAME, time_show_button_reward_ingame);
        preferences.SetInt(TIME_HIDE_BUTTON_REWARD_INGAME, time_hide_button_reward_ingame);
    }

    /// <summary>
    /// Applies no limits of its own: the ranges are enforced when RefrectProperties reads the
    /// service, before anything is saved.
    /// </summary>
    internal void LoadData()
    {
        fullads_enable = preferences.GetInt(FULLADS_ENABLE, StoredFullAdsEnable);
        banner_enable = preferences.GetInt(BANNER_ENABLE, StoredBannerEnable);
        startapp_enable = preferences.GetInt(STARTAPP_ENABLE, StoredStartAppEnable);
        ads_interval = preferences.GetInt(ADS_INTERVAL, StoredAdsInterval);
        count_ads_enable = preferences.GetInt(COUNT_ADS_ENABLE, StoredCountAdsEnable);
        time_load_startapp = preferences.GetInt(TIME_LOAD_STARTAPP, StoredTimeLoadStartApp);
        vozodi_threshold = preferences.GetFloat(VOZODI_THRESHOLD, StoredVozodiThreshold);
        time_show_button_reward_ingame = preferences.GetInt(TIME_SHOW_BUTTON_REWARD_INGAME, StoredTimeShowButton);
        time_hide_button_reward_ingame = preferences.GetInt(TIME_HIDE_BUTTON_REWARD_INGAME, StoredTimeHideButton);
    }

    /// <summary>Truncates toward zero; what is no number keeps the current value, what is out of range is clamped.</summary>
    private int ReadInt(string key, int current, int min, int max)
    {
        double value = service.GetDouble(key);
        if (!double.IsFinite(value))
        {
            world.Log.Warning("Remote value " + key + " is not a number; keeping " + current.ToString(CultureInfo.InvariantCulture));
            return current;
        }
        // Truncating before the range test lets a fraction just below the minimum pass: with a
        // minimum of 0, -0.5 becomes 0 without a warning, and 45.9 becomes 45.
        double whole = Math.Truncate(value);
        // Tested while still a double, since casting a double outside the int range gives no
        // defined value. A remote wait of 90 with a maximum of 30 returns 30.
        if (whole < min || whole > max)
        {
            int clamped = whole < min ? min : max;
            world.Log.Warning("Remote value " + key + " " + value.ToString("R", CultureInfo.InvariantCulture) +
                " is out of range; using " + clamped.ToString(CultureInfo.InvariantCulture));
            return clamped;
        }
        return (int)whole;
    }

    /// <summary>
    /// Like ReadInt but without truncation, so the fraction survives and any value below the
    /// minimum is clamped with a warning: -0.5 against 0 gives 0.
    /// </summary>
    private float ReadFloat(string key, float current, float min, float max)
    {
        double value = service.GetDouble(key);
        if (!double.IsFinite(value))
        {
            world.Log.Warning("Remote value " + key + " is not a number; keeping " + current.ToString("R", CultureInfo.InvariantCulture));
            return current;
        }
        if (value < min || value > max)
        {
            float clamped = value < min ? min : max;
            world.Log.Warning("Remote value " + key + " " + value.ToString("R", CultureInfo.InvariantCulture) +
                " is out of range; using " + clamped.ToString("R", CultureInfo.InvariantCulture));
            return clamped;
        }
        return (float)value;
    }

    /// <summary>
    /// Logs a fault and changes nothing else; a cancelled task passes silently. GetBaseException
    /// reaches through the task's AggregateException, so the log shows the underlying message.
    /// </summary>
    private void ReportFailure(Task task, string what)
    {
        dispatcher.WhenDone(task, done =>
        {
            if (done.IsFaulted && !IsDestroyed) world.Log.Warning(what + ": " + done.Exception!.GetBaseException().Message);
        });
    }

    /// <summary>An outside service that throws instead of failing its task is treated as a failed task.</summary>
    private static Task Call(Func<Task> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>
    /// The variant for calls with a result, used for the dependency check and the activation, whose
    /// callbacks take the result as a second argument.
    /// </summary>
    private static Task<T> Call<T>(Func<Task<T>> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    /// <summary>
    /// Only appends the suffix and converts nothing, so the time passed in must already be UTC.
    /// </summary>
    private static string TimeText(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
}
