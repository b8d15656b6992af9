using System.Collections;
using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Data;

/// <summary>
/// Owns the live save record: reads or creates it on waking, before anything's first frame, and
/// writes it whole at the fixed save points.
/// </summary>
public sealed class Database : Component
{
    /// <summary>Injected by the scene assembly.</summary>
    public IPreferences preferences = null!;

    /// <summary>Where this part's reports go; handed in by the scene assembly.</summary>
    public Reports reports = null!;

    /// <summary>The local calendar; injected by the scene assembly.</summary>
    public IDateTimeSource? dateTime;

    public const string DATE_INITIALIZED = "date_initialized";
    public const string CHECK_ACTIVE_DAY_03 = "CheckActiveDay03";

    /// <summary>Real seconds between tries of a save that did not reach the disk.</summary>
    public const float SaveRetrySeconds = 5f;

    public GameData? database;

    /// <summary>Why the last save did not reach the disk ("the disk is full"); null once a save has.</summary>
    public string? saveFault;

    /// <summary>The key an unreadable record was kept under at this read; null when the record read well.</summary>
    public string? keptAsideKey;

    private bool retrying;
    public float lastTimePlay;
    public bool isFirstSession;
    public int dayActive;

    protected override void Awake()
    {
        Injected.Require(this, preferences, nameof(preferences));
        Injected.Require(this, reports, nameof(reports));
        world.RegisterFirst(this);
        ReadData();
        statistics = Statistics.Start(this, preferences, () => world.Clock.time, world.Log.Warning);
    }

    /// <summary>The profile and statistics, written with the record; set once the record is read.</summary>
    public Statistics? statistics { get; private set; }

    protected override void OnDestroy()
    {
        world.Unregister(this);
    }

    public void ReadData()
    {
        GameData? record = null;
        bool hadText = preferences.HasKey(Constants.DATA_KEY);
        if (hadText)
        {
            var text = preferences.GetString(Constants.DATA_KEY);
            record = RecordRepair.Read(text, world.Log.Warning, out var error, out int defaulted);
            if (record is null) KeepUnreadable(error);
            else
            {
                // The stored text stays as it was beside the mended record, for whoever wants it back.
                if (defaulted > 0) KeepOriginal();
                Repair(record);
            }
        }
        if (record is not null)
        {
            database = record;
            isFirstSession = false;
        }
        else
        {
            database = new GameData();
            // A record that could not be read still means the game was played before.
            isFirstSession = !hadText;
            Save(SaveReason.NewRecord);
        }
        SetStartDate();
    }

    /// <summary>After each write of the record: the values kept beside it are written at the same points.</summary>
    public event Action? Saved;

    /// <summary>Why the record was last written; null before the first write.</summary>
    public SaveReason? lastSaveReason { get; private set; }

    /// <summary>Writes the record whole at one of the save points.</summary>
    public void Save(SaveReason reason)
    {
        lastSaveReason = reason;
        SaveData();
    }

    public void SaveData()
    {
        if (database is null) return;
        CountTimePlay();
        writeAll ??= WriteAll;
        preferences.Batch(writeAll);
        preferences.Save();
        var fault = preferences.WriteFault;
        if (fault is not null && saveFault is null) world.Log.Warning("Progress can't be saved: " + fault + "; trying again every " + SaveRetrySeconds + " s");
        else if (fault is null && saveFault is not null) world.Log.Info("Progress saved again");
        saveFault = fault;
        // The record stays in memory meanwhile, so nothing played is lost while the disk is full;
        // it is written whole at the first try that succeeds.
        if (fault is not null && !retrying && !IsDestroyed)
        {
            retrying = true;
            StartCoroutine(RetrySave());
        }
    }

    private Action? writeAll;

    // The record and what is counted from it, in one write: a kill between them would leave the
    // statistics a win behind the record for good.
    private void WriteAll()
    {
        preferences.SetString(Constants.DATA_KEY, JsonRecords.Serialize(database!));
        Saved?.Invoke();
    }

    /// <summary>
    /// Every save carries the whole seconds played since the last count, so a game that is killed keeps
    /// its play time up to its last save; the fraction waits for the next count.
    /// </summary>
    private void CountTimePlay()
    {
        double whole = Math.Truncate(world.Clock.time - lastTimePlay);
        if (whole < 1) return;
        database!.timePlay = RecordRepair.Add(database.timePlay, (int)Math.Min(int.MaxValue, whole));
        lastTimePlay = (float)(lastTimePlay + whole);
    }

    private IEnumerator RetrySave()
    {
        var wait = new WaitForSecondsRealtime(SaveRetrySeconds);
        while (saveFault is not null)
        {
            yield return wait;
            if (saveFault is not null) Save(SaveReason.Retry);
        }
        retrying = false;
    }

    public void SetDiamond(int amout)
    {
        if (database is not null) database.diamond = RecordRepair.Add(database.diamond, amout);
    }

    public void SetItemRollBack(int amout)
    {
        if (database is not null) database.itemRollBack = RecordRepair.Add(database.itemRollBack, amout);
    }

