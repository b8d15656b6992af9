/*
 * Tests how a background search reports back to the component that owns it. A `Rig` joins a world,
 * a dispatcher, an owner and a search, and both callbacks write into one list, `heard`. `Start`
 * takes the dispatcher, the work and its query; an ending is then delivered when `RunPosted`
 * drains the dispatcher, while a failed start is heard without that call. The tests therefore look
 * at `heard` and `Running` before and after draining.
 */
using Vellmora.Engine;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Tests;

public class BackgroundSearchTests
{
    private sealed class Owner : Component
    {
    }

    /// <summary>A world with one owner and a search whose answers and faults are written down in order.</summary>
    private sealed class Rig
    {
        public readonly World world = new(new ManualClockSource(), new RecordingLogSink(), 1);
        public readonly MainThreadDispatcher dispatcher = new();
        public readonly List<string> heard = new();
        public readonly Owner owner;
        public readonly BackgroundSearch<string> search;

        public Rig()
        {
            owner = world.CreateObject("owner").AddComponent<Owner>();
            search = new BackgroundSearch<string>(owner, answer => heard.Add("found " + answer),
                (started, why) => heard.Add((started ? "failed: " : "did not start: ") + why));
        }

        public void RunPosted() => dispatcher.RunPending(world.Log);
    }

    /// <summary>
    /// Each row gives a label, the work to run and the one line expected in `heard`. A null answer
    /// ends like a cancellation, as "failed: cancelled".
    /// </summary>
    public static TheoryData<string, Func<string, Task<string>>, string> Outcomes => new()
    {
        { "an answer", q => Task.FromResult(q + "!"), "found q!" },
        { "a search that threw", _ => Task.FromException<string>(new InvalidOperationException("out of room")), "failed: out of room" },
        { "a cancelled search", _ => Task.FromCanceled<string>(new CancellationToken(true)), "failed: cancelled" },
        { "no answer at all", _ => Task.FromResult<string>(null!), "failed: cancelled" },
        { "a search that could not begin", _ => throw new InvalidOperationException("no worker"), "did not start: no worker" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_owner_hears_in_a_frame_how_its_search_ended_and_may_ask_again(string what, Func<string, Task<string>> run, string heard)
    {
        var rig = new Rig();

        bool started = rig.search.Start(rig.dispatcher, run, "q");

        // The expected return value comes from the expected text: "did not start: no worker"
        // demands false, the other rows true.
        Assert.Equal(!heard.StartsWith("did not start", StringComparison.Ordinal), started);
        if (started)
        {
            // These tasks are already complete, yet nothing may be heard until the dispatcher
            // runs.
            Assert.True(rig.search.Running, what);
            Assert.Empty(rig.heard);
            rig.RunPosted();
        }
        Assert.Equal(new[] { heard }, rig.heard);
        Assert.False(rig.search.Running, what);
    }

    [Fact]
    public void An_owner_destroyed_while_its_search_ran_hears_nothing()
    {
        var rig = new Rig();
        var answer = new TaskCompletionSource<string>();
        rig.search.Start(rig.dispatcher, _ => answer.Task, "q");

        rig.world.Destroy(rig.owner.gameObject);
        rig.world.Frame(0.02);
        // The answer comes only after the owner is destroyed and a frame has passed; draining next
        // gives it the chance to be delivered, so an empty list means something.
        answer.SetResult("late");
        rig.RunPosted();

        Assert.Empty(rig.heard);
        Assert.False(rig.search.Running);
    }
}
