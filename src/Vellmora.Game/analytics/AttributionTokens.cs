using Vellmora.Engine;

namespace Vellmora.Game.Analytics;

/// <summary>
/// The attribution token of each reported milestone, supplied with the build's settings. A token that
/// is not six lower-case letters or digits is left out: sent, it would credit some other event.
/// Token values are never logged, only the names they belong to.
/// </summary>
public sealed class AttributionTokens
{
    public const int TokenLength = 6;

    /// <summary>The advert revenue event sent when the accumulated revenue reaches the threshold.</summary>
    public const string RevenueThreshold = "ad_revenue_with_threshold";

    /// <summary>The level milestones sent with an attribution event, 41 in all.</summary>
    public static readonly IReadOnlyList<string> LevelMilestones = BuildLevelMilestones();

    /// <summary>Every name the settings must give a token.</summary>
    public static readonly IReadOnlyList<string> AllNames = LevelMilestones.Append(RevenueThreshold).ToArray();

    public static readonly AttributionTokens Empty = new(new Dictionary<string, string>());

    private readonly Dictionary<string, string> tokens = new(StringComparer.Ordinal);
    private readonly List<string> problems = new();
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    public AttributionTokens(IReadOnlyDictionary<string, string> byName)
    {
        foreach (var (name, token) in byName)
        {
            if (IsWellFormed(token)) tokens[name] = token;
            else problems.Add("the token of " + name + " is not " + TokenLength + " lower-case letters or digits; it is not sent");
        }
        IsConfigured = byName.Count > 0;
        if (!IsConfigured) return;
        foreach (var name in AllNames)
            if (!byName.ContainsKey(name)) problems.Add("no token is configured for " + name);
    }

    /// <summary>False when the settings give no tokens at all: attribution is simply not set up.</summary>
    public bool IsConfigured { get; }

    /// <summary>What is wrong with the configured tokens, by name; empty when all is well.</summary>
    public IReadOnlyList<string> Problems => problems;

    public int Count => tokens.Count;

    public static bool IsWellFormed(string? token) =>
        token is { Length: TokenLength } && token.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9');

    /// <summary>
    /// The token of <paramref name="name"/>; null when there is none, with one warning per name unless
    /// attribution is not set up at all.
    /// </summary>
    public string? Get(string name, Logger? log = null)
    {
        if (tokens.TryGetValue(name, out var token)) return token;
        if (IsConfigured && reportedMissing.Add(name)) log?.Warning("Attribution: no usable token for " + name + "; its events are not sent");
        return null;
    }

    private static string[] BuildLevelMilestones()
    {
        var names = new List<string>();
        foreach (var n in new[] { 4, 10, 11, 14, 30, 40, 50, 55, 60, 70 }) names.Add("play_level_" + n);
        for (int n = 1; n <= 15; n++) names.Add(FirstSessionStart(n));
        for (int n = 30; n <= 55; n += 5) names.Add(FirstSessionStart(n));
        names.AddRange(new[] { "fs_level_up_24_s1", "fs_level_up_32_s1", "fs_level_up_37_d0", "fs_level_up_46_d0" });
        foreach (var n in new[] { 5, 10, 15, 20, 25, 30 }) names.Add("fs_level_win_" + n);
        return names.ToArray();
    }

    public static string FirstSessionStart(int displayLevel) =>
        "play_level_fist_session_" + displayLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
