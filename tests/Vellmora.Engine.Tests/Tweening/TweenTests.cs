/*
 * Runs the tween engine through TestWorld in frames of 0.02 s, so a duration converts to an exact
 * frame count: 0.1 s is five frames. Most tests start a tween, step part or all of its duration,
 * then check the transform, the callbacks and the handle. End positions are mostly compared
 * without tolerance, because a tween must land on its target itself and not merely close to it.
 * The rest cover ending a tween early, by handle, by target or by destroying its object, and
 * callbacks that start further tweens.
 */
using System.Numerics;
using CsCheck;

namespace Vellmora.Engine.Tests.Tweening;

public class TweenTests
{
    public enum Kind
    {
        Move,
        MoveX,
        MoveY,
        MoveZ,
        Scale,
        AnchorPos,
    }

    /// <summary>
    /// Sets the start value, starts one tween of the given kind and returns a reader for the
    /// animated value along with the value it must end on. The reader gives every kind as a
    /// Vector3, so the tests can treat them alike.
    /// </summary>
    private static (TweenHandle handle, Func<Vector3> read, Vector3 expected) Begin(TestWorld t, Kind kind, Vector3 start, Vector3 to, float duration)
    {
        var go = t.Create("T");
        var tr = go.transform;
        var tweens = t.world.Tweens;
        switch (kind)
        {
            case Kind.Scale:
                tr.localScale = start;
                return (tweens.Scale(tr, to, duration), () => tr.localScale, to);
            case Kind.AnchorPos:
                {
                    // An anchored position has two axes, so the reader and the expected value both
                    // use 0 for Z. A test that computes points in between must flatten its start
                    // value the same way.
                    var rect = go.AddComponent<RectElement>();
                    rect.anchoredPosition = new Vector2(start.X, start.Y);
                    return (tweens.AnchorPos(rect, new Vector2(to.X, to.Y), duration),
                        () => new Vector3(rect.anchoredPosition, 0), new Vector3(to.X, to.Y, 0));
                }
            default:
                tr.position = start;
                var handle = kind switch
                {
                    Kind.Move => tweens.Move(tr, to, duration),
                    Kind.MoveX => tweens.MoveX(tr, to.X, duration),
                    Kind.MoveY => tweens.MoveY(tr, to.Y, duration),
                    _ => tweens.MoveZ(tr, to.Z, duration),
                };
                // A single-axis move must leave the other two axes at their start values, so the
                // expected end takes just one component from the target.
                var expected = kind switch
                {
                    Kind.Move => to,
                    Kind.MoveX => start with { X = to.X },
                    Kind.MoveY => start with { Y = to.Y },
                    _ => start with { Z = to.Z },
                };
                return (handle, () => tr.position, expected);
        }
    }

