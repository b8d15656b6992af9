using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Data;

/// <summary>
/// The player's profile and statistics as the game counts them: levels won and how, the best level
/// and progress (followed from the save record), days played and play time. Counted as things happen
/// and written with the save record, each value under its own preferences key, at every save point;
/// the profile panel only shows them.
/// </summary>
public sealed class Statistics
{
    private readonly Database database;
    private readonly IPreferences store;
    private readonly Func<double> clock;
    private double countedUpTo;

    private Statistics(Database database, IPreferences store, Func<double> clock, PlayerProfile profile)
    {
        this.database = database;
        this.store = store;
        this.clock = clock;
        this.profile = profile;
        countedUpTo = clock();
    }

    public PlayerProfile profile { get; }

    /// <summary>After the values were written with the save record.</summary>
    public event Action? Written;

    /// <summary>Reads the kept values, counts today as a day played and follows the record; from then on they are written at each save.</summary>
    internal static Statistics Start(Database database, IPreferences store, Func<double> clock, Action<string> warn)
    {
        var s = new Statistics(database, store, clock, PlayerProfile.Load(store, warn));
        if (database.LocalNow() is DateTime now) s.profile.PlayedOn(now);
        s.Follow();
        database.Saved += s.WriteWithRecord;
        return s;
    }

    /// <summary>A level of the progression ended.</summary>
    public void Count(LevelResult result) => profile.Count(result);

    /// <summary>Brings the figures up to now: how far the record got, and the whole seconds played since the last count.</summary>
    public void CountUpToNow()
    {
        Follow();
        double now = clock();
        long whole = (long)Math.Truncate(now - countedUpTo);
        if (whole <= 0) return;
        profile.playSeconds += whole;
        countedUpTo += whole;
    }

    /// <summary>The name the player kept, written at once.</summary>
    public void Rename(string name)
    {
        profile.name = name;
        store.SetString(PlayerProfile.NameKey, name);
    }

    private void Follow()
    {
        if (database.database is { } record) profile.Follow(record);
    }

    private void WriteWithRecord()
    {
        CountUpToNow();
        profile.Save(store);
        Written?.Invoke();
    }
}
