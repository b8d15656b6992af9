/*
 * Covers the level file format in its two stages. TryParse reads JSON text into ids and checks
 * only its form; Validate then checks the ids against rules, returning null for no fault or a
 * message naming one. The rules come either as a stick limit or as a LevelRules value, and the
 * same ids may pass for play yet be refused for the set. Write is the inverse of TryParse.
 */
using Vellmora.Levels;

namespace Vellmora.Levels.Tests;

public class LevelFileTests
{
    /// <summary>
    /// Entry numbers in the reasons count from zero: in [1,2.5,3,4] the bad value is entry 1.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("{\"ids\":[1,2,", "not JSON")]
    [InlineData("[1,2,3,4]", "top of the file is an array")]
    [InlineData("{\"level\":[1,2,3,4]}", "no \"ids\"")]
    [InlineData("{\"ids\":\"1,2,3,4\"}", "\"ids\" is a string, not an array of integers")]
    [InlineData("{\"ids\":[1,2,\"3\",4]}", "entry 2 is a string")]
    [InlineData("{\"ids\":[1,2.5,3,4]}", "entry 1 is 2.5")]
    [InlineData("{\"ids\":[1,null,3,4]}", "entry 1 is null")]
    [InlineData("{\"ids\":[99999999999,0,0,0]}", "not a 32-bit integer")]
    public void TryParse_rejects_with_a_one_line_reason(string text, string reason)
    {
        Assert.False(LevelFile.TryParse(text, out var ids, out var error));
        // On failure the ids come back as an empty array rather than null.
        Assert.Empty(ids);
        Assert.Contains(reason, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void TryParse_reads_the_ids_and_ignores_other_members()
    {
        Assert.True(LevelFile.TryParse("{ \"name\": \"x\", \"ids\": [0, 0, 3, 5, 2, 2, 2, 1] }", out var ids, out var error));
        Assert.Equal([0, 0, 3, 5, 2, 2, 2, 1], ids);
        Assert.Equal("", error);
    }

    /// <summary>
    /// A null fault means the ids must pass. Sticks are read from their last value upwards until an
    /// empty slot, so in the BLUE1 row the first stick places one ring and the second, ending in 0,
    /// places none: one ring counted, though four are listed.
    /// </summary>
    public static TheoryData<int[], int, string?> ValidateCases => new()
    {
        { [0, 0, 3, 3, 0, 0, 3, 3, 0, 0, 0, 0], 16, null },
        { [0, 0, 3, 3, 0, 3], 16, "6 values is not a multiple of 4" },
        { [], 16, "no sticks" },
        { [0, 13, 13, 13, 0, 0, 0, 13], 16, "outside 0-12" },
        { [0, 0, 0, 0, -1, 0, 0, 0], 16, "stick 1 holds -1" },
        { [0, 1, 1, 1, 0, 0, 1, 1], 16, "BLACK has 5 rings" },
        // The 5 above the empty slot is never placed, so PINK counts 3 and BROWN none.
        { [5, 0, 10, 10, 0, 0, 0, 10], 16, "PINK has 3 rings" },
        { [0, 0, 0, 2, 2, 2, 2, 0], 16, "BLUE1 has 1 rings" },
        { new int[17 * 4], 16, "17 sticks is more than the 16" },
        { new int[3 * 4], 2, "3 sticks is more than the 2" },
    };

    [Theory]
    [MemberData(nameof(ValidateCases))]
    public void Validate_names_the_fault(int[] ids, int maxSticks, string? fault)
    {
        var result = LevelFile.Validate(ids, maxSticks);
        if (fault is null) Assert.Null(result);
        else Assert.Contains(fault, result);
    }

    /// <summary>
    /// The second column is the fault expected under the rules of play and the third under the
    /// rules of the set; null means accepted.
    /// </summary>
    public static TheoryData<int[], string?, string?> PlayableCases => new()
    {
        // The game drops a trailing remainder, as the board builder does; the set refuses it.
        { [0, 0, 3, 3, 0, 0, 3, 3, 7], null, "9 values is not a multiple of 4" },
        { [1, 2], "no sticks", "2 values is not a multiple of 4" },
        // A value in the dropped remainder is not range-checked: it never reaches the board.
        { [0, 0, 3, 3, 0, 0, 3, 3, 99], null, "9 values is not a multiple of 4" },
        // A board with no ring is nothing to play, though it breaks no rule of the set.
        { new int[8], "no rings on the board", null },
        // The game's colour table may be shorter than the library's.
        { [0, 0, 9, 9, 0, 0, 9, 9], "outside 0-8", null },
        { new int[17 * 4], "17 sticks is more than the 16", "17 sticks is more than the 16" },
    };

    [Theory]
    [MemberData(nameof(PlayableCases))]
    public void The_rules_of_play_are_lenient_where_the_board_builder_is_and_strict_where_play_needs_it(int[] ids, string? inPlay, string? inTheSet)
    {
        // With 8 colours the highest id allowed is 8, which is why the row using 9 fails here and
        // passes the set, whose range goes to 12.
        var play = LevelFile.Validate(ids, LevelRules.Playable(maxSticks: 16, colours: 8));
        var set = LevelFile.Validate(ids, LevelRules.Set);
        if (inPlay is null) Assert.Null(play);
        else Assert.Contains(inPlay, play);
        if (inTheSet is null) Assert.Null(set);
        else Assert.Contains(inTheSet, set);
    }

    [Fact]
    public void Write_is_compact_and_reads_back()
    {
        // These ids would fail Validate, since no colour has four rings. That does not matter
        // here: writing and reading deal with the form and leave the rules to Validate.
        int[] ids = [0, 0, 3, 5, 12, 11, 10, 9];
        string text = LevelFile.Write(ids);
        // The exact text matters, spaces included, because the shipped files are compared with
        // Write's output character by character.
        Assert.Equal("{\"ids\":[0,0,3,5,12,11,10,9]}", text);
        Assert.True(LevelFile.TryParse(text, out var back, out _));
        Assert.Equal(ids, back);
    }
}
