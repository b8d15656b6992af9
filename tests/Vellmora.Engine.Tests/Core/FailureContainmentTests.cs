/*
 * Checks that an exception in one component's Start or Update is logged and does not stop other
 * components, timers or later frames. Throws sits on the object created first, so Counts shows
 * whether the frame goes on past the failure.
 */
namespace Vellmora.Engine.Tests;

public class FailureContainmentTests
{
    private sealed class Throws : Component
    {
        public bool inStart;
        protected override void Start()
        {
            if (inStart) throw new InvalidOperationException("start broke");
        }

        protected override void Update() => throw new InvalidOperationException("update broke");
    }

    private sealed class Counts : Component
    {
        public int updates;
        protected override void Update() => updates++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_throwing_component_is_logged_and_the_rest_of_the_frame_still_runs(bool inStart)
    {
        var t = new TestWorld();
        var go = t.world.CreateObject("a");
        // Setting the flag after AddComponent is in time, because Start waits for the first frame.
        go.AddComponent<Throws>().inStart = inStart;
        var counter = t.world.CreateObject("b").AddComponent<Counts>();
        int fired = 0;
        counter.Invoke(() => fired++, 0.01f);

        t.Step(3);

        Assert.Equal(3, counter.updates);
        Assert.Equal(1, fired);
        // Update throws in three frames, also after a failed Start, which adds an error of its
        // own; hence a lower bound.
        Assert.True(t.world.Log.ErrorCount >= 3);
        Assert.Contains(t.log.lines, l => l.line.Contains("Update of Throws on a failed"));
    }
}
