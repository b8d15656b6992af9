/*
 * Checks when coroutines start, resume and end. Most tests start the Marks iterator on a probe,
 * step the world in 0.02 s frames and compare the recorded frame numbers, where 0 means before the
 * first frame. A routine runs to its first wait inside StartCoroutine, and later resumes happen
 * while the world steps. Other tests end routines through a handle, through their component, by
 * hiding or destroying the owner, or by an exception.
 */
using System.Collections;

namespace Vellmora.Engine.Tests.Timing;

public class RoutineTests
{
    /// <summary>
    /// Records the frame at the start and after each resume, so a full run leaves resumes + 1
    /// entries. The same wait object is yielded every time, so it must work again for each wait.
    /// With zero resumes the body ends without yielding.
    /// </summary>
    private static IEnumerator Marks(Probe p, List<int> marks, object? wait, int resumes = 1)
    {
        marks.Add(p.Frame);
        for (int i = 0; i < resumes; i++)
        {
            yield return wait;
            marks.Add(p.Frame);
        }
    }

    public enum Wait
    {
        NextFrame,
        Game,
        Real,
    }

    /// <summary>
    /// NextFrame becomes a null yield, and its seconds are ignored.
    /// </summary>
    private static object? Make(Wait kind, float seconds) => kind switch
    {
        Wait.Game => new WaitForSeconds(seconds),
        Wait.Real => new WaitForSecondsRealtime(seconds),
        _ => null,
    };

    public static TheoryData<Wait, float, float, bool, int> WaitCases()
    {
        var data = new TheoryData<Wait, float, float, bool, int>();
        // Frames are the wait divided by 0.02 s and rounded up, with a minimum of one: 0.05 s is
        // 2.5 frames and so takes 3. Scale stretches game waits only, so 0.1 s at scale 0.5 takes
        // 10 frames while 0.3 s of real time takes 15 even at scale 0. The 64 s case adds up 3200
        // steps and must not drift by a single frame.
        var cases = new (Wait kind, float seconds, float scale, int frames)[]
        {
            (Wait.NextFrame, 0f, 1f, 1),
            (Wait.NextFrame, 0f, 0f, 1),
            (Wait.Game, 0f, 1f, 1),
            (Wait.Game, 0.02f, 1f, 1),
            (Wait.Game, 0.05f, 1f, 3),
            (Wait.Game, 0.1f, 1f, 5),
            (Wait.Game, 0.5f, 1f, 25),
            (Wait.Game, 2f, 1f, 100),
            (Wait.Game, 0.1f, 0.5f, 10),
            (Wait.Real, 0.1f, 1f, 5),
            (Wait.Real, 0.3f, 0.5f, 15),
            (Wait.Real, 0.3f, 0f, 15),
            (Wait.Real, 64f, 1f, 3200),
        };
        // Each case runs twice, started between frames and started from an Update, and both must
        // take the same number of frames.
        foreach (var c in cases)
            foreach (var inside in new[] { false, true })
                data.Add(c.kind, c.seconds, c.scale, inside, c.frames);
        return data;
    }

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void A_wait_resumes_in_the_first_frame_at_or_after_its_due_time(Wait kind, float seconds, float scale, bool startedInsideFrame, int frames)
    {
        var t = new TestWorld { markFrames = false };
        t.Clock.timeScale = scale;
        var p = t.Probe("R");
        var marks = new List<int>();
        t.Step(3);
        if (startedInsideFrame)
        {
            p.onUpdate = q =>
            {
                // Starts one routine only; the hook itself runs in every frame.
                if (q.Frame == 4) q.StartCoroutine(Marks(q, marks, Make(kind, seconds)));
            };
            t.Step();
        }
        else p.StartCoroutine(Marks(p, marks, Make(kind, seconds)));
        // The entry is already there because starting a routine runs it to its first wait.
        int started = marks[0];

        // The five spare frames would show a second resume.
        t.Step(frames + 5);

        Assert.Equal(new[] { started, started + frames }, marks);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_then_once_per_frame()
    {
        var t = new TestWorld { markFrames = false };
        var p = t.Probe("R");
        var marks = new List<int>();

        var handle = p.StartCoroutine(Marks(p, marks, null, resumes: 3));
        Assert.Equal(new[] { 0 }, marks);
        Assert.True(handle.IsRunning);

        t.Step(5);

        // Three resumes take frames 1 to 3. The routine ends in the third and must be gone from
        // the active count by the time the steps are over.
        Assert.Equal(new[] { 0, 1, 2, 3 }, marks);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, t.world.Routines.ActiveCount);
    }

