using System.Collections;
using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Analytics;

namespace Vellmora.Game.Data;

/// <summary>
/// Session-level facts: counts one engaged session per launch once the player has stayed long enough,
/// reports the play time around every trip to the background, and carries the advert lifecycle events
/// behind its own switch.
/// </summary>
public sealed class DataManager : Component
{
    /// <summary>
    /// The registered component, for callers outside the game (tests, tools); the game's own parts are
    /// handed theirs by the scene assembly.
    /// </summary>
#pragma warning disable RS0030 // the one ambient read, kept for outside callers
    public static DataManager? Instance => World.Current.GetInstance<DataManager>();
#pragma warning restore RS0030

    /// <summary>Seconds of real time a launch must last before it counts as an engaged session.</summary>
    public float minEngageDuration = 10f;
    public bool isSessionRecorded;
    public bool analyticsIsReady = true;
    public Action<int>? OnSessionRecorded;

    /// <summary>The save-record store; handed in by the scene assembly.</summary>
    public Database? database;

    /// <summary>Where this part's reports go; handed in by the scene assembly.</summary>
    public Reports reports = null!;

    /// <summary>The launch's one session count, shared by every game scene of the run; handed in by the scene assembly.</summary>
    public LaunchSession launch = new();

    /// <summary>From its first frame on the recorder carries the advert events handed to it.</summary>
    public bool Recording { get; private set; }

    protected override void Start()
    {
        world.SetInstance(this);
        Recording = true;
        if (launch.Claim()) StartCoroutine(RecordSession());
    }

    protected override void OnDestroy()
    {
        world.Unregister(this);
    }

    public void LogAnalyticsEvent(string log)
    {
        if (analyticsIsReady) reports.Log(log);
    }

    protected override void OnApplicationPause(bool paused) => SendTimePlay(reports, database?.database);

    public IEnumerator RecordSession()
    {
        yield return new WaitForSecondsRealtime(minEngageDuration);
        isSessionRecorded = true;
        var record = database?.database;
        if (record is null)
        {
            world.Log.Warning("Session not counted: there is no save record");
            yield break;
        }
        if (SessionMilestone(record.countSession) is ML_EVENT_TYPE milestone) reports.LogEventML(milestone);
        record.countSession = RecordRepair.Add(record.countSession, 1);
        world.Log.Info("Session: " + record.countSession.ToString(CultureInfo.InvariantCulture));
        OnSessionRecorded?.Invoke(record.countSession);
    }

    /// <summary>The milestone for the count as it stands before the session is added.</summary>
    public static ML_EVENT_TYPE? SessionMilestone(int countBefore) => countBefore switch
    {
        1 => ML_EVENT_TYPE.fs_session_1,
        2 => ML_EVENT_TYPE.fs_session_2,
        3 => ML_EVENT_TYPE.fs_session_3,
        4 => ML_EVENT_TYPE.fs_session_4,
        5 => ML_EVENT_TYPE.fs_session_5,
        7 => ML_EVENT_TYPE.fs_session_7,
        10 => ML_EVENT_TYPE.fs_session_10,
        _ => null,
    };

    /// <summary>Sends the record's total play time as the "time_play" user property.</summary>
    public static void SendTimePlay(Reports reports, GameData? record)
    {
        if (record is null) return;
        reports.SetUserProperties(new USER_PROPERTIES
        {
            user_properties = USER_PROPERTIES_TYPE.time_play,
            value = record.timePlay.ToString(CultureInfo.InvariantCulture),
        });
    }

    /// <summary>Marks the one launch-wide session count, so a reloaded game scene does not count again.</summary>
    public sealed class LaunchSession
    {
        private bool claimed;

        public bool Claim()
        {
            if (claimed) return false;
            claimed = true;
            return true;
        }
    }
}
