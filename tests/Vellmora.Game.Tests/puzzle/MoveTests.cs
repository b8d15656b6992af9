/*
 * Plays small hand-made boards through the real game and checks what taps do to the rings, the
 * undo list, the turn count, closed sticks, lids and the win. Each test builds a host from a
 * board, taps sticks, runs the clock and reads the game's state back. Taps is used where only the
 * settled result matters, while ClickStick followed by Frame or Frames is used where the exact
 * frame matters. A frame is 0.02 s, so the frame numbers here follow from the game's lift, pause,
 * flight and lid times and must be worked out again if one of those changes.
 */
using Vellmora.Game.App;
using Vellmora.Game.Puzzle;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

public class MoveTests
{
    /// <summary>
    /// An empty stick in a board literal.
    /// </summary>
    private static readonly int[] None = Array.Empty<int>();

    /// <summary>
    /// Sticks are listed bottom to top, so the last colour is the ring a tap lifts. A lifted value
    /// of -1 means no ring is up, and undo holds the entries expected to be left after the last
    /// tap.
    /// </summary>
    public sealed record TapCase(string name, int[][] board, int[] taps, int[][] after, int lifted, (int start, int end, int count)[] undo, int turns)
    {
        /// <summary>
        /// Replaces the record's generated text, so a failing case is reported by its name.
        /// </summary>
        public override string ToString() => name;
    }

