using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Tests;

/// <summary>
/// Which folder of the game may use which, as docs/architecture.md states it, read from the compiled
/// types: a new use across folders fails here until the map says it and why.
/// </summary>
public class FolderRulesTests
{
    /// <summary>What each folder may use besides itself; the composition (app) and the test host may use every folder.</summary>
    public static TheoryData<string, string[]> Rules => new()
    {
        { "app", new[] { "ads", "analytics", "data", "platform", "puzzle", "startup", "ui" } },
        { "harness", new[] { "app", "ads", "analytics", "data", "doubles", "platform", "puzzle", "startup", "ui" } },
        { "puzzle", new[] { "analytics", "data", "platform", "ui" } },
        { "ui", new[] { "ads", "analytics", "data", "platform", "puzzle" } },
        { "ads", new[] { "analytics", "app", "data", "platform", "puzzle", "ui" } },
        { "analytics", new[] { "platform" } },
        { "data", new[] { "analytics", "platform", "puzzle" } },
        { "startup", new[] { "ads", "analytics", "platform" } },
        { "platform", new[] { "data", "startup" } },
        { "doubles", new[] { "platform" } },
    };

    /// <summary>
    /// Uses allowed only for the named type, because the rest of the folder must not grow them: the
    /// JSON context (made at build time for the native build) names every record it reads, the house
    /// advert is drawn in the game's palette, and the statistics count a level's result.
    /// </summary>
    private static readonly (string from, string to, string[] types)[] Narrow =
    {
        ("platform", "data", new[] { "RecordsJsonContext" }),
        ("platform", "startup", new[] { "RecordsJsonContext" }),
        ("ads", "app", new[] { "HouseAdView" }),
        ("data", "puzzle", new[] { "PlayerProfile", "Statistics" }),
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_folder_uses_only_the_folders_its_rule_names(string folder, string[] allowed)
    {
        var broken = Uses().Where(u => u.from == folder && u.to != folder && !allowed.Contains(u.to))
            .Select(u => u.fromType + " uses " + u.toType + " (" + u.to + ")").Distinct().Order().ToArray();
        Assert.Equal(Array.Empty<string>(), broken);
    }

    [Fact]
    public void The_narrow_uses_stay_with_the_types_that_need_them()
    {
        var broken = new List<string>();
        foreach (var (from, to, types) in Narrow)
            broken.AddRange(Uses().Where(u => u.from == from && u.to == to && !types.Contains(u.fromType))
                .Select(u => u.fromType + " uses " + u.toType + " (" + to + ")"));
        Assert.Equal(Array.Empty<string>(), broken.Distinct().Order().ToArray());
    }

    [Fact]
    public void Nothing_the_game_ships_uses_the_test_host_or_the_doubles()
    {
        var broken = Uses().Where(u => u.from is not ("harness" or "doubles") && u.to is "harness" or "doubles")
            .Select(u => u.fromType + " uses " + u.toType + " (" + u.to + ")").Distinct().Order().ToArray();
        Assert.Equal(Array.Empty<string>(), broken);
    }

    [Fact]
    public void The_reading_sees_the_uses_it_is_meant_to_see()
    {
        // A scan that found nothing would pass every rule: these uses exist and must be found.
        var uses = Uses().Select(u => u.fromType + " -> " + u.toType).ToHashSet();
        Assert.Contains("GameManager -> UIManager", uses);
        Assert.Contains("UIManager -> AdsManager", uses);
        Assert.Contains("SceneAssembly -> GameManager", uses);
        Assert.Contains("GameHost -> GameApp", uses);
    }

    private static List<(string from, string fromType, string to, string toType)>? uses;

    private static List<(string from, string fromType, string to, string toType)> Uses()
    {
        if (uses is not null) return uses;
        var game = typeof(GameManager).Assembly;
        var root = Path.Combine(RepoRoot(), "src", "Vellmora.Game");
        // One type a file in these two folders, so their file names say which types live there.
        var doubles = Directory.GetFiles(Path.Combine(root, "platform", "doubles"), "*.cs").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        var harness = Directory.GetFiles(Path.Combine(root, "app", "harness"), "*.cs").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        string? Folder(Type t) => t.Namespace switch
        {
            null => null,
            "Vellmora.Game.App.Scenario" => "harness",
            "Vellmora.Game.App" when harness.Contains(t.Name) => "harness",
            "Vellmora.Game.App" or "Vellmora.Game" => "app",
            "Vellmora.Game.Ads" or "Vellmora.Game.Ads.House" => "ads",
            "Vellmora.Game.Platform" when doubles.Contains(t.Name) => "doubles",
            var n => n.Substring("Vellmora.Game.".Length).ToLowerInvariant(),
        };
        var found = new List<(string, string, string, string)>();
        foreach (var type in game.GetTypes())
        {
            var from = TypeUses.Written(type);
            if (Folder(from) is not { } fromFolder) continue;
            foreach (var used in TypeUses.Of(type))
            {
                if (used.Assembly != game) continue;
                var to = TypeUses.Written(used);
                if (Folder(to) is { } toFolder) found.Add((fromFolder, from.Name, toFolder, to.Name));
            }
        }
        return uses = found;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vellmora.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
