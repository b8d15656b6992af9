using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.App.Scenario;

/// <summary>
/// The answer gate of a scripted run. An answer asked for in one frame is let through in the next one
/// (or after the seconds a script gives), in the order the answers were asked for; if the worker has
/// not finished by then, the frame waits for it. So a fetch from a file or from this machine lands in
/// the same frame in every run, however busy the machine is.
/// </summary>
public sealed class ScenarioAnswers : IAnswerGate
{
    /// <summary>
    /// How long one frame waits for a worker before it lets the frame go on and tries again in the next
    /// one. The services bound their own work well below this (the remote fetch times out after 10 s);
    /// the limit only keeps a run from hanging on a worker that never ends.
    /// </summary>
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(60);

    private readonly List<Entry> held = new();
    private Clock? clock;
    private int releasedFrame = -1;

    /// <summary>Told when a worker kept a frame waiting past <see cref="WaitLimit"/>.</summary>
    public Action<string>? onLate;

    public int Held => held.Count;

    public Task<T> Hold<T>(Task<T> answer)
    {
        var entry = new Entry<T>(answer);
        Add(entry, NoDelay);
        return entry.outer.Task;
    }

    public Task Hold(Task answer) => HoldFor(answer, NoDelay);

    /// <summary>
    /// Lets <paramref name="answer"/> through once <paramref name="seconds"/> (asked again each frame,
    /// so a script may change it while the answer waits) of real time have passed since it was asked
    /// for, and never in the frame it was asked for. <paramref name="onRelease"/> runs on the main
    /// thread as it is let through and gives the outcome the game sees; by default the answer's own.
    /// </summary>
    public Task HoldFor(Task answer, Func<double> seconds, Func<Task, Task>? onRelease = null)
    {
        var entry = new PlainEntry(answer, onRelease);
        Add(entry, seconds);
        return entry.outer.Task;
    }

    private static readonly Func<double> NoDelay = static () => 0;

    private void Add(Entry entry, Func<double> seconds)
    {
        entry.dueFrame = releasedFrame + 1;
        entry.askedAt = clock?.unscaledTime ?? 0;
        entry.delay = seconds;
        held.Add(entry);
    }

    public void Release(Clock frameClock)
    {
        clock = frameClock;
        releasedFrame = frameClock.frameCount;
        if (held.Count == 0) return;
        for (int i = 0; i < held.Count;)
        {
            var entry = held[i];
            if (entry.dueFrame > releasedFrame || entry.askedAt + Math.Max(0, entry.delay()) > frameClock.unscaledTime + 1e-9)
            {
                i++;
                continue;
            }
            // Only scripted runs come here: the frame waits for the worker on purpose, so the answer
            // lands in this frame whatever the machine's speed.
            if (!((IAsyncResult)entry.Inner).AsyncWaitHandle.WaitOne(WaitLimit))
            {
                onLate?.Invoke("an answer from a worker took longer than " + WaitLimit.TotalSeconds + " s; it lands later");
                i++;
                continue;
            }
            held.RemoveAt(i);
            entry.Complete();
        }
    }

    private abstract class Entry
    {
        public int dueFrame;
        public double askedAt;
        public Func<double> delay = NoDelay;

        public abstract Task Inner { get; }

        public abstract void Complete();
    }

    private sealed class Entry<T> : Entry
    {
        private readonly Task<T> inner;

        // Continuations run at once on the main thread as the answer is let through, as a service that
        // answered there would have them run.
        public readonly TaskCompletionSource<T> outer = new();

        public Entry(Task<T> inner) => this.inner = inner;

        public override Task Inner => inner;

        public override void Complete()
        {
            if (inner.IsCanceled) outer.SetCanceled();
            else if (inner.IsFaulted) outer.SetException(inner.Exception!.InnerExceptions);
            else outer.SetResult(inner.GetAwaiter().GetResult());
        }
    }

    private sealed class PlainEntry : Entry
    {
        private readonly Task inner;
        private readonly Func<Task, Task>? onRelease;
        public readonly TaskCompletionSource outer = new();

        public PlainEntry(Task inner, Func<Task, Task>? onRelease)
        {
            this.inner = inner;
            this.onRelease = onRelease;
        }

        public override Task Inner => inner;

        public override void Complete()
        {
            var seen = onRelease?.Invoke(inner) ?? inner;
            if (seen.IsCanceled) outer.SetCanceled();
            else if (seen.IsFaulted) outer.SetException(seen.Exception!.InnerExceptions);
            else outer.SetResult();
        }
    }
}
