/*
 * Checks the order of one FrameStep frame: input is delivered, the world runs between the
 * observer's two frame hooks, then the picture is presented. A single Recorder stands in for
 * input, presenter and observer and writes to the TestWorld's journal, so the calls of all three
 * roles form one sequence that a test compares whole. Its public fields steer the next frame and
 * are set before Run.
 */
using System.Numerics;

namespace Vellmora.Engine.Tests.Core;

public class FrameStepTests
{
    /// <summary>Writes every hook it hears, and what the world had seen by then.</summary>
    private sealed class Recorder(Journal journal) : IFrameInput, IFramePresenter, IFrameObserver
    {
        public Vector2? clickToDeliver;
        public bool quitAfterFrame;
        public bool presents = true;

        public void Deliver(World world)
        {
            journal.Add("deliver");
            if (clickToDeliver is { } c) world.Input.QueueClick(c);
            // Cleared once queued, so a click set once reaches one frame only and the second
            // frame's journal has no "click routed".
            clickToDeliver = null;
        }

        /// <summary>
        /// The clock has not counted the coming frame yet: at count 0 this writes "before frame 1",
        /// matching the later "after frame 1".
        /// </summary>
        public void BeforeFrame(World world) => journal.Add("before frame " + (world.Clock.frameCount + 1));

        public void AfterFrame(World world)
        {
            journal.Add("after frame " + world.Clock.frameCount);
            if (quitAfterFrame) world.Quit();
        }

        public void BeforePresent(World world) => journal.Add("before present");

        public bool PresentIfNeeded(World world)
        {
            journal.Add("present");
            return presents;
        }

        public void AfterPresent(World world, bool presented) => journal.Add("after present " + presented);
    }

    [Fact]
    public void A_frame_delivers_input_then_runs_the_world_then_presents_and_every_observer_hears_it()
    {
        var t = new TestWorld { markFrames = false };
        var r = new Recorder(t.journal);
        var clicks = new List<Vector2>();
        t.world.Input.Clicked += (pixel, _) =>
        {
            clicks.Add(pixel);
            t.journal.Add("click routed");
        };
        var step = new FrameStep(t.world, r, r, r);
        r.clickToDeliver = new Vector2(3, 4);

        Assert.True(step.Run(t.source, TestWorld.Dt));
        // Run hands back the presenter's answer, so this frame returns false although the world
        // ran and Frames still counts it.
        r.presents = false;
        Assert.False(step.Run(t.source, TestWorld.Dt));

        Assert.Equal(new[]
        {
            "deliver", "before frame 1", "click routed", "after frame 1", "before present", "present", "after present True",
            "deliver", "before frame 2", "after frame 2", "before present", "present", "after present False",
        }, t.journal.lines);
        Assert.Equal(new[] { new Vector2(3, 4) }, clicks);
        Assert.Equal(2, step.Frames);
        Assert.Equal(2 * TestWorld.Dt, t.source.RealSeconds, 9);
    }

    [Fact]
    public void A_world_that_quits_in_its_frame_is_not_drawn_again()
    {
        var t = new TestWorld { markFrames = false };
        var r = new Recorder(t.journal) { quitAfterFrame = true };
        var step = new FrameStep(t.world, r, r, r);

        // The presenter would answer true here, so false can only come from the quit, which also
        // skips all three present hooks.
        Assert.False(step.Run(TestWorld.Dt));

        Assert.Equal(new[] { "deliver", "before frame 1", "after frame 1" }, t.journal.lines);
    }

    [Fact]
    public void Time_spent_away_is_carried_by_the_next_frame_while_the_clock_moves_one_step()
    {
        var t = new TestWorld { markFrames = false };
        var step = new FrameStep(t.world);

        // The extra half second reaches the world's unscaled time but not the source, which moves
        // by Dt alone.
        step.Run(t.source, TestWorld.Dt, extraSeconds: 0.5);

        Assert.Equal(TestWorld.Dt, t.source.RealSeconds, 9);
        Assert.Equal(TestWorld.Dt + 0.5, t.Clock.unscaledTime, 9);
    }
}