    public void SetItemAddStick(int amout)
    {
        if (database is not null) database.itemAddStick = RecordRepair.Add(database.itemAddStick, amout);
    }

    public void SetFreeGem(int amout)
    {
        if (database is null) return;
        database.freeGem += amout;
        if (database.freeGem >= 4) database.freeGem = 0;
    }

    public void UnlockSkinHop(int skin)
    {
        if (database is null) return;
        if (skin < 0 || skin >= database.hopSkins.Count)
        {
            world.Log.Warning("Unlock of unknown skin " + skin + " ignored");
            return;
        }
        database.hopSkins[skin] = true;
        database.curHop = skin;
        Save(SaveReason.SkinUnlocked);
    }

    /// <summary>The local date and time now; null when no calendar is wired, and then no day is counted.</summary>
    public DateTime? LocalNow()
    {
        var source = dateTime;
        if (source is null)
        {
            world.Log.Warning("No calendar is wired; days are not counted in this launch");
            return null;
        }
        return DateTime.SpecifyKind(source.Now, DateTimeKind.Unspecified);
    }

    /// <summary>
    /// Whole 24-hour periods since the first launch. A stored first launch that cannot be read counts as
    /// none, so counting starts again from now. A clock set before the first launch gives day 0: a
    /// negative day would keep the first day's milestones from ever matching.
    /// </summary>
    public void SetStartDate()
    {
        if (LocalNow() is not DateTime now) return;
        if (preferences.HasKey(DATE_INITIALIZED) && DateTimeText.TryParse(preferences.GetString(DATE_INITIALIZED), out var first))
        {
            dayActive = Math.Max(0, (int)Math.Truncate((now - first).TotalDays));
            return;
        }
        preferences.SetString(DATE_INITIALIZED, DateTimeText.Format(now));
    }

    /// <summary>
    /// The day-3 retention check, sent once per installation: launched on at least three of the first
    /// four days (day 0 always counts).
    /// </summary>
    public void ActiveDay03()
    {
        if (CheckActiveDay03() || database is null) return;
        var days = database.CheckLogin;
        int count = 0;
        // A record from elsewhere may hold fewer than four days.
        for (int d = 0; d < 4 && d < days.Count; d++)
            if (days[d]) count++;
        if (count < 3) return;
        preferences.SetInt(CHECK_ACTIVE_DAY_03, 1);
        reports.LogMilestonePair(ML_EVENT_TYPE.fs3_day_play_3, ML_EVENT_TYPE.fs4_day_play_3);
        int shown = database.GetLevelShow();
        if (shown < 30) return;
        reports.LogMilestonePair(ML_EVENT_TYPE.fs3_level_30_day_play_3, ML_EVENT_TYPE.fs4_level_30_day_play_3);
        if (shown < 42) return;
        reports.LogMilestonePair(ML_EVENT_TYPE.fs3_level_42_day_play_3, ML_EVENT_TYPE.fs4_level_42_day_play_3);
    }

    public bool CheckActiveDay03() => preferences.GetInt(CHECK_ACTIVE_DAY_03, 0) != 0;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) UpdateTimePlay();
    }

    // A desktop window is usually closed without first going to the background, so quitting counts
    // the play time since the last update too; after a trip to the background there is nothing to add.
    protected override void OnApplicationQuit()
    {
        if (world.IsPaused) Save(SaveReason.Quit);
        else UpdateTimePlay();
    }

    /// <summary>
    /// Adds the whole seconds of game time since the last update to the record, saves it and reports
    /// the new total. The dropped fraction is not carried over.
    /// </summary>
    public void UpdateTimePlay()
    {
        if (database is null) return;
        double now = world.Clock.time;
        database.timePlay = RecordRepair.Add(database.timePlay, (int)Math.Min(int.MaxValue, Math.Truncate(now - lastTimePlay)));
        lastTimePlay = (float)now;
        Save(SaveReason.PlayTime);
        DataManager.SendTimePlay(reports, database);
    }

    public static string UnreadableKey(int n) => Constants.DATA_KEY + ".unreadable." + n;

    /// <summary>Where the stored text of a record read with some fields defaulted is kept, as it was.</summary>
    public static string OriginalKey(int n) => Constants.DATA_KEY + ".original." + n;

    /// <summary>
    /// An unreadable record is never thrown away: it is kept under a numbered key for recovery, byte
    /// for byte, and a fresh record takes its place.
    /// </summary>
    private void KeepUnreadable(string error)
    {
        var key = FreeKey(UnreadableKey);
        preferences.CopyKey(Constants.DATA_KEY, key);
        keptAsideKey = key;
        world.Log.Warning("Saved record could not be read (" + error + "); kept as " + key + " and a new record started");
    }

    private void KeepOriginal()
    {
        var key = FreeKey(OriginalKey);
        preferences.CopyKey(Constants.DATA_KEY, key);
        world.Log.Warning("Saved record: read with the fields named above at a new record's values; the stored text is kept as " + key);
    }

    private string FreeKey(Func<int, string> name)
    {
        int n = 1;
        while (preferences.HasKey(name(n))) n++;
        return name(n);
    }

    private void Repair(GameData record) => RecordRepair.Mend(record, world.Log.Warning);
}
