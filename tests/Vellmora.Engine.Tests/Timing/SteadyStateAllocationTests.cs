using System.Collections;
using System.Numerics;

namespace Vellmora.Engine.Tests.Timing;

/// <summary>
/// Steady play in miniature: routines that wait, tweens that restart from their own callbacks, a call
/// that schedules itself again, and updating components, with the host asking after each frame whether
/// anything must be drawn. Once every pool is warm no frame may allocate.
/// </summary>
public class SteadyStateAllocationTests
{
    private sealed class Busy : Component
    {
        private static readonly Action<object?> BounceAgain = Bounce;

        private static void Bounce(object? s)
        {
            var b = (Busy)s!;
            b.up = !b.up;
            b.world.Tweens.Move(b.transform, b.up ? Vector3.One : Vector3.Zero, 0.06f).OnComplete(BounceAgain, b);
        }

        private readonly WaitForSeconds gameWait = new(0.05f);
        private readonly WaitForSecondsRealtime realWait = new(0.03f);
        private Action? tick;
        private bool up;
        public int updates;
        public int ticks;
        public int steps;

        protected override void Start()
        {
            tick = Tick;
            StartCoroutine(Loop());
            Invoke(tick, 0.04f);
            Bounce(this);
            world.Tweens.ShakeScale(transform, 1000f, Vector3.One);
        }

        protected override void Update() => updates++;

        private void Tick()
        {
            ticks++;
            Invoke(tick!, 0.04f);
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                steps++;
                yield return null;
                yield return gameWait;
                yield return realWait;
            }
        }
    }

    [Fact]
    public void Warm_frames_allocate_nothing()
    {
        var t = new TestWorld { markFrames = false };
        var all = new List<Busy>();
        for (int i = 0; i < 20; i++)
        {
            var go = t.Create("B" + i);
            go.AddComponent<MeshRenderer>().mesh = MeshKind.Ring;
            go.AddComponent<RectElement>();
            go.AddComponent<UiText>().text = "label " + i;
            all.Add(go.AddComponent<Busy>());
        }
        t.Step(300);
        int updatesBefore = all[0].updates, ticksBefore = all[0].ticks, stepsBefore = all[0].steps;

        // The per-thread count is exact only with blocking collections (see the project file).
        Assert.True(System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.Interactive, "background collections are on");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            t.source.Advance(TestWorld.Dt);
            t.world.Frame(TestWorld.Dt);
            // The host asks after every frame whether the picture changed.
            t.world.Redraw.Drawn(t.world.Redraw.Evaluate());
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(updatesBefore + 500, all[0].updates);
        Assert.True(all[0].ticks > ticksBefore + 100);
        Assert.True(all[0].steps > stepsBefore + 50);
        Assert.Equal(40, t.world.Tweens.ActiveCount);
        Assert.Equal(20, t.world.Routines.ActiveCount);
    }
}
