/*
 * Checks the object pool: which instance a spawn returns, what survives reuse and what happens to
 * objects the pool cannot reuse. Hidden instances are stored per template, and Spawn takes one
 * from there before it runs the template's factory. Created counts instances ever made, so
 * comparing it with the number of spawns shows whether one was reused. Probes journal the
 * callbacks that hiding and showing cause.
 */
using System.Numerics;

namespace Vellmora.Engine.Tests.Core;

public class SimplePoolTests
{
    private static Template Ring(string name = "ring") =>
        new(name, w =>
        {
            var go = w.CreateObject("R");
            go.AddComponent<Probe>();
            return go;
        });

    [Fact]
    public void Preload_makes_hidden_instances_that_spawns_use_before_making_new_ones()
    {
        var t = new TestWorld();
        var ring = Ring();

        t.world.Pool.Preload(ring, 3);
        Assert.Equal(3, t.world.Pool.CountHidden(ring));
        Assert.Equal(3, t.world.Pool.Created);
        Assert.All(t.world.Roots, r => Assert.False(r.activeSelf));

        // Three of the four spawns use up the preloaded instances and the fourth makes a new one,
        // which takes Created from 3 to 4.
        var spawned = Enumerable.Range(0, 4).Select(i => t.world.Pool.Spawn(ring, new Vector3(i, 0, 0))).ToList();

        Assert.Equal(4, t.world.Pool.Created);
        Assert.Equal(0, t.world.Pool.CountHidden(ring));
        Assert.All(spawned, s => Assert.True(s.activeInHierarchy));
        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, spawned.Select(s => s.transform.position.X));
        Assert.Equal(4, spawned.Distinct().Count());
    }

    [Fact]
    public void Spawn_hands_back_the_most_recently_returned_instance_first()
    {
        var t = new TestWorld();
        var ring = Ring();
        var a = t.world.Pool.Spawn(ring, default);
        var b = t.world.Pool.Spawn(ring, default);
        var c = t.world.Pool.Spawn(ring, default);

        t.world.Pool.Despawn(a);
        // The return order a, c, b differs from the spawn order, so the expected b, c, a can come
        // only from last in, first out.
        t.world.Pool.Despawn(c);
        t.world.Pool.Despawn(b);

        Assert.Same(b, t.world.Pool.Spawn(ring, default));
        Assert.Same(c, t.world.Pool.Spawn(ring, default));
        Assert.Same(a, t.world.Pool.Spawn(ring, default));
        Assert.Equal(3, t.world.Pool.Created);
    }

    [Fact]
    public void Templates_keep_separate_stores()
    {
        var t = new TestWorld();
        var red = Ring("red");
        var blue = Ring("blue");
        var r = t.world.Pool.Spawn(red, default);
        t.world.Pool.Despawn(r);

        // Red's returned instance is waiting at this point, and a store shared between templates
        // would hand it out as blue.
        var b = t.world.Pool.Spawn(blue, default);

        Assert.NotSame(r, b);
        Assert.Same(r, t.world.Pool.Spawn(red, default));
    }

    [Fact]
    public void Despawn_hides_the_instance_stops_its_tweens_and_keeps_its_state_for_reuse()
    {
        var t = new TestWorld();
        var ring = Ring();
        var go = t.world.Pool.Spawn(ring, default);
        go.GetComponent<Probe>()!.value = 42;
        bool called = false;
        t.world.Tweens.MoveX(go.transform, 5f, 0.1f).OnComplete(() => called = true);
        t.Step(2);
        t.journal.Clear();

        t.world.Pool.Despawn(go);
        // A second return must do nothing. Were the instance stored twice, CountHidden would be 2
        // and two later spawns would share one object.
        t.world.Pool.Despawn(go);
        t.Step(10);

        Assert.False(go.activeSelf);
        Assert.False(t.world.Tweens.IsTweening(go.transform));
        // Stopping a tween is not completing it, so OnComplete must stay silent even after ten
        // more frames.
        Assert.False(called);
        Assert.Equal(1, t.world.Pool.CountHidden(ring));
        Assert.Equal(new[] { "R.OnDisable" }, t.journal.Without("frame"));

        t.journal.Clear();
        var again = t.world.Pool.Spawn(ring, Vector3.One);
        Assert.Same(go, again);
        // The pool does not reset components: the old value is still there, and no Awake or Start
        // runs again, so a reused object has to clear its own state.
        Assert.Equal(42, again.GetComponent<Probe>()!.value);
        Assert.Equal(Vector3.One, again.transform.position);
        Assert.Equal(new[] { "R.OnEnable" }, t.journal.lines);
    }

    [Fact]
    public void Despawning_an_object_the_pool_did_not_make_destroys_it()
    {
        var t = new TestWorld();
        var loose = t.Create("Loose");

        t.world.Pool.Despawn(loose);

        Assert.True(loose.IsDestroyed);
    }

    [Fact]
    public void A_scene_load_forgets_the_hidden_instances_it_destroyed()
    {
        var t = new TestWorld();
        var ring = Ring();
        t.world.Scenes.Register(1, "game", _ => { });
        t.world.Pool.Preload(ring, 2);

        t.world.Scenes.LoadScene(1);
        var fresh = t.world.Pool.Spawn(ring, default);

        Assert.False(fresh.IsDestroyed);
        // Two were preloaded and destroyed by the load, so the spawn has to make a third. Created
        // does not go down when instances are destroyed.
        Assert.Equal(3, t.world.Pool.Created);
    }
}
