/*
 * Runs IEnumerator bodies as pooled routines: Start steps a body to its first wait, Update resumes
 * those that are due, and Step turns each yielded value into the next resume time. Ending a
 * routine only clears its running flag and raises its version, which makes its handles stale. The
 * slot stays in the active list until the sweep at the end of Update pools it, so indexes hold
 * while bodies start or stop routines.
 */
using System.Collections;

namespace Vellmora.Engine;

/// <summary>A started routine; stale handles (after the routine ended) do nothing.</summary>
public readonly struct RoutineHandle
{
    private readonly Routine? routine;
    private readonly int version;

    internal RoutineHandle(Routine routine)
    {
        this.routine = routine;
        version = routine.version;
    }

    /// <summary>
    /// False for a default handle, and for a slot since reused, because the version was raised when
    /// the earlier routine ended.
    /// </summary>
    public bool IsRunning => routine is not null && routine.version == version && routine.running;

    public void Stop()
    {
        if (IsRunning) RoutineRunner.Finish(routine!);
    }
}

internal sealed class Routine
{
    internal readonly RoutineRunner runner;
    internal Routine(RoutineRunner runner) => this.runner = runner;
    internal IEnumerator? body;
    internal Component? owner;
    internal double resumeAt;
    internal bool realtime;
    internal bool running;
    internal int version;
    internal int startedFrame;
}

/// <summary>
/// Resumes routines once per frame after the components' updates. Routine slots are pooled so steady
/// play makes no garbage; a routine stops when its owner's object is hidden or destroyed.
/// </summary>
public sealed class RoutineRunner
{
    /// <summary>
    /// Absorbs rounding in the clock: a wait until 2.0 already ends at 1.9999995.
    /// </summary>
    private const double Epsilon = 1e-6;
    private readonly World world;
    private readonly List<Routine> active = new();
    private readonly Stack<Routine> free = new();

    internal RoutineRunner(World world) => this.world = world;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].running) n++;
            return n;
        }
    }

    internal RoutineHandle Start(Component owner, IEnumerator body)
    {
        var r = free.Count > 0 ? free.Pop() : new Routine(this);
        r.body = body;
        r.owner = owner;
        r.running = true;
        r.resumeAt = 0;
        r.realtime = false;
        r.startedFrame = world.Clock.frameCount;
        active.Add(r);
        // Taken before the first step: a body that ends within it raises the version, and a handle
        // made afterwards would match the slot's next user.
        var handle = new RoutineHandle(r);
        using var _ = world.Enter();
        Step(r);
        return handle;
    }

    internal void Update()
    {
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var r = active[i];
            if (!r.running) continue;
            // A routine started this frame already ran to its first wait.
            if (r.startedFrame == world.Clock.frameCount) continue;
            double now = r.realtime ? world.Clock.unscaledTime : world.Clock.time;
            if (now + Epsilon < r.resumeAt) continue;
            Step(r);
        }
        // Packs the live routines to the front in their order: live, ended, live leaves w at 2 and
        // cuts one entry.
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.running) active[w++] = r;
            else Release(r);
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.body!.MoveNext();
        }
        catch (Exception e)
        {
            world.Log.Error("Routine failed: " + e);
            more = false;
        }
        // The body may have stopped itself during MoveNext; Finish has then raised the version,
        // and no wait must be set.
        if (!r.running) return;
        if (!more)
        {
            r.running = false;
            r.version++;
            return;
        }
        switch (r.body!.Current)
        {
            case WaitForSeconds w:
                r.realtime = false;
                r.resumeAt = world.Clock.time + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                r.realtime = true;
                r.resumeAt = world.Clock.unscaledTime + w.seconds;
                break;
            // Anything else yielded, null or a nested IEnumerator alike, is not run; a resume time
            // of 0 is simply due at the next update.
            default:
                r.realtime = false;
                r.resumeAt = 0;
                break;
        }
    }

    internal static void Finish(Routine r)
    {
        if (!r.running) return;
        r.running = false;
        r.version++;
    }

    internal void StopAllOf(Component owner)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.running && r.owner == owner) Finish(r);
        }
    }

    /// <summary>
    /// The version is kept, not reset, since old handles are still compared with it.
    /// </summary>
    private void Release(Routine r)
    {
        r.body = null;
        r.owner = null;
        free.Push(r);
    }
}