    [Fact]
    public void A_routine_that_never_yields_is_finished_when_start_returns()
    {
        var t = new TestWorld();
        var p = t.Probe("R");
        var marks = new List<int>();

        var handle = p.StartCoroutine(Marks(p, marks, null, resumes: 0));

        Assert.Equal(new[] { 0 }, marks);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_stopped_routine_never_resumes_and_a_stale_handle_cannot_stop_the_routine_that_reuses_its_slot()
    {
        var t = new TestWorld { markFrames = false };
        var p = t.Probe("R");
        var stopped = new List<int>();
        var h1 = p.StartCoroutine(Marks(p, stopped, null, resumes: 10));
        t.Step();
        p.StopCoroutine(h1);
        Assert.False(h1.IsRunning);
        t.Step(3);
        // Frame 1 was the only resume before the stop; the three later frames add nothing.
        Assert.Equal(new[] { 0, 1 }, stopped);

        // The first routine's slot is free again; the next routine takes it.
        var kept = new List<int>();
        var h2 = p.StartCoroutine(Marks(p, kept, null, resumes: 3));
        // Both ways of stopping are tried with the old handle, and neither may touch the new
        // routine, which started in frame 4 and must reach frame 7.
        h1.Stop();
        p.StopCoroutine(h1);
        t.Step(3);

        Assert.Equal(new[] { 4, 5, 6, 7 }, kept);
        Assert.False(h1.IsRunning);
        // A handle that never belonged to a routine must accept Stop without throwing.
        default(RoutineHandle).Stop();
    }

    [Fact]
    public void Stop_all_ends_only_the_routines_of_that_component()
    {
        var t = new TestWorld { markFrames = false };
        var a = t.Probe("A");
        var b = t.Probe("B");
        var ma = new List<int>();
        var mb = new List<int>();
        a.StartCoroutine(Marks(a, ma, null, 5));
        a.StartCoroutine(Marks(a, ma, null, 5));
        b.StartCoroutine(Marks(b, mb, null, 2));

        // Both routines of a end after their first entry, hence two zeros, while b goes on to its
        // own end.
        a.StopAllCoroutines();
        t.Step(3);

        Assert.Equal(new[] { 0, 0 }, ma);
        Assert.Equal(new[] { 0, 1, 2 }, mb);
    }

    public enum OwnerLoss
    {
        DeactivateSelf,
        DeactivateParent,
        DestroySelf,
        DestroyParent,
    }

    [Theory]
    [InlineData(OwnerLoss.DeactivateSelf)]
    [InlineData(OwnerLoss.DeactivateParent)]
    [InlineData(OwnerLoss.DestroySelf)]
    [InlineData(OwnerLoss.DestroyParent)]
    public void A_routine_ends_when_its_owner_is_hidden_or_destroyed_and_does_not_come_back(OwnerLoss loss)
    {
        var t = new TestWorld { markFrames = false };
        var parent = t.Create("Parent");
        var p = t.Probe("R", parent.transform);
        var marks = new List<int>();
        // A wait of 0.02 s resumes every frame, so the two steps below leave 0, 1, 2 with eight
        // resumes still to go.
        var handle = p.StartCoroutine(Marks(p, marks, new WaitForSeconds(0.02f), resumes: 10));
        t.Step(2);

        switch (loss)
        {
            case OwnerLoss.DeactivateSelf: p.gameObject.SetActive(false); break;
            case OwnerLoss.DeactivateParent: parent.SetActive(false); break;
            case OwnerLoss.DestroySelf: t.world.Destroy(p.gameObject); break;
            case OwnerLoss.DestroyParent: t.world.Destroy(parent); break;
        }
        t.Step(2);
        // Showing the objects again must not revive the routine. After a destroy these calls act
        // on destroyed objects and must not throw either.
        p.gameObject.SetActive(true);
        parent.SetActive(true);
        t.Step(2);

        Assert.False(handle.IsRunning);
        Assert.Equal(new[] { 0, 1, 2 }, marks);
        Assert.Equal(0, t.world.Routines.ActiveCount);
    }

    /// <summary>
    /// Hiding the owner does not cut the running step short: the second mark is still written, and
    /// the routine ends at the next yield. The -1 appears only if it is wrongly resumed.
    /// </summary>
    private static IEnumerator HidesItsOwner(Probe p, List<int> marks)
    {
        marks.Add(p.Frame);
        yield return null;
        p.gameObject.SetActive(false);
        marks.Add(p.Frame);
        yield return null;
        marks.Add(-1);
    }

    [Fact]
    public void A_routine_that_hides_its_own_owner_ends_there()
    {
        var t = new TestWorld { markFrames = false };
        var p = t.Probe("R");
        var marks = new List<int>();
        var handle = p.StartCoroutine(HidesItsOwner(p, marks));

        t.Step();
        // The owner is visible again before the next frames, so only a routine that has really
        // ended stays silent.
        p.gameObject.SetActive(true);
        t.Step(3);

        Assert.Equal(new[] { 0, 1 }, marks);
        Assert.False(handle.IsRunning);
        // Ending a routine from within its own step is normal and must not be logged as an error.
        Assert.Equal(0, t.log.lines.Count(l => l.level == LogLevel.Error));
    }

    /// <summary>
    /// Yields once before throwing, so the exception comes from a resume during a frame and not
    /// from StartCoroutine.
    /// </summary>
    private static IEnumerator Throws(Probe p)
    {
        yield return null;
        throw new InvalidOperationException("boom in routine");
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended_and_the_others_go_on()
    {
        var t = new TestWorld { markFrames = false };
        var p = t.Probe("R");
        var before = new List<int>();
        var after = new List<int>();
        p.StartCoroutine(Marks(p, before, null, 3));
        // Started between two healthy routines, so the failure must disturb neither the one before
        // it nor the one after it.
        var bad = p.StartCoroutine(Throws(p));
        p.StartCoroutine(Marks(p, after, null, 3));

        t.Step(4);

        Assert.False(bad.IsRunning);
        Assert.Equal(1, t.world.Log.ErrorCount);
        Assert.Contains(t.log.lines, l => l.level == LogLevel.Error && l.line.Contains("boom in routine"));
        Assert.Equal(new[] { 0, 1, 2, 3 }, before);
        Assert.Equal(new[] { 0, 1, 2, 3 }, after);
    }
}
