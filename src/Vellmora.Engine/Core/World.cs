namespace Vellmora.Engine;

/// <summary>
/// One running game: its objects, clock, tweens, routines, pool, screens and services. Everything the
/// game calls "static" lives here, so two worlds (two test hosts) never see each other.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? current;

    private readonly List<Component> components = new();
    private readonly List<Component> pendingAwake = new();
    private readonly Dictionary<Type, object> instances = new();
    private readonly List<GameObject> roots = new();
    private bool compactComponents;
    private bool compactRoots;
    private int deferAwake;
    private bool inFrame;

    public World(IClockSource clockSource, ILogSink? logSink = null, ulong seed = 1)
    {
        Clock = new Clock(clockSource);
        Log = new Logger(logSink);
        Random = new SeededRandom(seed);
        Tweens = new TweenSystem(this);
        Routines = new RoutineRunner(this);
        Timers = new TimerSystem(this);
        Pool = new SimplePool(this);
        Scenes = new SceneManager(this);
        Input = new InputRouter(this);
        Ui = new UiSystem(this);
        Render = new RenderRegistry();
        Redraw = new RedrawTracker(this);
        Audio = new AudioSystem(this);
        Assets = new AssetLoader();
        Screen = new Screen();
        current = this;
    }

    /// <summary>The world whose code is running on this thread.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is running on this thread.");

    public static World? CurrentOrNull => current;

    public Clock Clock { get; }
    public Logger Log { get; }
    public SeededRandom Random { get; }
    public TweenSystem Tweens { get; }
    public RoutineRunner Routines { get; }
    public TimerSystem Timers { get; }
    public SimplePool Pool { get; }
    public SceneManager Scenes { get; }
    public InputRouter Input { get; }
    public UiSystem Ui { get; }
    public RenderRegistry Render { get; }

    /// <summary>Whether the picture last drawn still shows this world.</summary>
    public RedrawTracker Redraw { get; }
    public AudioSystem Audio { get; }
    public AssetLoader Assets { get; }
    public Screen Screen { get; }

    /// <summary>The frame rate the game asked for; the desktop loop honours it.</summary>
    public int TargetFrameRate { get; set; } = 50;

    /// <summary>Set when the game asked to close; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    public bool IsPaused { get; private set; }

    public IReadOnlyList<GameObject> Roots => roots;

    internal List<Component> Components => components;

    /// <summary>Makes this world the current one until the scope ends.</summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly World? previous;
        internal Scope(World? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }

    public T? GetInstance<T>() where T : class =>
        instances.TryGetValue(typeof(T), out var value) ? (T)value : null;

    public void SetInstance<T>(T? value) where T : class
    {
        if (value is null) instances.Remove(typeof(T));
        else instances[typeof(T)] = value;
    }

    /// <summary>
    /// Registers <paramref name="value"/> as the world's one <typeparamref name="T"/> unless another is
    /// registered already; true when <paramref name="value"/> is the registered one afterwards.
    /// </summary>
    public bool RegisterFirst<T>(T value) where T : class
    {
        if (instances.TryGetValue(typeof(T), out var held)) return ReferenceEquals(held, value);
        instances[typeof(T)] = value;
        return true;
    }

    /// <summary>Takes <paramref name="value"/> out of the registry if it is the registered one.</summary>
    public void Unregister<T>(T value) where T : class
    {
        if (instances.TryGetValue(typeof(T), out var held) && ReferenceEquals(held, value)) instances.Remove(typeof(T));
    }

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent is not null) go.transform.SetParent(parent);
        else roots.Add(go);
        return go;
    }

    public GameObject Instantiate(Template template)
    {
        using var _ = Enter();
        return template.Build(this);
    }

    public void Destroy(GameObject go)
    {
        if (go.destroyed) return;
        using var _ = Enter();
        bool wasActive = go.activeInHierarchy;
        go.MarkDestroyed(wasActive);
        if (go.transform.parent is null) compactRoots = true;
        else go.transform.SetParent(null);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "What outlives a scene load is the world's business; callers ask their world")]
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        root.persistent = true;
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Frame(double deltaSeconds)
    {
        using var _ = Enter();
        inFrame = true;
        try
        {
            Clock.Advance(deltaSeconds);
            Input.DispatchQueued();
            RunStarts();
            RunUpdates();
            Timers.Update();
            Routines.Update();
            Tweens.Update();
            Audio.Update();
        }
        finally
        {
            inFrame = false;
        }
        Scenes.ProcessPendingLoad();
        Compact();
        if (quitAsked && !QuitRequested) Quit();
    }

    public bool InFrame => inFrame;

    /// <summary>The app goes to the background (true) or comes back (false).</summary>
    public void Pause(bool paused)
    {
        using var _ = Enter();
        IsPaused = paused;
        ForEachActive(static (c, p) => c.InvokePause(p), paused);
    }

    /// <summary>The app is closing: every live component hears it once.</summary>
    public void Quit()
    {
        using var _ = Enter();
        ForEachActive(static (c, _) => c.InvokeQuit(), false);
        QuitRequested = true;
    }

    /// <summary>
    /// The game itself asks to close (its quit key or button): the quit path runs once this frame is
    /// over, so nothing the frame still does is left out of what is saved, and the host ends its loop.
    /// </summary>
    public void RequestQuit() => quitAsked = true;

    private bool quitAsked;

    private void ForEachActive(Action<Component, bool> action, bool arg)
    {
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = components[i];
            if (c is null || c.destroyed || !c.awoken || !c.isActiveAndEnabled) continue;
            action(c, arg);
        }
    }

    internal void Register(Component component)
    {
        components.Add(component);
        if (deferAwake > 0) pendingAwake.Add(component);
        else if (component.gameObject.activeInHierarchy)
        {
            using var _ = Enter();
            component.InvokeAwakeAndEnable();
        }
    }

    internal void BeginDeferredAwake() => deferAwake++;

    /// <summary>Wakes everything built while deferred, in creation order, before any first frame runs.</summary>
    internal void EndDeferredAwake()
    {
        if (--deferAwake > 0) return;
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            if (!c.destroyed && c.gameObject.activeInHierarchy) c.InvokeAwakeAndEnable();
        }
        pendingAwake.Clear();
    }

    internal bool AwakeDeferred => deferAwake > 0;

    /// <summary>An object shown while waking is held back wakes with the others, even if it was made earlier.</summary>
    internal void QueueAwake(Component component) => pendingAwake.Add(component);

    internal void ComponentRemoved() => compactComponents = true;

    internal void RootsChanged() => compactRoots = true;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    private void RunStarts()
    {
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = components[i];
            if (c is null || c.started || c.destroyed || !c.awoken || !c.isActiveAndEnabled) continue;
            c.started = true;
            Guard(c, "Start", static x => x.InvokeStart());
        }
    }

    private void RunUpdates()
    {
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = components[i];
            if (c is null || !c.started || c.destroyed || !c.isActiveAndEnabled) continue;
            Guard(c, "Update", static x => x.InvokeUpdate());
        }
    }

    /// <summary>
    /// One failing component must not stop the frame for everything else (timers, routines, tweens and
    /// a pending scene load all run after the updates); the failure is logged as an error instead.
    /// </summary>
    private void Guard(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error(hook + " of " + c.GetType().Name + " on " + c.gameObject.name + " failed: " + e);
        }
    }

    private void Compact()
    {
        if (compactComponents)
        {
            components.RemoveAll(static c => c.destroyed);
            compactComponents = false;
        }
        if (compactRoots)
        {
            roots.RemoveAll(static g => g.destroyed);
            compactRoots = false;
        }
    }

    /// <summary>Destroys everything not kept across scene loads; used by scene loading.</summary>
    internal void DestroySceneObjects()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var go = roots[i];
            if (!go.persistent && !go.destroyed) Destroy(go);
        }
        Compact();
    }
}
