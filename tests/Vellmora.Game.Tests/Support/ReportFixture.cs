using Vellmora.Game.Analytics;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Tests;

/// <summary>Hosts for the report tests, and the journal read back with tokens turned into their names.</summary>
internal static class ReportFixture
{
    /// <summary>A token per name, "t00000" onwards: the tests' own, unlike any shipped one.</summary>
    public static readonly IReadOnlyDictionary<string, string> Tokens =
        AttributionTokens.AllNames.Select((name, i) => (name, token: "t" + i.ToString("D5"))).ToDictionary(p => p.name, p => p.token);

    private static readonly Dictionary<string, string> NameOfToken = Tokens.ToDictionary(p => p.Value, p => p.Key);

    public static readonly DateTime Today = new(2026, 5, 12, 14, 0, 0);

    /// <summary>
    /// A launch at display level <paramref name="level"/>: the first one (no save record), or a later one
    /// whose first launch was <paramref name="storeDay"/> days ago and whose latest login-day offset is
    /// <paramref name="recordDay"/>.
    /// </summary>
    public static GameHost Launch(int level, bool firstSession = false, int storeDay = 0, int recordDay = 0,
        bool gate = true, MemoryPreferences? preferences = null, int[]? board = null)
    {
        preferences ??= new MemoryPreferences();
        if (!firstSession)
        {
            if (!preferences.HasKey(Constants.DATA_KEY)) preferences.SetString(Constants.DATA_KEY, JsonRecords.Serialize(new GameData()));
            preferences.SetString(Database.DATE_INITIALIZED, DateTimeText.Format(Today.AddDays(-storeDay).AddHours(-1)));
            preferences.SetString(UILogin7Day.LAST_DAY_PLAY, DateTimeText.Format(Today.AddHours(-1)));
            preferences.SetInt(UILogin7Day.DAY_ACTIVE, recordDay);
            preferences.SetInt(UILogin7Day.COUNT, recordDay + 1);
        }
        var remote = gate ? new ScriptedRemoteConfig() : new ScriptedRemoteConfig { dependencyStatus = RemoteDependencyStatus.UnavailableOther };
        var host = new GameHost(preferences, TestLevels.Everywhere(board ?? TestLevels.OneMove),
            new GameOptions { skipSplash = true, startLevel = level }, remoteConfig: remote,
            dateTime: new ManualDateTimeSource(Today), attributionTokens: Tokens);
        // The remote configuration opens the analytics gate one frame after the scene starts.
        host.Advance(0.2);
        Assert.Equal(gate, host.Remote.isServiceInitialized);
        return host;
    }

    /// <summary>The journal with every attribution token shown as the milestone it stands for.</summary>
    public static string[] Readable(this GameHost host) => host.journal.entries.Select(Readable).ToArray();

    /// <summary>As <see cref="Readable(GameHost)"/> without parameters and values: channel and name only.</summary>
    public static string[] Names(this GameHost host) => host.Readable().Select(e => e.Split(' ')[0]).ToArray();

    private static string Readable(string entry)
    {
        const string prefix = EventJournal.Attribution + ":";
        if (!entry.StartsWith(prefix, StringComparison.Ordinal)) return entry;
        var rest = entry[prefix.Length..];
        var token = rest.Split(' ')[0];
        return prefix + (NameOfToken.TryGetValue(token, out var name) ? name : "?" + token) + rest[token.Length..];
    }

    public static void AdvanceTo(this GameHost host, double time) => host.Advance(time - host.Time);
}
