using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Analytics;

/// <summary>
/// Turns records into analytics events by the ordered-property rule and holds the gate: records and
/// user properties are sent only once the remote configuration is initialised, milestones always.
/// The first controller lives for the whole run; later ones remove themselves.
/// </summary>
public sealed class TrackerController : Component
{
    /// <summary>
    /// Compared with the rendered text, so an enum member called NONE and the string "NONE" are
    /// both left out of an event.
    /// </summary>
    public const string NONE = "NONE";

    /// <summary>The screen class every screen-view event carries.</summary>
    public const string ScreenClass = "Vellmora";

    /// <summary>
    /// The registered component, for callers outside the game (tests, tools); the game's own parts are
    /// handed theirs by the scene assembly.
    /// </summary>
#pragma warning disable RS0030 // the one ambient read, kept for outside callers
    public static TrackerController? instance => World.Current.GetInstance<TrackerController>();
#pragma warning restore RS0030

    /// <summary>Injected by the scene assembly.</summary>
    public IAnalytics analytics = null!;

    /// <summary>The remote configuration, whose initialisation opens the gate; handed in by the scene assembly.</summary>
    public RemoteConfigControl? remote;

    /// <summary>The install's random identifier; injected by the scene assembly.</summary>
    public string deviceUniqueIdentifier = "";

    /// <summary>
    /// Index i here pairs with index i of parameterValue; both keep the last event's entries until
    /// the next record passes LogEvent's checks.
    /// </summary>
    public readonly List<string> parameterName = new();
    public readonly List<string> parameterValue = new();

    private bool GateOpen => remote is { isServiceInitialized: true };

    protected override void Awake()
    {
        Injected.Require(this, analytics, nameof(analytics));
        if (!world.RegisterFirst(this))
        {
            world.Destroy(gameObject);
            return;
        }
        analytics.SetUserId(deviceUniqueIdentifier);
        world.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        world.Unregister(this);
    }

    public void LogEvent(object record)
    {
        if (!GateOpen) return;
        if (record is not ITrackerRecord r)
        {
            world.Log.Warning("Tracker: " + record.GetType().Name + " is not an analytics record; dropped");
            return;
        }
        parameterName.Clear();
        parameterValue.Clear();
        foreach (var property in r.Properties())
        {
            if (property.value is null) continue;
            var text = Render(property.value);
            if (text == NONE) continue;
            parameterName.Add(property.name);
            parameterValue.Add(text);
        }
        if (parameterValue.Count == 0) return;
        // The first entry is the event's name, so only the others count: values "start", null and
        // 3 give the event "start" with one parameter, "3".
        var parameters = new AnalyticsParameter[parameterValue.Count - 1];
        for (int i = 1; i < parameterValue.Count; i++) parameters[i - 1] = AnalyticsParameter.Text(parameterName[i], parameterValue[i]);
        analytics.LogEvent(parameterValue[0], parameters);
    }

    public void SetUserProperties(object record)
    {
        if (!GateOpen) return;
        // USER_PROPERTIES with unlock_level and "5" sets unlock_level to "5". A null value is sent
        // as empty text, and NONE is not filtered here.
        if (record is not ITrackerRecord r || r.Properties() is not { Length: >= 2 } properties)
        {
            world.Log.Warning("Tracker: " + record.GetType().Name + " is not a user property; dropped");
            return;
        }
        analytics.SetUserProperty(Render(properties[0].value), Render(properties[1].value));
    }

    public void LogEventML(string eventName) => analytics.LogEvent(eventName);

    public void LogScreenView(string name) => analytics.LogEvent(AnalyticsNames.ScreenViewEvent, new[]
    {
        AnalyticsParameter.Text(AnalyticsNames.ScreenNameParameter, name),
        AnalyticsParameter.Text(AnalyticsNames.ScreenClassParameter, ScreenClass),
    });

    /// <summary>
    /// Invariant culture keeps 1.5 as "1.5" whatever the device's locale; a bool is not
    /// IFormattable and ends as "True" or "False".
    /// </summary>
    private static string Render(object? value) => value switch
    {
        null => "",
        string s => s,
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
