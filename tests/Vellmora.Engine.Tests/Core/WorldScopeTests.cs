/*
 * Checks which World the static World.Current refers to when several worlds exist at once, and
 * whether each keeps its own registered instances. Registrar is the instrument: it registers and
 * unregisters itself through World.Current rather than through its own world, so a wrong current
 * world shows up as an instance missing from one world or present in another. The tests interleave
 * two worlds on one thread, through frames, scene loads, a button press and a late activation, and
 * then run eight worlds on parallel threads. The remaining tests cover the first-come rule of
 * RegisterFirst and the nesting of Enter scopes.
 */
using System.Collections;

namespace Vellmora.Engine.Tests.Core;

/// <summary>A manager in the game's style: it registers itself as its world's single instance when created.</summary>
public sealed class Registrar : Component
{
    /// <summary>
    /// Both fields stay null until their callback has run, so comparing them with the expected
    /// world also fails when the callback never came.
    /// </summary>
    public World? sawInStart;
    public World? sawInUpdate;

    protected override void Awake() => World.Current.SetInstance(this);

    protected override void Start() => sawInStart = World.Current;

    protected override void Update() => sawInUpdate = World.Current;

    protected override void OnDestroy()
    {
        // Only the instance still registered may clear the entry. Without this test, a Registrar
        // destroyed after a newer one had taken its place would wipe out the newer registration.
        if (World.Current.GetInstance<Registrar>() == this) World.Current.SetInstance<Registrar>(null);
    }
}

public class WorldScopeTests
{
    [Fact]
    public void Inside_a_frame_the_current_world_is_the_one_running_it()
    {
        var a = new TestWorld();
        var b = new TestWorld();
        var ra = a.Create("M").AddComponent<Registrar>();
        var rb = b.Create("M").AddComponent<Registrar>();

        for (int i = 0; i < 3; i++)
        {
            a.Step();
            Assert.Same(a.world, ra.sawInUpdate);
            b.Step();
            Assert.Same(b.world, rb.sawInUpdate);
        }
        Assert.Same(a.world, ra.sawInStart);
        Assert.Same(b.world, rb.sawInStart);
    }

    [Fact]
    public void Two_worlds_used_in_turn_on_one_thread_never_see_each_others_instances()
    {
        // Both worlds exist before either builds anything: whatever was made last must not capture the
        // other's registrations, whether they happen outside a frame, in a scene load or on a button press.
        var a = new TestWorld();
        var b = new TestWorld();
        var ra = a.Create("M").AddComponent<Registrar>();
        var rb = b.Create("M").AddComponent<Registrar>();
        Assert.Same(ra, a.world.GetInstance<Registrar>());
        Assert.Same(rb, b.world.GetInstance<Registrar>());

        foreach (var t in new[] { a, b })
            t.world.Scenes.Register(1, "game", w => w.CreateObject("Scene").AddComponent<Registrar>());
        // The scenes load in the opposite order to the worlds' creation, so neither the newest
        // world nor the last one used before the loads can pass for the right one by luck.
        b.world.Scenes.LoadScene(1);
        a.world.Scenes.LoadScene(1);
        var sa = a.world.GetInstance<Registrar>();
        var sb = b.world.GetInstance<Registrar>();
        Assert.NotNull(sa);
        Assert.NotNull(sb);
        Assert.Same(a.world, sa!.world);
        Assert.Same(b.world, sb!.world);

        World? pressedIn = null;
        var button = a.Create("Button").AddComponent<UiButton>();
        button.onClick = () => pressedIn = World.Current;
        // The component is added while its object is inactive, and its registration is expected
        // only on activation. The press in world a comes in between, so activation must make b
        // current again by itself.
        var inactive = b.Create("Late");
        inactive.SetActive(false);
        inactive.AddComponent<Registrar>();
        button.Press();
        Assert.Same(a.world, pressedIn);

        inactive.SetActive(true);
        Assert.Same(inactive, b.world.GetInstance<Registrar>()!.gameObject);
        Assert.Same(sa, a.world.GetInstance<Registrar>());

        // No frame is stepped after Destroy, so the registration has to be gone by the time the
        // call returns.
        a.world.Destroy(sa.gameObject);
        Assert.Null(a.world.GetInstance<Registrar>());
        Assert.NotNull(b.world.GetInstance<Registrar>());
    }

    public static TheoryData<string, string, bool, string?> Registrations => new()
    {
        // steps: f = RegisterFirst(first), s = RegisterFirst(second), u1/u2 = Unregister(first/second)
        { "f", "f", true, "first" },
        { "f s", "s", false, "first" },
        { "f f", "f", true, "first" },
        { "f u2", "u2", false, "first" },
        { "f u1", "u1", false, null },
        { "f u1 s", "s", true, "second" },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void The_first_registration_holds_until_that_same_value_leaves(string steps, string last, bool lastRegistered, string? held)
    {
        var world = new World(new ManualClockSource());
        var first = new List<string> { "first" };
        var second = new List<string> { "second" };
        bool registered = false;
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "f": registered = world.RegisterFirst(first); break;
                case "s": registered = world.RegisterFirst(second); break;
                case "u1": world.Unregister(first); registered = false; break;
                case "u2": world.Unregister(second); registered = false; break;
            }
            // The check runs after each step whose token equals the last one, so "f f" checks both
            // calls: repeating the held value also returns true. For u1 and u2 the false is set by
            // the loop itself, and only the held value tests Unregister.
            if (step == last) Assert.Equal(lastRegistered, registered);
        }
        Assert.Equal(held, world.GetInstance<List<string>>()?[0]);
    }

    [Fact]
    public void A_scope_restores_the_world_that_was_current_before_it()
    {
        var a = new World(new ManualClockSource());
        var b = new World(new ManualClockSource());
        using (a.Enter())
        {
            using (b.Enter()) Assert.Same(b, World.Current);
            Assert.Same(a, World.Current);
        }
    }

    /// <summary>
    /// Counts before it yields, so the counter already stands at one when the first yield is
    /// reached. The one-element array lets the caller read the count, as an iterator can't take a
    /// ref parameter.
    /// </summary>
    private static IEnumerator Count(int[] counter)
    {
        while (true)
        {
            counter[0]++;
            yield return null;
        }
    }

    [Fact]
    public void Worlds_on_parallel_threads_run_independently()
    {
        var results = new int[8];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var t = new TestWorld((ulong)i + 1);
            t.markFrames = false;
            var r = t.Create("M").AddComponent<Registrar>();
            var counter = new int[1];
            r.StartCoroutine(Count(counter));
            // Each world runs a different number of frames, so a routine advanced by another
            // world's frames would give a wrong count. An early return leaves the result at 0,
            // which the final comparison rejects.
            for (int f = 0; f < 100 + i; f++)
            {
                t.Step();
                if (!ReferenceEquals(World.Current, t.world) || r.sawInUpdate != t.world) return;
            }
            if (t.world.GetInstance<Registrar>() == r) results[i] = counter[0];
        });
        // One count comes on top of one per frame: world 3 steps 103 frames and must report 104.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => 101 + i), results);
    }
}