    /// <summary>
    /// Only a tap pair that moves rings adds a turn; putting a ring back costs none and leaves no
    /// undo entry. A move that closes its target counts as a turn but leaves the undo list empty,
    /// as in the last two cases. A lifted ring still belongs to its stick, so the closed-stick case
    /// expects all three blues on stick 2.
    /// </summary>
    public static TheoryData<TapCase> TapCases => new()
    {
        new("three reds onto an empty stick",
            new[] { new[] { B, R, R, R }, None, new[] { B, B, B, R } }, new[] { 0, 1 },
            new[] { new[] { B }, new[] { R, R, R }, new[] { B, B, B, R } }, -1, new[] { (0, 1, 3) }, 1),
        new("one free slot takes one ring of the run",
            new[] { new[] { B, R, R, R }, new[] { B, B, R }, new[] { B } }, new[] { 0, 1 },
            new[] { new[] { B, R, R }, new[] { B, B, R, R }, new[] { B } }, -1, new[] { (0, 1, 1) }, 1),
        new("a top of another colour puts the ring back",
            new[] { new[] { B, R, R, R }, new[] { R, B }, new[] { B, B } }, new[] { 0, 1 },
            new[] { new[] { B, R, R, R }, new[] { R, B }, new[] { B, B } }, -1, Array.Empty<(int, int, int)>(), 0),
        new("tapping the source again puts the ring back",
            new[] { new[] { B, R, R, R }, None, new[] { B, B, B, R } }, new[] { 0, 0 },
            new[] { new[] { B, R, R, R }, None, new[] { B, B, B, R } }, -1, Array.Empty<(int, int, int)>(), 0),
        new("a full stick puts the ring back",
            new[] { new[] { G, R, R, R }, new[] { B, B, B, B }, new[] { G, G, G, R } }, new[] { 0, 1 },
            new[] { new[] { G, R, R, R }, new[] { B, B, B, B }, new[] { G, G, G, R } }, -1, Array.Empty<(int, int, int)>(), 0),
        new("a full stick with the lifted colour on top puts the ring back",
            new[] { new[] { G, R, R, R }, new[] { B, B, B, R }, new[] { G, G, G, B } }, new[] { 0, 1 },
            new[] { new[] { G, R, R, R }, new[] { B, B, B, R }, new[] { G, G, G, B } }, -1, Array.Empty<(int, int, int)>(), 0),
        new("an empty stick with nothing lifted does nothing",
            new[] { new[] { B, R, R, R }, None, new[] { B, B, B, R } }, new[] { 1 },
            new[] { new[] { B, R, R, R }, None, new[] { B, B, B, R } }, -1, Array.Empty<(int, int, int)>(), 0),
        new("a closed stick leaves the ring lifted",
            new[] { new[] { B, R, R, R }, new[] { R }, new[] { B, B, B }, None }, new[] { 0, 1, 2, 1 },
            new[] { new[] { B }, new[] { R, R, R, R }, new[] { B, B, B }, None }, 2, Array.Empty<(int, int, int)>(), 1),
        new("a full single-coloured stick from the file is open and gives rings away",
            new[] { new[] { R, R, R, R }, None, new[] { B, B, B, B } }, new[] { 0, 1 },
            new[] { None, new[] { R, R, R, R }, new[] { B, B, B, B } }, -1, Array.Empty<(int, int, int)>(), 1),
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void Taps_lift_move_or_put_back_by_the_move_rule(TapCase c)
    {
        var host = HostSteps.Board(Ids(c.board));
        host.Taps(c.taps);

        var gm = host.Game;
        Assert.Equal(c.after, host.Colours());
        Assert.Equal(c.lifted, gm.cacheIndexTap1);
        // Compared as plain tuples and in order, so an extra, missing or differently sized entry
        // fails the case.
        Assert.Equal(c.undo, gm.listHopUndo.Select(u => (u.start, u.end, u.count)));
        Assert.Equal(c.turns, gm.turnPlay);
        Assert.NotEqual(GameState.WIN, gm.gameState);
        host.AssertRingsInPlace();
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Three_reds_onto_one_red_close_it_at_a_lift_end_and_the_lid_falls_with_the_next_landing()
    {
        var host = HostSteps.Board(ClosesWithoutWinning);
        host.Taps(0);
        var target = host.Game.sticks[1];
        var lid = target.lid!;
        // A bare click, so that the frames after it can be stepped one at a time.
        host.ClickStick(1);

        // The first ring's own closing test, run as it is taken, still sees two rings. The third ring is
        // taken 0.08 s in, so the second ring's lift end (0.15 s, the eighth frame) is the first test
        // that finds the stick full.
        for (int frame = 1; frame <= 7; frame++)
        {
            host.Frame();
            Assert.False(target.isDone, "closed at frame " + frame);
            // The move can be undone until the stick closes; closing then empties the list.
            Assert.Single(host.Game.listHopUndo);
        }
        host.Frame();
        Assert.True(target.isDone);
        Assert.Empty(host.Game.listHopUndo);

        // The first ring lands at frame 24 (flight 0.22 s, drop 0.25 s): the first landing after the close.
        for (int frame = 9; frame <= 23; frame++)
        {
            host.Frame();
            Assert.False(lid.activeSelf, "lid shown at frame " + frame);
        }
        host.Frame();
        Assert.True(lid.activeSelf);
        Assert.True(target.isShowFinish);

        // The height at which the lid rests on four rings.
        float closed = host.Game.config.distanceHop * 4 - 0.23f;
        // 0.35 s is 17.5 frames, so the lid is still above its rest after 17 frames and reaches it
        // on the 18th.
        host.Frames(17);
        Assert.True(lid.transform.position.Y > closed + 1e-3f, "the lid fall takes 0.35 s");
        host.Frame();
        Assert.Equal(closed, lid.transform.position.Y, 4);
        Assert.NotEqual(GameState.WIN, host.Game.gameState);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_first_two_rings_leave_together_and_each_later_ring_one_pause_after_the_one_before(int k)
    {
        // The source has k reds on top of 4 - k blues and the bank holds the rest, so each colour
        // has four rings. For k = 1 that is B B B R and R R R B; for k = 4 the source is all red
        // and the bank all blue.
        var source = new int[4];
        for (int j = 0; j < 4; j++) source[j] = j < 4 - k ? B : R;
        var bank = new int[4];
        for (int j = 0; j < 4; j++) bank[j] = j < 4 - k ? R : B;
        var host = HostSteps.Board(Ids(source, None, bank));
        host.Taps(0);
        // The top k rings in the order they leave, copied before the click because the move takes
        // them off the source.
        var rings = host.Game.sticks[0].hops.AsEnumerable().Reverse().Take(k).ToArray();
        var target = host.Game.sticks[1];

        host.ClickStick(1);
        // Ring m (counted from 1) is taken at frame 0 when m ≤ 2, else at frame (m − 2) × 4 (0.08 s a pause).
        int Taken(int m) => m <= 2 ? 0 : (m - 2) * 4;
        // One pause of four frames follows each ring after the first. With k = 1 the move is over
        // within the click itself; with k = 4 the last ring is taken at frame 8 and the move ends
        // at frame 12.
        int end = (k - 1) * 4;
        for (int frame = 0; frame <= end + 1; frame++)
        {
            // Frame 0 is the state straight after the click, before the clock has run.
            if (frame > 0) host.Frame();
            for (int m = 1; m <= k; m++)
                Assert.Equal(frame >= Taken(m), target.hops.Contains(rings[m - 1]));
            // The move names its source until its last pause is over.
            Assert.Equal(frame < end ? 0 : -1, host.Game.cacheIndexTap1);
            Assert.Equal(frame < end, host.Game.IsHandingOver);
        }

        host.Advance(HostSteps.Settle);
        Assert.Equal(k, target.hops.Count);
        host.AssertRingsInPlace();
    }

    [Fact]
    public void The_winning_move_is_recorded_at_its_closing_test_and_presented_half_a_second_after_the_lid_drops()
    {
        var host = HostSteps.Board(OneMove);
        var sounds = host.RecordSounds();
        host.Taps(0);
        host.ClickStick(1);
        Assert.Equal(0, host.Record.level);

        host.Frames(7);
        Assert.NotEqual(GameState.WIN, host.Game.gameState);
        host.Frame();
        // Frame 8: the stick closes and the level is won, with two rings still in the air.
        Assert.Equal(GameState.WIN, host.Game.gameState);
        Assert.Equal(1, host.Record.level);
        // Motions are still running, so the win did not wait for them.
        Assert.True(host.world.Tweens.ActiveCount > 0);

        // Frames 9 to 23; the first landing, which drops the lid, comes on the next one.
        host.Frames(15);
        Assert.False(host.Game.sticks[1].lid!.activeSelf);
        host.Frame();
        Assert.True(host.Game.sticks[1].lid!.activeSelf);

        // The lid dropped at frame 24; the presentation is due 0.5 s (25 frames) later.
        host.Frames(24);
        Assert.False(host.LevelPassedShown());
        Assert.DoesNotContain("win", sounds);
        Assert.Equal(0, host.Presentations());
        host.Frame();
        Assert.True(host.LevelPassedShown());
        Assert.Contains("win", sounds);
        Assert.Equal(1, host.Presentations());

        // Running on past the end shows that the win is neither presented nor recorded a second
        // time.
        host.Advance(HostSteps.Settle);
        Assert.Equal(1, host.Presentations());
        Assert.Equal(1, host.Record.level);
    }

    [Fact]
    public void Clicks_on_the_first_level_step_the_guide_even_when_the_move_rule_ignores_them()
    {
        var host = HostSteps.Board(ClosesWithoutWinning);
        var ui = host.Ui;
        // The steps are compared with this starting count, not with zero.
        int steps = ui.guideSteps;

        host.ClickStick(3);        // empty stick, nothing lifted: ignored
        host.ClickStick(0);        // lift
        host.ClickStick(2);        // other colour: put back
        Assert.Equal(steps + 3, ui.guideSteps);

        host.Taps(0, 1);           // closes stick 1
        host.ClickStick(1);        // closed: ignored
        Assert.Equal(steps + 6, ui.guideSteps);

        // This block, unlike a tap the move rule ignores, stops the click before it reaches the
        // guide.
        host.Game.canClickHop = false;
        host.ClickStick(0);
        Assert.Equal(steps + 6, ui.guideSteps);
    }

    [Fact]
    public void Later_levels_do_not_step_the_guide()
    {
        var prefs = new Platform.MemoryPreferences();
        // The record counts levels from zero, so level 1 plays file 2. It is stored before the
        // host is built, so the game starts there.
        prefs.SetString(Constants.DATA_KEY, "{\"level\":1}");
        var host = new GameHost(prefs, TestLevels.With((2, ClosesWithoutWinning)));
        host.Taps(0, 1);
        Assert.Equal(0, host.Ui.guideSteps);
    }

    [Fact]
    public void While_clicks_are_blocked_a_lifted_ring_stays_lifted_and_nothing_moves()
    {
        var host = HostSteps.Board(ClosesWithoutWinning);
        host.Taps(0);
        host.Game.canClickHop = false;
        // Unblocked, these would be a legal target, an empty stick and the source itself, so each
        // could have moved the ring or put it back.
        host.Taps(1, 3, 0);

        Assert.Equal(0, host.Game.cacheIndexTap1);
        Assert.Equal(new[] { new[] { B, R, R, R }, new[] { R }, new[] { B, B, B }, None }, host.Colours());
        host.AssertRingsInPlace();

        // The lift outlived the block: a single tap on the empty stick is enough to move the three
        // reds.
        host.Game.canClickHop = true;
        host.Taps(3);
        Assert.Equal(new[] { new[] { B }, new[] { R }, new[] { B, B, B }, new[] { R, R, R } }, host.Colours());
    }

    [Fact]
    public void A_ring_lifted_while_it_is_still_flying_in_rises_above_its_new_stick()
    {
        var host = HostSteps.Board(Ids(new[] { B, B, B, R }, None, new[] { R, R, R, B }));
        host.Taps(0);
        // A single-ring move ends within the click, so the next tap on stick 1 is a new lift and
        // is not queued. The ring already belongs to stick 1 although it is still in the air.
        host.ClickStick(1);       // one red leaves for the empty stick
        host.Frames(5);           // mid-flight, between the two sticks
        host.ClickStick(1);       // lift it again from where it is going
        host.Advance(HostSteps.Settle);

        Assert.Equal(1, host.Game.cacheIndexTap1);
        host.AssertRingsInPlace();
        host.Taps(1);             // and put it back
        host.AssertRingsInPlace();
    }

    [Fact]
    public void Taking_a_ring_from_a_stick_before_its_closing_test_has_run_still_closes_it_and_wins()
    {
        // Two reds onto two reds: the routine ends after one pause (frame 4) but the closing test waits for
        // the second ring's lift to end (frame 8). A tap on the target queued during the move replays at
        // frame 5, inside that window.
        var host = HostSteps.Board(Ids(new[] { R, R }, new[] { R, R }));
        // Red is the only colour on the board, so closing stick 1 wins the level.
        host.Taps(0);
        host.ClickStick(1);
        host.Frame();
        // One frame into the move, which lasts four, so this tap is held back until the move is
        // over.
        host.ClickStick(1);
        host.Advance(HostSteps.Settle);
        // A second tap on the same stick puts back a ring that is still lifted.
        host.ClickStick(1);
        host.Advance(HostSteps.Settle);

        Assert.True(host.Game.sticks[1].isDone);
        Assert.Equal(GameState.WIN, host.Game.gameState);
        Assert.Equal(1, host.Record.level);
        Assert.True(host.LevelPassedShown());
        host.AssertRingsInPlace();
    }
}
