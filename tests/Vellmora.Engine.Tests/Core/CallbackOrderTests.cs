/*
 * Pins down the order in which components hear their callbacks as objects are created, shown,
 * hidden, reparented, destroyed and swapped by scene loads. Probe components write lines such as
 * "A.Awake" to the journal of a TestWorld, and Step adds a "frame n" line before the callbacks of
 * that frame. A test sets up objects, often clears the journal to drop the set-up lines, acts, and
 * compares the whole list, so an extra or repeated callback fails as surely as a missing one.
 * Awake and OnEnable come at once outside a scene build, while Start waits for the next frame.
 */
namespace Vellmora.Engine.Tests.Core;

public class CallbackOrderTests
{
    /// <summary>
    /// Makes three roots (A, B and H) and one child (C under B). H is hidden before its probe is
    /// added, so four probes exist but three wake.
    /// </summary>
    private static void BuildGame(World w)
    {
        w.CreateObject("A").AddComponent<Probe>();
        var b = w.CreateObject("B");
        b.AddComponent<Probe>();
        w.CreateObject("C", b.transform).AddComponent<Probe>();
        var hidden = w.CreateObject("H");
        hidden.SetActive(false);
        hidden.AddComponent<Probe>();
    }

    [Fact]
    public void A_scene_load_wakes_every_component_it_builds_before_the_first_start()
    {
        var t = new TestWorld();
        t.world.Scenes.Register(1, "game", BuildGame);

        t.world.Scenes.LoadScene(1);
        // The load is called between frames, so it has finished, wake-ups included, before any
        // Step. Awake and OnEnable run as a pair per component, not all Awakes first.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable" }, t.journal.lines);

        t.journal.Clear();
        t.Step(2);
        Assert.Equal(new[]
        {
            "frame 1", "A.Start", "B.Start", "C.Start", "A.Update", "B.Update", "C.Update",
            "frame 2", "A.Update", "B.Update", "C.Update",
        }, t.journal.lines);
    }

