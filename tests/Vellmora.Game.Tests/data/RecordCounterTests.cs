/*
 * Takes the integer counters of GameData to both ends of their range by two routes. Some tests set
 * a field by reflection and call RecordRepair.Mend or a setter of the store; others plant a stored
 * JSON record and launch a GameHost on it, so that the value goes through loading. Counters are
 * named by text that must match a public field of GameData exactly. Loading mends a negative
 * counter to 0, while the setters let a balance pass below zero and hold it at the int limits.
 */
using System.Text.Json.Nodes;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Tests;

/// <summary>The record's counters: none is loaded below zero, and none wraps at the top of its range.</summary>
public class RecordCounterTests
{
    private static GameHost Launch(IPreferences prefs) => new(prefs, TestLevels.Everywhere(TestLevels.OneMove));

    private static MemoryPreferences Stored(string field, int value)
    {
        // Changing one field of a whole serialized record keeps "level" in the text; without it
        // the loader would put the text aside instead of reading it.
        var node = JsonNode.Parse(JsonRecords.Serialize(new GameData { level = 3, diamond = 340 }))!.AsObject();
        node[field] = value;
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, node.ToJsonString());
        return prefs;
    }

    public static TheoryData<string> Counters => new()
    {
        "diamond", "itemRollBack", "itemAddStick", "timePlay", "countFullAds", "countRewardAds", "countSession", "dayActive",
    };

    // Each counter on its own, so a mend that skips one field shows as that row.
    [Theory]
    [MemberData(nameof(Counters))]
    public void A_negative_counter_is_mended_to_0_naming_only_that_field(string field)
    {
        var record = new GameData { diamond = 340, itemRollBack = 2, itemAddStick = 2, timePlay = 60, countSession = 4 };
        var member = typeof(GameData).GetField(field)!;
        member.SetValue(record, -7);
        // A snapshot of the other int fields, taken before the mend, so that a change to any of
        // them shows afterwards.
        var before = typeof(GameData).GetFields().Where(f => f.Name != field && f.FieldType == typeof(int)).ToDictionary(f => f.Name, f => f.GetValue(record));
        var warnings = new List<string>();

        Assert.Equal(1, RecordRepair.Mend(record, warnings.Add));

        Assert.Equal(0, member.GetValue(record));
        Assert.Equal("Saved record: " + field + " -7 is negative; using 0", Assert.Single(warnings));
        Assert.All(before, kv => Assert.Equal(kv.Value, typeof(GameData).GetField(kv.Key)!.GetValue(record)));
    }

    // A balance edited below zero would leave the player owing gems they never had.
    [Fact]
    public void A_stored_negative_gem_balance_loads_as_0_with_a_warning()
    {
        var host = Launch(Stored("diamond", -500));
        Assert.Equal(0, host.Record.diamond);
        Assert.Contains(host.log.lines, l => l.level == LogLevel.Warning && l.line == "Saved record: diamond -500 is negative; using 0");
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// The columns are field, start, amount and expected value. int.MaxValue - 5 plus 20 would pass
    /// the top by 15 and stays at int.MaxValue, while 3 - 5 gives a plain -2, since zero is no
    /// floor here.
    /// </summary>
    public static TheoryData<string, int, int, int> Additions => new()
    {
        { "diamond", int.MaxValue, 1, int.MaxValue },
        { "diamond", int.MaxValue - 5, 20, int.MaxValue },
        { "diamond", int.MinValue + 1, -3, int.MinValue },
        { "diamond", 3, -5, -2 },
        { "itemRollBack", int.MaxValue, 1, int.MaxValue },
        { "itemAddStick", int.MaxValue, 2, int.MaxValue },
    };

    // A counter at the top of its range stays there: wrapped, a rich player would read as deep in debt.
    [Theory]
    [MemberData(nameof(Additions))]
    public void The_counted_setters_hold_at_the_ends_of_the_range(string field, int start, int amount, int expected)
    {
        var host = Launch(new MemoryPreferences());
        var member = typeof(GameData).GetField(field)!;
        member.SetValue(host.Record, start);
        // A name without an arm of its own falls through to SetItemAddStick, so a new counter in
        // the table needs one added here.
        Action<int> add = field switch
        {
            "diamond" => host.Store.SetDiamond,
            "itemRollBack" => host.Store.SetItemRollBack,
            _ => host.Store.SetItemAddStick,
        };
        add(amount);
        Assert.Equal(expected, member.GetValue(host.Record));
    }

    [Fact]
    public void A_session_counted_at_the_top_of_the_range_stays_there()
    {
        var host = Launch(Stored("countSession", int.MaxValue));
        // Playing past MinEngageDuration gets the session counted. isSessionRecorded shows that
        // the count took place, so the unchanged int.MaxValue comes from the cap and not from a
        // count that was skipped.
        host.Advance(SceneAssembly.MinEngageDuration + 1);
        Assert.True(host.world.GetInstance<DataManager>()!.isSessionRecorded);
        Assert.Equal(int.MaxValue, host.Record.countSession);
        Assert.Empty(host.Errors());
    }
}
