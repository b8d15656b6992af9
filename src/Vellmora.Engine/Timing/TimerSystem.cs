/*
 * Holds delayed calls and runs each from Update once its clock reaches dueAt. Schedule fills a
 * pooled or new entry and returns a handle to it. Firing and cancelling both go through
 * Entry.Cancel, which clears pending and raises version so that earlier handles stop matching. The
 * entry itself stays in the active list until the sweep at the end of Update recycles it.
 */
namespace Vellmora.Engine;

/// <summary>A pending delayed call; stale handles do nothing.</summary>
public readonly struct TimerHandle
{
    private readonly TimerSystem.Entry? entry;
    private readonly int version;

    internal TimerHandle(TimerSystem.Entry entry)
    {
        this.entry = entry;
        version = entry.version;
    }

    public bool IsPending => entry is not null && entry.version == version && entry.pending;

    public void Cancel()
    {
        if (IsPending) entry!.Cancel();
    }
}

/// <summary>Delayed calls of a component's operation, in game time or real time.</summary>
public sealed class TimerSystem
{
    internal sealed class Entry
    {
        internal Component? owner;
        internal Action? action;
        internal double dueAt;
        internal bool realtime;
        internal bool pending;
        internal int version;

        internal void Cancel()
        {
            pending = false;
            version++;
        }
    }

    private const double Epsilon = 1e-6;
    private readonly World world;
    private readonly List<Entry> active = new();
    private readonly Stack<Entry> free = new();

    internal TimerSystem(World world) => this.world = world;

    public TimerHandle Schedule(Component? owner, Action action, float delaySeconds, bool realtime)
    {
        var e = free.Count > 0 ? free.Pop() : new Entry();
        e.owner = owner;
        e.action = action;
        e.realtime = realtime;
        // The due time is on the clock that Update will compare it with. A negative delay counts
        // as zero: at time 5, a delay of -2 gives 5, due at the next Update.
        e.dueAt = (realtime ? world.Clock.unscaledTime : world.Clock.time) + Math.Max(0f, delaySeconds);
        e.pending = true;
        active.Add(e);
        return new TimerHandle(e);
    }

    internal void Update()
    {
        // Fixed before the loop, so a call scheduled by an action waits for the next Update even
        // with no delay; an action that reschedules itself cannot keep this pass going.
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var e = active[i];
            if (!e.pending) continue;
            double now = e.realtime ? world.Clock.unscaledTime : world.Clock.time;
            if (now + Epsilon < e.dueAt) continue;
            var action = e.action!;
            // Ended before it runs, so the action sees its own handle as no longer pending, and a
            // throw cannot make it fire again.
            e.Cancel();
            try
            {
                action();
            }
            catch (Exception ex)
            {
                world.Log.Error("Delayed call failed: " + ex);
            }
        }
        // Pending entries keep their order as they close the gaps; the others drop their
        // references before pooling, so an idle entry holds no owner or closure alive.
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var e = active[i];
            if (e.pending) active[w++] = e;
            else
            {
                e.action = null;
                e.owner = null;
                free.Push(e);
            }
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    internal void CancelAll(Component owner)
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].pending && active[i].owner == owner) active[i].Cancel();
    }

    internal bool HasPending(Component owner)
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].pending && active[i].owner == owner) return true;
        return false;
    }
}