    [Fact]
    public void During_a_scene_build_awake_waits_until_the_whole_scene_exists()
    {
        // A manager's Awake looks up objects that the scene builds after it.
        var t = new TestWorld();
        var seen = new List<int>();
        // Records how many roots exist at the moment a probe wakes. The three waking probes must
        // each see 3 (A, B, H; C is a child); if A woke as soon as it was added, the first entry
        // would be 1.
        t.hooks.awake = p => seen.Add(p.world.Roots.Count);
        t.world.Scenes.Register(1, "game", BuildGame);

        t.world.Scenes.LoadScene(1);

        Assert.Equal(new[] { 3, 3, 3 }, seen);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_update_runs_every_frame()
    {
        var t = new TestWorld();
        t.Probe("A");
        t.Step(3);
        Assert.Equal(new[]
        {
            "A.Awake", "A.OnEnable",
            "frame 1", "A.Start", "A.Update", "frame 2", "A.Update", "frame 3", "A.Update",
        }, t.journal.lines);
    }

    [Fact]
    public void A_component_added_during_a_frame_wakes_at_once_and_starts_in_the_next_frame()
    {
        var t = new TestWorld();
        var a = t.Probe("A");
        t.Step();
        // Covers both places a component can be born inside a frame: S2 during the Start pass and
        // U during the Update pass. Both wake on the spot, but neither gets Start or Update until
        // frame 3, even though frame 2 still has updates left to run.
        a.onUpdate = p =>
        {
            if (p.Frame == 2) p.world.CreateObject("U").AddComponent<Probe>();
        };
        var s = t.Probe("S");
        s.onStart = p => p.world.CreateObject("S2").AddComponent<Probe>();
        t.journal.Clear();

        t.Step(2);

        Assert.Equal(new[]
        {
            "frame 2", "S.Start", "S2.Awake", "S2.OnEnable", "A.Update", "U.Awake", "U.OnEnable", "S.Update",
            "frame 3", "S2.Start", "U.Start", "A.Update", "S.Update", "S2.Update", "U.Update",
        }, t.journal.lines);
    }

    [Fact]
    public void An_object_created_inactive_wakes_on_its_first_activation()
    {
        var t = new TestWorld();
        var parent = t.Create("P");
        parent.SetActive(false);
        var child = t.Create("C", parent.transform);
        // The child's probe is added before the parent's on purpose. Waking follows the hierarchy,
        // P before C, while Start and Update follow the order in which the components were added,
        // C before P.
        child.AddComponent<Probe>();
        parent.AddComponent<Probe>();
        t.Step(2);
        Assert.Equal(new[] { "frame 1", "frame 2" }, t.journal.lines);

        t.journal.Clear();
        parent.SetActive(true);
        t.Step();

        Assert.Equal(new[]
        {
            "P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable",
            "frame 3", "C.Start", "P.Start", "C.Update", "P.Update",
        }, t.journal.lines);
    }

    [Fact]
    public void A_preloaded_pool_instance_wakes_when_it_is_first_spawned()
    {
        var t = new TestWorld();
        var ring = new Template("ring", w => { var go = w.CreateObject("R"); go.AddComponent<Probe>(); return go; });

        t.world.Pool.Preload(ring, 2);
        // Preloading runs the template's factory twice, yet no probe may wake. The later spawn
        // wakes one instance, and the other stays silent.
        Assert.Empty(t.journal.lines);

        t.world.Pool.Spawn(ring, default);
        t.Step();

        Assert.Equal(new[] { "R.Awake", "R.OnEnable", "frame 1", "R.Start", "R.Update" }, t.journal.lines);
    }

    [Fact]
    public void A_hidden_object_shown_while_a_scene_is_built_wakes_with_that_scene()
    {
        // A surviving object's hidden panel, never woken, that the new scene's set-up shows.
        var t = new TestWorld();
        var keeper = t.Create("Keeper");
        t.world.DontDestroyOnLoad(keeper);
        var panel = t.Create("Panel", keeper.transform);
        panel.SetActive(false);
        panel.AddComponent<Probe>();
        t.world.Scenes.Register(1, "game", w =>
        {
            w.CreateObject("G").AddComponent<Probe>();
            // Showing the panel in the middle of the build must not wake it there: it joins the
            // queue behind G. Its Start still comes before G's, since its component was added
            // earlier.
            panel.SetActive(true);
        });

        t.world.Scenes.LoadScene(1);
        t.Step();

        Assert.Equal(new[]
        {
            "G.Awake", "G.OnEnable", "Panel.Awake", "Panel.OnEnable",
            "frame 1", "Panel.Start", "G.Start", "Panel.Update", "G.Update",
        }, t.journal.lines);
    }

    [Fact]
    public void Deactivation_and_activation_travel_down_the_hierarchy_to_active_children_only()
    {
        var t = new TestWorld();
        var p = t.Probe("P");
        var c = t.Probe("C", p.transform);
        t.Probe("C2", p.transform);
        var g = t.Probe("G", c.transform);
        // G is switched off by itself, so when P is hidden later G has nothing to lose and must
        // not hear a second OnDisable.
        g.gameObject.SetActive(false);
        t.Step();
        t.journal.Clear();

        p.gameObject.SetActive(false);
        Assert.Equal(new[] { "P.OnDisable", "C.OnDisable", "C2.OnDisable" }, t.journal.lines);
        // Hiding a parent changes what the child is in the hierarchy, but not the child's own
        // flag. That flag decides whether the child comes back with the parent.
        Assert.False(c.gameObject.activeInHierarchy);
        Assert.True(c.gameObject.activeSelf);

        t.journal.Clear();
        t.Step();
        c.gameObject.SetActive(false); // already hidden by its parent: nothing to hear
        // C's own flag is now off, so showing P brings back P and C2 but leaves C hidden, and G
        // beneath it.
        p.gameObject.SetActive(true);
        t.Step();

        Assert.Equal(new[] { "frame 2", "P.OnEnable", "C2.OnEnable", "frame 3", "P.Update", "C2.Update" }, t.journal.lines);
    }

    [Fact]
    public void Reparenting_under_a_hidden_parent_hides_the_object()
    {
        var t = new TestWorld();
        var hiddenParent = t.Create("H");
        hiddenParent.SetActive(false);
        var a = t.Probe("A");
        t.journal.Clear();

        // Neither call touches A's own active flag; the change of parent alone must raise
        // OnDisable, and moving back to the top level must raise OnEnable.
        a.transform.SetParent(hiddenParent.transform);
        a.transform.SetParent(null);

        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable" }, t.journal.lines);
    }

    [Fact]
    public void Enable_and_disable_alternate_strictly_when_awake_builds_children()
    {
        // A component whose Awake builds its own child objects: the child must hear OnEnable once, not
        // once when it is added and again when the activation reaches it.
        var t = new TestWorld();
        var holder = t.Create("Holder");
        holder.SetActive(false);
        t.hooks.awake = p =>
        {
            // The hook runs for the child's probe too, so without the name check each child would
            // build another child without end.
            if (p.gameObject.name == "Holder") p.world.CreateObject("Child", p.transform).AddComponent<Probe>();
        };
        holder.AddComponent<Probe>();

        holder.SetActive(true);
        holder.SetActive(false);

        // The child wakes inside Holder's Awake, which is why its two lines come before
        // Holder.OnEnable. Hiding then goes from the parent down.
        Assert.Equal(new[]
        {
            "Holder.Awake", "Child.Awake", "Child.OnEnable", "Holder.OnEnable", "Holder.OnDisable", "Child.OnDisable",
        }, t.journal.lines);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_and_a_component_disabled_before_its_first_frame_starts_later()
    {
        var t = new TestWorld();
        var a = t.Probe("A");
        var b = t.Probe("B");
        // B is switched off before any frame has run, so its Start is still owed. It is paid in
        // frame 3, after B is enabled again; A has already started and gets no second Start.
        b.enabled = false;
        t.Step();
        a.enabled = false;
        t.Step();
        b.enabled = true;
        a.enabled = true;
        t.Step();

        Assert.Equal(new[]
        {
            "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "B.OnDisable",
            "frame 1", "A.Start", "A.Update",
            "A.OnDisable", "frame 2",
            "B.OnEnable", "A.OnEnable", "frame 3", "B.Start", "A.Update", "B.Update",
        }, t.journal.lines);
    }

    [Fact]
    public void Destroy_disables_then_destroys_the_object_and_its_children_once()
    {
        var t = new TestWorld();
        var p = t.Probe("P");
        var c = t.Probe("C", p.transform);
        var off = t.Probe("Off", p.transform);
        // Off has woken but is hidden when the destroy comes, so it hears OnDestroy without
        // another OnDisable. Never has not woken at all and hears nothing.
        off.gameObject.SetActive(false);
        var never = t.Create("Never", p.transform);
        never.SetActive(false);
        never.AddComponent<Probe>();
        t.Step();
        t.journal.Clear();

        t.world.Destroy(p.gameObject);
        // The second call must add no lines. Children are torn down before their parent, and all
        // of it is journalled before frame 2 begins.
        t.world.Destroy(p.gameObject);
        t.Step();

        Assert.Equal(new[] { "C.OnDisable", "C.OnDestroy", "Off.OnDestroy", "P.OnDisable", "P.OnDestroy", "frame 2" }, t.journal.lines);
        Assert.True(c.IsDestroyed);
        Assert.True(c.gameObject.IsDestroyed);
        Assert.DoesNotContain(p.gameObject, t.world.Roots);
    }

    [Fact]
    public void A_scene_load_replaces_the_scene_and_keeps_objects_that_survive_loads()
    {
        var t = new TestWorld();
        var loads = new List<(int, string)>();
        t.world.Scenes.Loaded += (i, n) => loads.Add((i, n));
        t.world.Scenes.Register(0, "splash", w =>
        {
            w.CreateObject("Splash").AddComponent<Probe>();
            var keeper = w.CreateObject("Keeper");
            keeper.AddComponent<Probe>();
            var inner = w.CreateObject("KeeperChild", keeper.transform);
            inner.AddComponent<Probe>();
            // The call names the child, but survival covers the whole tree: Keeper stays a root,
            // and neither of the two hears any callback from the load.
            w.DontDestroyOnLoad(inner);
        });
        t.world.Scenes.Register(1, "game", w => w.CreateObject("Game").AddComponent<Probe>());
        t.world.Scenes.LoadScene(0);
        t.Step();
        t.journal.Clear();

        t.world.Scenes.LoadScene(1);
        t.Step();

        Assert.Equal(new[]
        {
            "Splash.OnDisable", "Splash.OnDestroy", "Game.Awake", "Game.OnEnable",
            "frame 2", "Game.Start", "Keeper.Update", "KeeperChild.Update", "Game.Update",
        }, t.journal.lines);
        Assert.Equal(new[] { "Keeper", "Game" }, t.world.Roots.Select(r => r.name));
        Assert.Equal(new[] { (0, "splash"), (1, "game") }, loads);
        Assert.Equal(1, t.world.Scenes.ActiveIndex);
        Assert.Equal("game", t.world.Scenes.ActiveName);
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_when_that_frame_has_finished()
    {
        var t = new TestWorld();
        t.world.Scenes.Register(0, "splash", w =>
        {
            var a = w.CreateObject("A").AddComponent<Probe>();
            a.onUpdate = p =>
            {
                if (p.Frame == 2) p.world.Scenes.LoadScene(1);
            };
            w.CreateObject("B").AddComponent<Probe>();
        });
        t.world.Scenes.Register(1, "game", w => w.CreateObject("G").AddComponent<Probe>());
        t.world.Scenes.LoadScene(0);
        t.Step();
        // Roots[1] is B in the old scene. The short timer is due in frame 2, so "timer" shows that
        // timers still fire after the load has been asked for and before the teardown.
        t.world.Roots[1].GetComponent<Probe>()!.Invoke(() => t.journal.Add("timer"), 0.01f);
        t.journal.Clear();

        t.Step(2);

        // The rest of frame 2 runs in the old scene; the teardown order between A and B is not a promise.
        var lines = t.journal.lines;
        Assert.Equal(new[] { "frame 2", "A.Update", "B.Update", "timer" }, lines.Take(4));
        // Sorting removes the order between A and B, and also the order of OnDisable and OnDestroy
        // within one object, so this checks just that the four lines are there.
        Assert.Equal(new[] { "A.OnDestroy", "A.OnDisable", "B.OnDestroy", "B.OnDisable" }, lines.Skip(4).Take(4).Order());
        Assert.Equal(new[] { "G.Awake", "G.OnEnable", "frame 3", "G.Start", "G.Update" }, lines.Skip(8));
    }

    [Fact]
    public void Pause_and_quit_reach_only_active_enabled_components()
    {
        var t = new TestWorld();
        t.Probe("A");
        // One probe is off by its own enabled flag and the next by its object's active flag, so
        // both ways of being switched off are covered.
        t.Probe("Disabled").enabled = false;
        t.Probe("Hidden").gameObject.SetActive(false);
        t.Step();
        t.journal.Clear();

        t.world.Pause(true);
        t.world.Pause(false);
        t.world.Quit();

        Assert.Equal(new[] { "A.Pause True", "A.Pause False", "A.Quit" }, t.journal.lines);
        Assert.True(t.world.QuitRequested);
    }
}
