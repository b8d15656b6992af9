using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Data;

/// <summary>
/// Counts the calendar days on which the game was launched: the offset of today from the first launch,
/// the number of distinct launch days and which of the first 30 days saw a launch. It runs once per
/// launch, on the first frame, after the store has read the record.
/// </summary>
public sealed class UILogin7Day : Component
{
    public const string LAST_DAY_PLAY = "LOGIN7DAY_LAST_DAY_PLAY";
    public const string COUNT = "LOGIN7DAY_COUNT";
    public const string DAY_ACTIVE = "Day_Active";

    /// <summary>Injected by the scene assembly.</summary>
    public IPreferences preferences = null!;

    public int countLogin;

    /// <summary>The save-record store; handed in by the scene assembly.</summary>
    public Database? database;

    protected override void Awake()
    {
        Injected.Require(this, preferences, nameof(preferences));
        world.RegisterFirst(this);
    }

    protected override void OnDestroy()
    {
        world.Unregister(this);
    }

    protected override void Start() => SetCountLogin();

    public void SetCountLogin()
    {
        CheckClaimedLogin();
        countLogin = GetCountDayLogin();
        world.Log.Info("count login :" + countLogin.ToString(CultureInfo.InvariantCulture));
    }

    public int GetCountDayLogin() => preferences.GetInt(COUNT, 0);

    /// <summary>
    /// The login-day update; false on the very first launch. A stored day that cannot be read counts as
    /// no launch before, like the first one.
    /// </summary>
    public bool CheckClaimedLogin()
    {
        var store = database;
        var record = store?.database;
        if (store is null || record is null || store.LocalNow() is not DateTime now) return false;

        if (!preferences.HasKey(LAST_DAY_PLAY) || !DateTimeText.TryParse(preferences.GetString(LAST_DAY_PLAY), out var last))
        {
            preferences.SetString(LAST_DAY_PLAY, DateTimeText.Format(now));
            preferences.SetInt(COUNT, 1);
            preferences.SetInt(DAY_ACTIVE, 0);
            record.dayActive = 0;
            return false;
        }

        int active = preferences.GetInt(DAY_ACTIVE, 0);
        // Whole calendar days between the two dates: this stays right across leap years and gaps of
        // more than a year, and a clock set back across New Year gives a step back, not a leap forward.
        int step = (now.Date - last.Date).Days;
        if (step != 0)
        {
            preferences.SetString(LAST_DAY_PLAY, DateTimeText.Format(now));
            preferences.SetInt(COUNT, GetCountDayLogin() + 1);
        }

        active += step;
        preferences.SetInt(DAY_ACTIVE, active);
        record.dayActive = active;
        var days = record.CheckLogin;
        if (active >= 0 && active <= 29 && active < days.Count) days[active] = true;
        world.Log.Info("day_active : " + active.ToString(CultureInfo.InvariantCulture));
        if (active is 2 or 3) store.ActiveDay03();
        return true;
    }
}
