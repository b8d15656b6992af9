/*
 * Drives whole games through GameHost to check what happens to the board and the saved record when
 * a level is won, restarted, given an extra stick or skipped. A test picks level files, taps
 * sticks, calls the game inside host.Act and then reads sticks, record, toasts and presentations.
 * Taps returns once its moves are done, while ClickStick leaves a move running, so tests that
 * interrupt work use ClickStick and then count frames. The last two tests use this to replace a
 * board while a move, an undo or a win is unfinished.
 */
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

public class ProgressionTests
{
    private static readonly int[] None = Array.Empty<int>();
    private static readonly GameConfig Config = SceneAssembly.BoardConfig();

    /// <summary>
    /// The record has to be in the preferences before GameHost is built, because the host picks its
    /// level from there at start. level counts from zero: level 4 plays file Lv_5.
    /// </summary>
    private static MemoryPreferences SavedAt(int level, int loopLevel)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, JsonRecords.Serialize(new GameData { level = level, loopLevel = loopLevel }));
        return prefs;
    }

    /// <summary>
    /// The shown number is level + 1 + 900 * loopLevel. After file 1000 (level 999) play wraps to
    /// level 100, not 0, so a loop repeats the 900 files 101 to 1000: level 100 in loop 1 shows 100
    /// + 1 + 900 = 1001, and level 999 in loop 1 shows 1900.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 1)]
    [InlineData(4, 0, 5, 0, 5)]
    [InlineData(998, 0, 999, 0, 999)]
    [InlineData(999, 0, 100, 1, 1000)]
    [InlineData(100, 1, 101, 1, 1001)]
    [InlineData(999, 1, 100, 2, 1900)]
    public void A_win_moves_the_record_to_the_next_file_and_the_shown_number_up_by_one(int level, int loop, int nextLevel, int nextLoop, int shown)
    {
        var content = TestLevels.With((level + 1, OneMove), (nextLevel + 1, OneRingWins));
        var host = new GameHost(SavedAt(level, loop), content);
        Assert.Equal("levels/Lv_" + (level + 1), host.Game.currentLevelPath);
        Assert.Equal(shown, host.Record.GetLevelShow());

        // The win itself advances the record; NewLevel further down loads the file the record
        // already points to.
        host.Taps(0, 1);
        Assert.Equal((nextLevel, nextLoop), (host.Record.level, host.Record.loopLevel));
        Assert.Equal(shown + 1, host.Record.GetLevelShow());

        host.Act(gm => gm.NewLevel());
        Assert.Equal("levels/Lv_" + (nextLevel + 1), host.Game.currentLevelPath);
        Assert.Equal(new[] { new[] { R }, new[] { R, R, R } }, host.Colours());
        Assert.Equal(GameState.IDLE, host.Game.gameState);
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// startLevel is the shown number, so 1000 means level 999 in loop 0, the last one before the
    /// wrap.
    /// </summary>
    [Fact]
    public void Starting_at_shown_level_1000_plays_file_1000_and_wraps_to_file_101_shown_as_1001()
    {
        var content = TestLevels.With((1000, OneMove), (101, OneRingWins));
        var host = new GameHost(content: content, options: new GameOptions { skipSplash = true, startLevel = 1000 });
        Assert.Equal("levels/Lv_1000", host.Game.currentLevelPath);

        host.Taps(0, 1);
        host.Act(gm => gm.NewLevel());

        Assert.Equal("levels/Lv_101", host.Game.currentLevelPath);
        Assert.Equal(1001, host.Record.GetLevelShow());
        Assert.Empty(host.Errors());
    }

    /// <summary>Eight sticks in two rows of four, three of them empty.</summary>
    private static readonly int[] EightSticks = Ids(
        new[] { B, R, G }, new[] { R, B, Y, R }, new[] { G, G, Y }, new[] { Y, B, R, G },
        new[] { B, Y }, None, None, None);

    [Fact]
    public void Restart_puts_every_ring_back_on_its_starting_stick_and_slot()
    {
        var host = HostSteps.Board(EightSticks);
        var start = host.Colours();
        // Positions are kept per stick and per slot, so the comparison after the restart also
        // fails for a ring of the right colour in the wrong slot.
        var rings = host.Game.sticks.Select(s => s.hops.Select(h => h.transform.position).ToArray()).ToArray();
        // Red goes from stick 1 to 5, yellow from 2 to 6, and the tap on 3 leaves its green lifted
        // while the ninth stick is added; the tap on 8 then drops it there. The restart thus has
        // moves on old and new sticks to take back.
        host.Taps(1, 5, 0, 5, 2, 6, 3);
        host.Act(gm => gm.RewardStick());
        host.Taps(8);
        Assert.NotEqual(start, host.Colours());

        host.Act(gm => gm.Restart());

        var gm = host.Game;
        Assert.Equal(start, host.Colours());
        Assert.Equal(rings, gm.sticks.Select(s => s.hops.Select(h => h.transform.position).ToArray()).ToArray());
        Assert.All(gm.sticks, s => Assert.False(s.isDone || s.isShowFinish || s.lid!.activeSelf));
        Assert.Equal((GameState.IDLE, -1, 0), (gm.gameState, gm.cacheIndexTap1, gm.turnPlay));
        Assert.Empty(gm.listHopUndo);
        Assert.Equal(Config.sizeCamOrginal, host.world.Render.mainCamera!.orthographicSize);
        Assert.Equal(0, host.Record.level);
        // Rings are counted among the scene's active roots, not through the sticks, so that one
        // left over from the old board would be noticed. The start has 3 + 4 + 3 + 4 + 2 = 16.
        int shown = host.world.Roots.Count(go => go.activeInHierarchy && go.GetComponent<HopManager>() is not null);
        Assert.Equal(start.Sum(s => s.Length), shown);
    }

    [Fact]
    public void An_extra_stick_at_the_limit_is_refused_and_nothing_is_spent()
    {
        var host = HostSteps.Board(OneFullThenEmpty(Config.maxStick));
        var places = host.Game.sticks.Select(s => s.transform.position).ToArray();

        host.Act(gm => gm.RewardStick());

        Assert.Equal(new[] { "Container Limited" }, host.toasts.messages);
        Assert.Equal(Config.maxStick, host.Game.sticks.Count);
        Assert.Equal(2, host.Record.itemAddStick);
        Assert.False(host.Game.isUseHelp);
        Assert.Equal(places, host.Game.sticks.Select(s => s.transform.position));
    }

    [Fact]
    public void An_extra_stick_on_eight_lays_out_five_and_four_zoomed_out_and_keeps_the_play_going()
    {
        var host = HostSteps.Board(EightSticks);
        // One finished move and one lifted ring: the undo entry, the turn count and the selected
        // stick 0 must all survive the new layout.
        host.Taps(1, 5, 0);
        var before = host.Colours();

        host.Act(gm => gm.RewardStick());

        var gm = host.Game;
        Assert.Equal(9, gm.sticks.Count);
        for (int i = 0; i < 9; i++)
        {
            // Both rows are centred on 1.5 spacings: sticks 0 to 4 run from -0.5 to 3.5, and
            // sticks 5 to 8 from 0 to 3 in the second row.
            var (x, z) = i < 5 ? (i - 0.5f, 0f) : (i - 5f, 1f);
            HostSteps.AssertNear(new(x * Config.distanceXStick, -0.3f, z * Config.distanceZStick), gm.sticks[i].transform.position, "stick " + i);
        }
        Assert.Equal(Config.sizeCamZoomOut, host.world.Render.mainCamera!.orthographicSize);
        Assert.Equal(1, host.Record.itemAddStick);
        Assert.True(gm.isUseHelp);
        Assert.Equal(before.Append(Array.Empty<int>()), host.Colours());
        Assert.Equal((0, 1), (gm.cacheIndexTap1, gm.turnPlay));
        Assert.Single(gm.listHopUndo);
        host.AssertRingsInPlace(liftedMayRest: true);

        host.Taps(8);
        Assert.Equal(new[] { G }, host.Colours()[8]);
        host.AssertRingsInPlace();
    }

    [Fact]
    public void Skip_wins_the_level_as_a_help_and_presents_it_at_once()
    {
        var host = HostSteps.Board(ClosesWithoutWinning);
        var sounds = host.RecordSounds();
        host.Taps(0);

        host.Act(gm => gm.SkipLevel());

        Assert.Equal(GameState.WIN, host.Game.gameState);
        Assert.Equal(1, host.Record.level);
        Assert.True(host.LevelPassedShown());
        Assert.Contains("win", sounds);
        Assert.Equal(1, host.Presentations());
        Assert.False(host.Game.isUseHelp);
        // Waiting shows that the skip left no delayed presentation behind: a second one, or a
        // second step of the record, would appear here.
        host.Advance(HostSteps.Settle);
        Assert.All(host.Game.sticks, s => Assert.False(s.isShowFinish));
        Assert.Equal(1, host.Presentations());
        Assert.Equal(1, host.Record.level);
    }

    /// <summary>
    /// What is still unfinished when a board is replaced. The first two follow a win that is
    /// already recorded; the other two belong to a game that goes on.
    /// </summary>
    public enum Pending { TheWinningRingsLanding, ThePresentationDelay, AMove, AnUndo }

    /// <summary>
    /// The move and the undo routines are reused from board to board. A restart in the middle of one
    /// must leave nothing scheduled that would step the next board's move or undo out of its pauses: the
    /// rebuilt board hands rings over frame for frame as one rebuilt with nothing pending.
    /// </summary>
    [Theory]
    [InlineData(Pending.AMove)]
    [InlineData(Pending.AnUndo)]
    public void A_board_rebuilt_during_a_move_or_an_undo_hands_rings_over_as_one_rebuilt_at_rest(Pending pending)
    {
        var board = Ids(new[] { B, R, R, R }, None, new[] { B, B, B, R });

        // Plays one script whose only variation is when the restart comes: one frame into the
        // routine, or after it has run out. The returned lines describe the new board alone.
        List<string> Trace(bool interrupt)
        {
            var host = HostSteps.Board(board);
            host.Taps(0);
            host.ClickStick(1);
            if (pending == Pending.AnUndo)
            {
                host.Advance(HostSteps.Settle);
                host.Act(gm => gm.UndoHop());
            }
            if (interrupt) host.Frames(1);
            else host.Advance(HostSteps.Settle);
            host.Act(gm => gm.Restart());

            // On the new board: three reds onto the empty stick, or one red there and its undo.
            if (pending == Pending.AMove)
            {
                host.ClickStick(0);
                host.ClickStick(1);
            }
            else
            {
                host.ClickStick(2);
                host.ClickStick(1);
                host.Act(gm => gm.UndoHop());
            }
            var trace = new List<string>();
            for (int frame = 0; frame < 12; frame++)
            {
                // Sampled before the frame is stepped, so entry 0 is the state right after the
                // clicks. Twelve frames outlast the three-ring move, which ends at frame 8.
                trace.Add(frame + ": " + string.Join(" ", host.Game.sticks.Select(s => s.hops.Count)) + (host.Game.IsHandingOver ? " handing over" : ""));
                host.Frame();
            }
            host.Advance(HostSteps.Settle);
            host.AssertRingsInPlace();
            return trace;
        }

        Assert.Equal(Trace(interrupt: false), Trace(interrupt: true));
    }


    public enum Rebuild { Restart, NewLevel, Skip }

    [Theory]
    [InlineData(Pending.TheWinningRingsLanding, Rebuild.Restart)]
    [InlineData(Pending.TheWinningRingsLanding, Rebuild.NewLevel)]
    [InlineData(Pending.TheWinningRingsLanding, Rebuild.Skip)]
    [InlineData(Pending.ThePresentationDelay, Rebuild.Restart)]
    [InlineData(Pending.ThePresentationDelay, Rebuild.NewLevel)]
    [InlineData(Pending.ThePresentationDelay, Rebuild.Skip)]
    [InlineData(Pending.AMove, Rebuild.Restart)]
    [InlineData(Pending.AMove, Rebuild.NewLevel)]
    [InlineData(Pending.AMove, Rebuild.Skip)]
    [InlineData(Pending.AnUndo, Rebuild.Restart)]
    [InlineData(Pending.AnUndo, Rebuild.NewLevel)]
    [InlineData(Pending.AnUndo, Rebuild.Skip)]
    public void Work_left_over_from_a_board_never_touches_the_next_one_nor_presents_it(Pending pending, Rebuild rebuild)
    {
        // File 1 is won by one ring (the win is recorded as it is taken) when pending work follows a win;
        // otherwise by a longer game. File 2 follows either.
        bool won = pending is Pending.TheWinningRingsLanding or Pending.ThePresentationDelay;
        var first = won ? OneRingWins : Ids(new[] { B, R, R, R }, None, new[] { B, B, B, R });
        var host = new GameHost(content: TestLevels.With((1, first), (2, OneMove)));
        switch (pending)
        {
            case Pending.TheWinningRingsLanding:
                host.Taps(0);
                host.ClickStick(1);
                host.Advance(0.1);
                break;
            case Pending.ThePresentationDelay:
                host.Taps(0);
                host.ClickStick(1);
                // By frame 30 the lid of stick 1 is showing, so the landing is over, while the
                // zero presentations asserted below show that the delay is not.
                host.Frames(30);
                Assert.True(host.Game.sticks[1].lid!.activeSelf);
                break;
            case Pending.AMove:
                host.Taps(0);
                host.ClickStick(1);
                // The three reds leave four frames apart, so after two frames just the first has
                // gone.
                host.Frames(2);
                break;
            case Pending.AnUndo:
                host.Taps(0, 1);
                host.Act(gm => gm.UndoHop());
                host.Frames(2);
                break;
        }
        Assert.Equal(0, host.Presentations());
        int level = host.Record.level;
        Assert.Equal(won ? 1 : 0, level);

        host.Act(gm =>
        {
            switch (rebuild)
            {
                case Rebuild.Restart: gm.Restart(); break;
                case Rebuild.NewLevel: gm.NewLevel(); break;
                default: gm.SkipLevel(); break;
            }
        });

        // A skip wins a level not yet won and presents it at once; a won level is not won twice. Either
        // way the level is presented once at most, and a rebuilt board never.
        bool skipped = rebuild == Rebuild.Skip;
        int presentations = skipped ? 1 : 0;
        // A skip on a won board gives 0 at this point: its pending presentation still arrives in
        // the loop below and makes the 1 that is checked after it. The record then stays at 1,
        // while a skip during a move takes it from 0 to 1.
        Assert.Equal(skipped && !won ? 1 : 0, host.Presentations());
        var rebuiltBoard = host.Colours();
        for (int frame = 0; frame < 150; frame++)
        {
            host.Frame();
            Assert.True(host.Presentations() <= presentations, "presented again at frame " + frame);
            if (!skipped) Assert.False(host.LevelPassedShown(), "the rebuilt board was presented at frame " + frame);
        }
        Assert.Equal(presentations, host.Presentations());
        Assert.Equal(skipped && !won ? level + 1 : level, host.Record.level);
        if (!skipped)
        {
            Assert.False(host.LevelPassedShown());
            Assert.Equal(rebuiltBoard, host.Colours());
            Assert.Equal(GameState.IDLE, host.Game.gameState);
            Assert.All(host.Game.sticks, s => Assert.False(s.isDone || s.lid!.activeSelf));
            // Restart replays the loaded file even when the record has moved on; NewLevel follows
            // the record. After a win they give Lv_1 and Lv_2, without one both give Lv_1.
            string file = rebuild == Rebuild.NewLevel && won ? "levels/Lv_2" : "levels/Lv_1";
            Assert.Equal(file, host.Game.currentLevelPath);
            Assert.Equal(GameManager.Decode(file == "levels/Lv_2" ? OneMove : first).data.Length, host.Game.sticks.Count);
        }
        host.AssertRingsInPlace();
        Assert.Empty(host.Errors());
    }
}
