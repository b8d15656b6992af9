using System.Collections;

namespace Vellmora.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks in a fixed order: every component
/// built in one scene load is woken before any of them runs its first frame.
/// </summary>
public abstract class Component
{
    internal bool awoken;
    internal bool started;
    internal bool destroyed;
    private bool enabledFlag = true;
    // Whether the last hook delivered was OnEnable: an activation that reaches a component already woken
    // by being added during that same activation must not enable it twice.
    private bool enableDelivered;
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached.");

    public Transform transform => gameObject.transform;

    public World world => gameObject.world;

    internal void Attach(GameObject go) => owner = go;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!awoken || destroyed || !gameObject.activeInHierarchy) return;
            using var _ = world.Enter();
            if (value) InvokeEnable();
            else InvokeDisable();
        }
    }

    public bool isActiveAndEnabled => enabledFlag && !destroyed && owner is not null && owner.activeInHierarchy;

    public bool IsDestroyed => destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnMouseDown() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal void InvokeAwakeAndEnable()
    {
        if (awoken) return;
        awoken = true;
        Awake();
        if (enabledFlag && !destroyed && gameObject.activeInHierarchy) InvokeEnable();
    }

    internal void InvokeEnable()
    {
        if (enableDelivered) return;
        enableDelivered = true;
        OnEnable();
    }

    internal void InvokeDisable()
    {
        if (!enableDelivered) return;
        enableDelivered = false;
        OnDisable();
    }
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeDestroy() => OnDestroy();
    internal void InvokePause(bool paused) => OnApplicationPause(paused);
    internal void InvokeQuit() => OnApplicationQuit();
    internal void InvokeClick() => OnMouseDown();

    /// <summary>Starts a routine owned by this component; it runs to its first wait at once.</summary>
    public RoutineHandle StartCoroutine(IEnumerator routine) => world.Routines.Start(this, routine);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Pairs with StartCoroutine on the component")]
    public void StopCoroutine(RoutineHandle handle) => handle.Stop();

    public void StopAllCoroutines() => world.Routines.StopAllOf(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of game time.</summary>
    public TimerHandle Invoke(Action action, float delaySeconds) => world.Timers.Schedule(this, action, delaySeconds, realtime: false);

    public void CancelInvoke() => world.Timers.CancelAll(this);

    public bool IsInvoking() => world.Timers.HasPending(this);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}
