/*
 * Checks when delayed calls run, what cancels them and how they fail. Calls are scheduled through
 * a probe's Invoke for game time, or through the world's Timers for real time, and the world is
 * then stepped in 0.02 s frames while each callback notes that it ran. A call belongs to the
 * component that scheduled it, so the tests also cancel by handle, by component and by destroying
 * the owner.
 */
namespace Vellmora.Engine.Tests.Timing;

public class DelayedCallTests
{
    [Theory]
    [InlineData(0.1f, false, 1f, false, 5)]
    [InlineData(0.1f, false, 1f, true, 5)]
    [InlineData(0.5f, false, 1f, true, 25)]
    [InlineData(0.25f, false, 1f, false, 13)]
    [InlineData(0.1f, false, 0.5f, false, 10)]
    [InlineData(0.3f, true, 0.5f, false, 15)]
    [InlineData(0.3f, true, 0f, true, 15)]
    [InlineData(2f, false, 1f, false, 100)]
    [InlineData(0f, false, 1f, false, 1)]
    public void A_delayed_call_runs_once_in_the_first_frame_at_or_after_its_due_time(float delay, bool realtime, float scale, bool scheduledInsideFrame, int frames)
    {
        var t = new TestWorld { markFrames = false };
        t.Clock.timeScale = scale;
        var p = t.Probe("T");
        var fired = new List<int>();
        int scheduledAt = -1;
        // Notes the frame of scheduling so that the expectation is a distance in frames. A delay
        // of 0.25 s spans 12.5 frames and so runs 13 frames later; 0.1 s of game time at scale 0.5
        // takes 10.
        void Schedule(Probe q)
        {
            scheduledAt = q.Frame;
            Action call = () => fired.Add(q.Frame);
            if (realtime) q.world.Timers.Schedule(q, call, delay, realtime: true);
            else q.Invoke(call, delay);
        }
        t.Step(2);
        if (scheduledInsideFrame)
        {
            p.onUpdate = q =>
            {
                // The hook runs every frame, so without this check each frame would schedule
                // another call.
                if (q.Frame == 3) Schedule(q);
            };
            t.Step();
        }
        else Schedule(p);

        // The ten extra frames would reveal a call that runs twice.
        t.Step(frames + 10);

        Assert.Equal(new[] { scheduledAt + frames }, fired);
    }

    [Fact]
    public void Game_time_calls_wait_while_time_is_stopped_and_real_time_calls_do_not()
    {
        var t = new TestWorld { markFrames = false };
        var p = t.Probe("T");
        var fired = new List<string>();
        t.Clock.timeScale = 0f;
        p.Invoke(() => fired.Add("game"), 0.1f);
        t.world.Timers.Schedule(p, () => fired.Add("real"), 0.1f, realtime: true);

        // These 20 frames are 0.4 s of real time, well past both delays, but game time stays at
        // zero.
        t.Step(20);
        Assert.Equal(new[] { "real" }, fired);

        t.Clock.timeScale = 1f;
        // The game call still has its whole 0.1 s to wait, which is five frames at scale 1.
        t.Step(5);
        Assert.Equal(new[] { "real", "game" }, fired);
    }

    [Fact]
    public void Cancel_invoke_drops_every_pending_call_of_that_component_only()
    {
        var t = new TestWorld { markFrames = false };
        var a = t.Probe("A");
        var b = t.Probe("B");
        var fired = new List<string>();
        a.Invoke(() => fired.Add("a1"), 0.1f);
        a.Invoke(() => fired.Add("a2"), 0.2f);
        b.Invoke(() => fired.Add("b"), 0.1f);
        Assert.True(a.IsInvoking());

        a.CancelInvoke();
        Assert.False(a.IsInvoking());
        Assert.True(b.IsInvoking());
        t.Step(20);

        Assert.Equal(new[] { "b" }, fired);
        Assert.False(b.IsInvoking());
    }

    [Fact]
    public void A_stale_handle_cannot_cancel_the_call_that_reuses_its_slot()
    {
        var t = new TestWorld { markFrames = false };
        var p = t.Probe("T");
        var fired = new List<string>();
        var first = p.Invoke(() => fired.Add("first"), 0.02f);
        t.Step(2);
        Assert.False(first.IsPending);

        var second = p.Invoke(() => fired.Add("second"), 0.02f);
        // The first call has already run, so this must do nothing. A handle that knew only its
        // slot would cancel the second call here.
        first.Cancel();
        Assert.True(second.IsPending);
        t.Step();

        Assert.Equal(new[] { "first", "second" }, fired);
    }

    [Fact]
    public void A_handle_cancels_its_own_call()
    {
        var t = new TestWorld();
        var p = t.Probe("T");
        bool fired = false;
        var h = p.Invoke(() => fired = true, 0.1f);

        h.Cancel();
        // Ten frames are 0.2 s, twice the delay, so a call that was still pending would have run.
        t.Step(10);

        Assert.False(fired);
        Assert.False(h.IsPending);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_the_owner_cancels_its_calls(bool destroyParent)
    {
        var t = new TestWorld();
        var parent = t.Create("Parent");
        var p = t.Probe("T", parent.transform);
        bool fired = false;
        p.Invoke(() => fired = true, 0.1f);

        // Destroying the parent must reach the calls of a component on its child as well.
        t.world.Destroy(destroyParent ? parent : p.gameObject);
        t.Step(10);

        Assert.False(fired);
    }

    [Fact]
    public void A_throwing_call_is_logged_and_the_other_calls_of_that_frame_still_run()
    {
        var t = new TestWorld();
        var p = t.Probe("T");
        var fired = new List<string>();
        p.Invoke(() => fired.Add("before"), 0.1f);
        // All three calls fall due in frame 5 and run in the order they were scheduled, so the
        // throwing one has a neighbour on each side.
        p.Invoke(() => throw new InvalidOperationException("boom in call"), 0.1f);
        p.Invoke(() => fired.Add("after"), 0.1f);

        t.Step(5);

        Assert.Equal(new[] { "before", "after" }, fired);
        Assert.Equal(1, t.world.Log.ErrorCount);
        Assert.Contains(t.log.lines, l => l.line.Contains("boom in call"));
    }

    [Fact]
    public void A_call_that_schedules_itself_again_with_no_delay_runs_once_per_frame()
    {
        var t = new TestWorld { markFrames = false };
        var p = t.Probe("T");
        var fired = new List<int>();
        void Again()
        {
            fired.Add(p.Frame);
            // A zero delay set from inside a call must wait for the next frame. Running it in the
            // same pass would record 1, 1, 1 instead of 1, 2, 3.
            if (fired.Count < 3) p.Invoke(Again, 0f);
        }
        p.Invoke(Again, 0f);

        t.Step(5);

        Assert.Equal(new[] { 1, 2, 3 }, fired);
    }
}