    public static TheoryData<Kind> Kinds()
    {
        var data = new TheoryData<Kind>();
        // A new Kind joins the theories by itself, but Begin treats an unknown one as MoveZ until
        // it gets its own case.
        foreach (var k in Enum.GetValues<Kind>()) data.Add(k);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_tween_follows_out_quad_by_default_and_lands_exactly_on_its_target(Kind kind)
    {
        var t = new TestWorld();
        var start = new Vector3(0.1f, -2.3f, 0.7f);
        var to = new Vector3(1.3f, 0.3f, -4.9f);
        var (handle, read, expected) = Begin(t, kind, start, to, 0.2f);

        t.Step(5);
        var half = read();
        var startOnAxes = kind is Kind.AnchorPos ? start with { Z = 0 } : start;
        // Five of ten frames is half the time, and out-quad gives 1 - (1 - 0.5)² = 0.75 of the
        // way. On X that is 0.1 + 1.2 * 0.75 = 1.0.
        var halfway = startOnAxes + (expected - startOnAxes) * 0.75f;
        Assert.Equal(halfway.X, half.X, 4);
        Assert.Equal(halfway.Y, half.Y, 4);
        Assert.Equal(halfway.Z, half.Z, 4);

        t.Step(5);
        // Exact equality demands that the last frame yields the target itself; start plus the full
        // difference can miss it by a rounding error in floats.
        Assert.Equal(expected, read());
        Assert.False(handle.IsActive);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Any_tween_lands_exactly_on_its_target(Kind kind)
    {
        var coordinate = Gen.Float[-50f, 50f];
        var vector = Gen.Select(coordinate, coordinate, coordinate, (x, y, z) => new Vector3(x, y, z));
        // Random ends and durations of 1 to 40 frames look for rounding cases that fixed numbers
        // would miss. A false result fails the sample. Each sample builds its own world, as
        // CsCheck can run samples on several threads.
        Gen.Select(vector, vector, Gen.Int[1, 40]).Sample((start, to, frames) =>
        {
            var t = new TestWorld { markFrames = false };
            var (_, read, expected) = Begin(t, kind, start, to, frames * 0.02f);
            t.Step(frames);
            return read() == expected;
        }, iter: 200);
    }

    [Fact]
    public void Eases_can_be_chosen_per_tween()
    {
        var t = new TestWorld();
        var tr = t.Create("T").transform;
        // Linear gives 0.5 after half the second, where the default ease would already be at 0.75,
        // so the check tells the two apart.
        t.world.Tweens.MoveX(tr, 1f, 1f).SetEase(Ease.Linear);
        t.Step(25);
        Assert.Equal(0.5f, tr.position.X, 4);
    }

    /// <summary>
    /// A move whose ends are carried elsewhere halfway goes on between the new ends on the same clock
    /// and ease, and lands on the new end; moves along one axis and other transforms' moves keep theirs.
    /// </summary>
    [Fact]
    public void Remapped_moves_go_on_between_their_new_ends()
    {
        var t = new TestWorld();
        var tr = t.Create("T").transform;
        var other = t.Create("U").transform;
        t.world.Tweens.Move(tr, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        t.world.Tweens.Move(other, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        t.Step(25);
        var shift = new Vector3(0, 0, 5);
        // Both ends must be mapped, not just the target: with only the target shifted, Z would be
        // about 2.6 a frame later instead of 5. The count of 1 shows that the other transform's
        // move was not included.
        Assert.Equal(1, t.world.Tweens.Remap(tr, p => p + shift));
        // Frame 26 is 0.52 s into the move, hence 5.2 on X. A clock restarted by the remap would
        // put X elsewhere.
        t.Step(1);
        // Just past halfway, between the shifted ends.
        Assert.Equal(5.2f, tr.position.X, 3);
        Assert.Equal(5f, tr.position.Z, 3);
        t.Step(30);
        Assert.Equal(new Vector3(10, 0, 5), tr.position);
        Assert.Equal(new Vector3(10, 0, 0), other.position);
    }

    public static TheoryData<float, bool> Durations()
    {
        var data = new TheoryData<float, bool>();
        foreach (var d in new[] { 0.02f, 0.1f, 0.3f, 0.5f, 1f, 2f, 3.3f, 10f })
        {
            data.Add(d, false);
            data.Add(d, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Durations))]
    public void The_completion_callback_runs_once_in_the_frame_the_duration_elapses(float duration, bool startedInsideFrame)
    {
        // The same rule as a wait of the same length: started at frame F, a 0.1 s tween ends at F+5.
        var t = new TestWorld { markFrames = false };
        var p = t.Probe("T");
        var done = new List<int>();
        int startedAt = -1;
        void Begin(Probe q)
        {
            startedAt = q.Frame;
            q.world.Tweens.MoveX(q.transform, 5f, duration).OnComplete(() => done.Add(q.Frame));
        }
        t.Step(2);
        if (startedInsideFrame)
        {
            // Two frames have run, so the next is frame 3 and the tween starts during its Update.
            // The frame it starts in must not count towards its duration: 3.3 s is 165 frames, so
            // the callback is due in frame 168.
            p.onUpdate = q =>
            {
                if (q.Frame == 3) Begin(q);
            };
            t.Step();
        }
        else Begin(p);
        // Rounds because the float quotient can fall just under a whole number, which a plain cast
        // would cut to one frame too few.
        int frames = (int)MathF.Round(duration / 0.02f);

        // The ten extra frames would expose a callback that runs late or a second time.
        t.Step(frames + 10);

        Assert.Equal(new[] { startedAt + frames }, done);
    }

    [Fact]
    public void Kill_stops_where_the_tween_is_without_calling_back_and_kill_with_complete_jumps_to_the_end_once()
    {
        var t = new TestWorld();
        var a = t.Create("A").transform;
        var b = t.Create("B").transform;
        int calls = 0;
        // The callbacks add different amounts, so a total of 1 proves that only b's ran; a's would
        // have added 10.
        var ha = t.world.Tweens.MoveX(a, 1f, 0.2f).OnComplete(() => calls += 10);
        var hb = t.world.Tweens.MoveX(b, 1f, 0.2f).OnComplete(() => calls++);
        t.Step(5);
        float stoppedAt = a.position.X;

        ha.Kill();
        hb.Kill(complete: true);
        Assert.Equal(1f, b.position.X);
        Assert.Equal(1, calls);
        // The tween has already ended, so completing it again through the same handle must not
        // call back a second time.
        hb.Kill(complete: true);
        t.Step(10);

        Assert.Equal(1, calls);
        Assert.Equal(stoppedAt, a.position.X);
        Assert.InRange(stoppedAt, 0.1f, 0.9f);
        Assert.False(ha.IsActive);
        Assert.Equal(0, t.world.Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_by_target_ends_only_that_targets_tweens_without_callbacks()
    {
        var t = new TestWorld();
        var a = t.Create("A").transform;
        var b = t.Create("B").transform;
        var called = new List<string>();
        t.world.Tweens.MoveX(a, 1f, 0.1f).OnComplete(() => called.Add("a move"));
        t.world.Tweens.Scale(a, Vector3.Zero, 0.1f).OnComplete(() => called.Add("a scale"));
        t.world.Tweens.MoveX(b, 1f, 0.1f).OnComplete(() => called.Add("b"));

        // The move and the scale share the transform as their target, which makes two. No frame
        // has run yet, so a must still be at zero afterwards: killing by target does not jump to
        // the end.
        Assert.Equal(2, t.world.Tweens.Kill(a));
        Assert.False(t.world.Tweens.IsTweening(a));
        Assert.True(t.world.Tweens.IsTweening(b));
        t.Step(10);

        Assert.Equal(new[] { "b" }, called);
        Assert.Equal(Vector3.Zero, a.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_on_a_destroyed_object_retires_without_calling_back(bool destroyParent)
    {
        var t = new TestWorld();
        var parent = t.Create("P");
        var tr = t.Create("T", parent.transform).transform;
        bool called = false;
        var h = t.world.Tweens.Move(tr, Vector3.One, 0.1f).OnComplete(() => called = true);
        t.Step(2);

        t.world.Destroy(destroyParent ? parent : tr.gameObject);
        // Steps well past the 0.1 s the tween had, so a callback still pending would have run by
        // now. The active count of zero shows the tween is dropped rather than kept waiting on a
        // dead target.
        t.Step(10);

        Assert.False(called);
        Assert.False(h.IsActive);
        Assert.Equal(0, t.world.Tweens.ActiveCount);
    }

    [Fact]
    public void A_callback_can_chain_a_new_tween_on_the_same_target()
    {
        var t = new TestWorld { markFrames = false };
        var tr = t.Create("T").transform;
        var ends = new List<(int frame, float x)>();
        t.world.Tweens.MoveX(tr, 1f, 0.1f).OnComplete(() =>
        {
            ends.Add((t.FrameCount, tr.position.X));
            // The second move starts inside the first one's callback in frame 5 and gets its full
            // five frames from there, ending in frame 10. It must not be advanced again in the
            // frame that created it.
            t.world.Tweens.MoveX(tr, 2f, 0.1f).OnComplete(() => ends.Add((t.FrameCount, tr.position.X)));
        });

        t.Step(20);

        Assert.Equal(new[] { (5, 1f), (10, 2f) }, ends);
    }

    [Fact]
    public void A_handle_is_stale_after_completion_and_cannot_touch_the_tween_that_reuses_its_slot()
    {
        var t = new TestWorld();
        var a = t.Create("A").transform;
        var b = t.Create("B").transform;
        int bCalls = 0;
        var old = t.world.Tweens.MoveX(a, 1f, 0.02f);
        t.Step(2);
        Assert.False(old.IsActive);

        var fresh = t.world.Tweens.MoveX(b, 1f, 0.1f).OnComplete(() => bCalls++);
        // Each call on the stale handle must do nothing, yet SetEase still has to return something
        // OnComplete can be called on. Had any of them reached the new tween, it would have ended
        // early or added 100 to the count.
        old.Kill(complete: true);
        old.SetEase(Ease.Linear).OnComplete(() => bCalls += 100);
        old.Kill();
        Assert.True(fresh.IsActive);
        t.Step(5);

        Assert.Equal(1, bCalls);
        Assert.Equal(1f, b.position.X);
        Assert.Equal(1f, a.position.X);
    }

    [Fact]
    public void Complete_runs_a_chain_of_motions_to_its_last_step_at_once()
    {
        // A ring's lift, flight and drop, each chained from the one before.
        var t = new TestWorld();
        var ring = t.Create("Ring").transform;
        var other = t.Create("Other").transform;
        var steps = new List<string>();
        t.world.Tweens.MoveY(ring, 5f, 0.2f).OnComplete(() =>
        {
            steps.Add("lifted");
            t.world.Tweens.Move(ring, new Vector3(3, 5, 0), 0.3f).OnComplete(() =>
            {
                steps.Add("flown");
                t.world.Tweens.MoveY(ring, 1f, 0.2f).SetEase(Ease.OutBounce).OnComplete(() => steps.Add("dropped"));
            });
        });
        t.world.Tweens.MoveX(other, 9f, 0.2f);
        t.Step(3);

        // The result counts tweens started by callbacks during the call as well: the lift under
        // way, then the flight, then the drop. The end position takes X from the flight and Y from
        // the drop.
        Assert.Equal(3, t.world.Tweens.Complete(ring));

        Assert.Equal(new[] { "lifted", "flown", "dropped" }, steps);
        Assert.Equal(new Vector3(3, 1, 0), ring.position);
        Assert.False(t.world.Tweens.IsTweening(ring));
        Assert.True(t.world.Tweens.IsTweening(other));
        t.Step(20);
        Assert.Equal(3, steps.Count);
    }

    [Fact]
    public void Complete_gives_up_on_a_chain_that_never_ends_after_its_bound()
    {
        // A pulse re-arms itself for ever; the guard stops the test, not the engine.
        var t = new TestWorld();
        var button = t.Create("Button").transform;
        int pulses = 0;
        void Pulse()
        {
            if (++pulses < 1000) t.world.Tweens.Scale(button, pulses % 2 == 0 ? Vector3.One : new Vector3(0.9f), 0.3f).OnComplete(Pulse);
        }
        t.world.Tweens.Scale(button, new Vector3(0.9f), 0.3f).OnComplete(Pulse);

        int completed = t.world.Tweens.Complete(button, maxChain: 16);

        // Each completion calls Pulse, which starts the next tween, so sixteen completions leave
        // the seventeenth running. Reaching the bound stops the chain without killing what is left
        // of it.
        Assert.Equal(16, completed);
        Assert.Equal(16, pulses);
        Assert.True(t.world.Tweens.IsTweening(button));
    }

    [Fact]
    public void A_shake_of_the_scale_moves_it_and_returns_it_exactly()
    {
        var t = new TestWorld();
        var tr = t.Create("T").transform;
        var original = new Vector3(1.3f, 0.7f, 0.1f);
        tr.localScale = original;
        bool done = false;
        t.world.Tweens.ShakeScale(tr, 0.5f, new Vector3(0.4f, 0.4f, 0f)).OnComplete(() => done = true);

        bool moved = false;
        // Watches 24 of the 25 frames, leaving the last for the return to rest. The flag
        // accumulates because a shake may pass through the original scale in any single frame.
        for (int i = 0; i < 24; i++)
        {
            t.Step();
            moved |= tr.localScale != original;
        }
        t.Step();

        Assert.True(moved);
        Assert.True(done);
        Assert.Equal(original, tr.localScale);
    }

    [Fact]
    public void A_shake_killed_with_complete_restores_the_scale()
    {
        var t = new TestWorld();
        var tr = t.Create("T").transform;
        tr.localScale = new Vector3(0.9f, 0.9f, 0f);
        var h = t.world.Tweens.ShakeScale(tr, 1f, Vector3.One);
        t.Step(7);

        // Stopped at 0.14 s of 1 s, in mid-shake. For a shake, completing means going back to the
        // scale it had when it started, as it has no target of its own.
        h.Kill(complete: true);

        Assert.Equal(new Vector3(0.9f, 0.9f, 0f), tr.localScale);
    }

    [Fact]
    public void An_unscaled_tween_runs_while_game_time_is_stopped()
    {
        var t = new TestWorld();
        var a = t.Create("A").transform;
        var b = t.Create("B").transform;
        // With a time scale of 0, game time gains nothing per frame, while five frames still bring
        // 0.1 s of unscaled time, just enough for the first move to land.
        t.Clock.timeScale = 0f;
        t.world.Tweens.MoveX(a, 1f, 0.1f).SetUnscaled();
        t.world.Tweens.MoveX(b, 1f, 0.1f);

        t.Step(5);

        Assert.Equal(1f, a.position.X);
        Assert.Equal(0f, b.position.X);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_callbacks_of_that_frame_still_run()
    {
        var t = new TestWorld();
        var called = new List<string>();
        t.world.Tweens.MoveX(t.Create("A").transform, 1f, 0.1f).OnComplete(() => called.Add("a"));
        // All three tweens end in the same frame and the throwing one sits in the middle, so
        // callbacks on both sides of it are checked.
        t.world.Tweens.MoveX(t.Create("B").transform, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom in tween"));
        t.world.Tweens.MoveX(t.Create("C").transform, 1f, 0.1f).OnComplete(() => called.Add("c"));

        t.Step(5);

        Assert.Equal(new[] { "a", "c" }, called);
        Assert.Equal(1, t.world.Log.ErrorCount);
    }

    /// <summary>
    /// NaN needs its own case, since every ordered comparison with it is false and a plain "zero or
    /// less" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_tween_with_no_duration_lands_in_the_next_frame(float duration)
    {
        var t = new TestWorld();
        var tr = t.Create("T").transform;
        int calls = 0;
        t.world.Tweens.Move(tr, new Vector3(3, 4, 5), duration).OnComplete(() => calls++);

        t.Step();

        Assert.Equal(new Vector3(3, 4, 5), tr.position);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Moves_aim_at_world_positions_under_a_moved_and_scaled_parent()
    {
        var t = new TestWorld();
        var parent = t.Create("P").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var tr = t.Create("T", parent).transform;
        tr.localPosition = new Vector3(1, 1, 1);

        t.world.Tweens.Move(tr, new Vector3(4, 6, 8), 0.1f);
        t.Step(5);

        Assert.Equal(new Vector3(4, 6, 8), tr.position);
        // The parent's offset and scale are undone to get the local position: (4 - 10) / 2 = -3, 6
        // / 2 = 3 and 8 / 2 = 4.
        Assert.Equal(new Vector3(-3, 3, 4), tr.localPosition);
    }
}
