using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Puzzle;
using Vellmora.Levels;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

public class LevelFileTests
{
    public static TheoryData<int[], int[][]> Groups => new()
    {
        // Ten values: two sticks, the last two values ignored.
        { new[] { 0, 0, 3, 5, 5, 0, 7, 7, 9, 9 }, new[] { new[] { 5, 3, 0, 0 }, new[] { 7, 7, 0, 5 } } },
        { new[] { 0, 0, 0, 0 }, new[] { new[] { 0, 0, 0, 0 } } },
        { new[] { 1, 2, 3, 4, 12, 11, 10, 9 }, new[] { new[] { 4, 3, 2, 1 }, new[] { 9, 10, 11, 12 } } },
        { new[] { 1, 2, 3 }, Array.Empty<int[]>() },
    };

    /// <summary>
    /// Decoding reverses each group of four, so 0, 0, 3, 5 becomes 5, 3, 0, 0 with the bottom slot
    /// first. It keeps gaps as they are: 5, 0, 7, 7 becomes 7, 7, 0, 5. A last group with fewer
    /// than four values makes no stick.
    /// </summary>
    [Theory]
    [MemberData(nameof(Groups))]
    public void Each_group_of_four_lists_its_stick_from_the_top_slot_down(int[] ids, int[][] slotsBottomFirst)
    {
        var level = GameManager.Decode(ids);
        Assert.Equal(slotsBottomFirst, level.data.Select(d => d.stick).ToArray());
    }

    /// <summary>
    /// Building the board is stricter than decoding: the second group, 5, 0, 7, 7, yields only the
    /// two sevens, as the 5 lies above a gap.
    /// </summary>
    [Fact]
    public void Rings_sit_on_the_slots_below_the_first_gap_and_an_empty_stick_keeps_its_place()
    {
        var ids = new[]
        {
            0, 0, 3, 5,
            5, 0, 7, 7,
            0, 0, 0, 0,
            3, 3, 3, 5,
            0, 0, 5, 5,
            0, 0, 7, 7,
        };
        var host = HostSteps.Board(ids);

        Assert.Empty(host.Errors());
        Assert.Equal("levels/Lv_1", host.Game.currentLevelPath);
        Assert.Equal(new[] { new[] { 5, 3 }, new[] { 7, 7 }, Array.Empty<int>(), new[] { 5, 3, 3, 3 }, new[] { 5, 5 }, new[] { 7, 7 } }, host.Colours());
        // Six sticks stand three and three; the empty one is the third of the front row.
        var dX = host.Game.config.distanceXStick;
        HostSteps.AssertNear(new(2.5f * dX, -0.3f, 0), host.Game.sticks[2].transform.position, "the empty stick");
    }

    /// <summary>
    /// Pairs a file's text, or null for no file at all, with a fragment that the logged error must
    /// contain.
    /// </summary>
    public static TheoryData<string?, string> BrokenFiles
    {
        get
        {
            // These 68 zeros break two rules, too many sticks and no rings, and the error is
            // expected to name the stick count.
            var tooMany = new int[17 * 4];
            return new()
            {
                { null, "file not found" },
                { "ids: 1, 2, 3, 4", "not JSON" },
                { "{\"ids\":[1,1,1,\"x\"]}", "not an array of integers" },
                { "{\"ids\":null}", "\"ids\" is null" },
                { "{}", "no \"ids\"" },
                { Text(new[] { 1, 2 }), "no sticks" },
                { Text(Ids(new[] { R, R, R, 13 }, new[] { R })), "holds 13" },
                { Text(Ids(new[] { R, R, R, R }, new[] { -1 })), "holds -1" },
                { Text(Ids(new[] { R, R, R }, Array.Empty<int>())), "not a multiple of 4" },
                { Text(tooMany), "17 sticks" },
                { Text(new int[8]), "no rings" },
                // Allowed by the format, but no ring can go anywhere: never winnable.
                { Text(Ids(new[] { R, R, R, R })), "no move can be made from the start" },
                { Text(Ids(new[] { R, R, R, R }, new[] { 5, 5, 5, 5 })), "no move can be made from the start" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_cannot_be_played_is_logged_and_the_stand_in_board_is_played(string? text, string reason)
    {
        var content = new TableTextSource();
        if (text is not null) content.texts["levels/Lv_1"] = text;
        var host = new GameHost(content: content);

        var error = Assert.Single(host.Errors());
        Assert.Contains("levels/Lv_1", error);
        Assert.Contains(reason, error);
        Assert.Equal("", host.Game.currentLevelPath);
        var standIn = GameManager.Decode(GameManager.StandInLevel);
        // The slots are compared stick by stick, so a board that merely has the same number of
        // sticks would not pass.
        Assert.Equal(standIn.data.Select(d => d.stick), host.Game.currentLevel.data.Select(d => d.stick));
        Assert.Equal(standIn.data.Length, host.Game.sticks.Count);
        host.AssertRingsInPlace();
    }

    [Fact]
    public void A_lift_table_too_short_for_the_sticks_lifts_rings_clear_of_a_full_stick()
    {
        var host = HostSteps.Board(OneMove);
        host.Game.config.heightMoveFirst = new[] { 2.2f };
        // The shortened table is set after the first board was built, so the board has to be built
        // again for it to take effect.
        host.Act(gm => gm.Restart());

        Assert.Contains(host.log.lines, l => l.level == LogLevel.Warning && l.line.Contains("lift height"));
        // The fallback height must exceed four ring heights, or a lifted ring would pass through
        // the top of a full stick.
        Assert.True(host.Game.heightMoveFirst > 4 * host.Game.config.distanceHop);
        host.Taps(0, 1);
        Assert.Equal(GameState.WIN, host.Game.gameState);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void The_stand_in_board_is_itself_a_playable_level()
    {
        // The limits 12 and 16 agree with the broken files above, where a ring value of 13 and a
        // board of 17 sticks are refused.
        Assert.Equal("", GameManager.CheckPlayable(GameManager.StandInLevel, 12, 16));
    }

    [Fact]
    public void Winning_the_stand_in_board_moves_the_record_on_to_the_next_file()
    {
        var content = TestLevels.With((2, OneMove));
        var host = new GameHost(content: content);
        Assert.Equal("", host.Game.currentLevelPath);

        var solution = Solver.Solve(Board.FromIds(GameManager.StandInLevel));
        Assert.Equal(Verdict.Winnable, solution.Verdict);
        foreach (var move in solution.Moves)
        {
            host.ClickStick(move.From);
            host.ClickStick(move.To);
            // The wait lets the rings land before the next move, so the solver's moves are played
            // on a settled board.
            host.Advance(HostSteps.Settle);
        }

        Assert.Equal(GameState.WIN, host.Game.gameState);
        // The record counts levels from 0, so winning the first one leaves 1 and the next build
        // reads file 2.
        Assert.Equal(1, host.Record.level);
        Assert.True(host.LevelPassedShown());
        host.Act(gm => gm.NewLevel());
        Assert.Equal("levels/Lv_2", host.Game.currentLevelPath);
        Assert.Single(host.Errors());
    }
}
