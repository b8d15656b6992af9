using System.Numerics;

namespace Vellmora.Engine;

public enum TweenKind
{
    Move,
    MoveX,
    MoveY,
    MoveZ,
    Scale,
    ShakeScale,
    AnchorPos,
}

internal sealed class Tween
{
    internal int version;
    internal bool alive;
    internal TweenKind kind;
    internal Transform? target;
    internal RectElement? rect;
    internal Vector3 from;
    internal Vector3 to;
    internal float duration;
    // Kept in double: a float sum of 0.02 s steps drifts past the end test within a couple of seconds.
    internal double elapsed;
    internal int createdFrame;
    internal Ease ease;
    internal bool unscaled;
    internal int vibrato;
    internal Action<object?>? onComplete;
    internal object? state;
    internal TweenSystem owner = null!;
}

/// <summary>A running tween. Calls on a handle whose tween has ended are ignored.</summary>
public readonly struct TweenHandle
{
    private readonly Tween? tween;
    private readonly int version;

    internal TweenHandle(Tween tween)
    {
        this.tween = tween;
        version = tween.version;
    }

    public bool IsActive => tween is not null && tween.version == version && tween.alive;

    public TweenHandle SetEase(Ease ease)
    {
        if (IsActive) tween!.ease = ease;
        return this;
    }

    public TweenHandle SetUnscaled(bool unscaled = true)
    {
        if (IsActive) tween!.unscaled = unscaled;
        return this;
    }

    /// <summary>
    /// Runs <paramref name="callback"/> with <paramref name="state"/> when the tween completes. A static
    /// lambda plus a state object keeps the hot paths free of closure allocations.
    /// </summary>
    public TweenHandle OnComplete(Action<object?> callback, object? state = null)
    {
        if (IsActive)
        {
            tween!.onComplete = callback;
            tween.state = state;
        }
        return this;
    }

    public TweenHandle OnComplete(Action callback) =>
        OnComplete(static s => ((Action)s!)(), callback);

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        tween!.owner.Kill(tween, complete);
    }
}

/// <summary>
/// Moves, scales and shakes transforms and screen elements over time. Tween objects are pooled; the
/// default ease is out-quad.
/// </summary>
public sealed class TweenSystem
{
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly World world;
    private readonly List<Tween> active = new();
    private readonly Stack<Tween> free = new();

    internal TweenSystem(World world) => this.world = world;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].alive) n++;
            return n;
        }
    }

    public TweenHandle Move(Transform target, Vector3 to, float duration) =>
        Add(TweenKind.Move, target, null, target.position, to, duration);

    public TweenHandle MoveX(Transform target, float x, float duration) =>
        Add(TweenKind.MoveX, target, null, target.position, new Vector3(x, 0, 0), duration);

    public TweenHandle MoveY(Transform target, float y, float duration) =>
        Add(TweenKind.MoveY, target, null, target.position, new Vector3(0, y, 0), duration);

    public TweenHandle MoveZ(Transform target, float z, float duration) =>
        Add(TweenKind.MoveZ, target, null, target.position, new Vector3(0, 0, z), duration);

    public TweenHandle Scale(Transform target, Vector3 to, float duration) =>
        Add(TweenKind.Scale, target, null, target.localScale, to, duration);

    /// <summary>Shakes the scale around its current value and returns to it exactly at the end.</summary>
    public TweenHandle ShakeScale(Transform target, float duration, Vector3 strength, int vibrato = 10)
    {
        var h = Add(TweenKind.ShakeScale, target, null, target.localScale, strength, duration);
        if (h.IsActive) active[^1].vibrato = Math.Max(1, vibrato);
        return h.SetEase(Ease.Linear);
    }

    public TweenHandle AnchorPos(RectElement rect, Vector2 to, float duration) =>
        Add(TweenKind.AnchorPos, rect.transform, rect, new Vector3(rect.anchoredPosition, 0), new Vector3(to, 0), duration);

    /// <summary>Kills every tween on <paramref name="target"/> without calling back.</summary>
    public int Kill(Transform target)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.alive && t.target == target)
            {
                Retire(t);
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Jumps every tween on <paramref name="target"/> to its end and calls back, repeating for tweens that
    /// the callbacks chain on, so whatever a motion was going to decide is decided now.
    /// </summary>
    public int Complete(Transform target, int maxChain = 16)
    {
        int n = 0;
        for (int round = 0; round < maxChain; round++)
        {
            bool any = false;
            // Only the tweens that exist as the round begins: the ones their callbacks chain on wait for
            // the next round, so maxChain bounds a chain that re-arms itself for ever.
            int count = active.Count;
            for (int i = 0; i < count; i++)
            {
                var t = active[i];
                if (!t.alive || t.target != target) continue;
                Kill(t, complete: true);
                any = true;
                n++;
            }
            if (!any) break;
        }
        return n;
    }

    /// <summary>
    /// Carries the ends of every point-to-point move on <paramref name="target"/> through
    /// <paramref name="map"/>, keeping its time and ease: a motion whose places were moved from under
    /// it (the board laid out again) goes on between the places' new positions.
    /// </summary>
    public int Remap(Transform target, Func<Vector3, Vector3> map)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.alive || t.target != target || t.kind != TweenKind.Move) continue;
            t.from = map(t.from);
            t.to = map(t.to);
            n++;
        }
        return n;
    }

    public bool IsTweening(Transform target)
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].alive && active[i].target == target) return true;
        return false;
    }

    internal void Kill(Tween t, bool complete)
    {
        if (!t.alive) return;
        if (complete)
        {
            using var _ = world.Enter();
            Apply(t, 1f);
            var cb = t.onComplete;
            var st = t.state;
            Retire(t);
            cb?.Invoke(st);
        }
        else Retire(t);
    }

    private TweenHandle Add(TweenKind kind, Transform target, RectElement? rect, Vector3 from, Vector3 to, float duration)
    {
        var t = free.Count > 0 ? free.Pop() : new Tween { owner = this };
        t.alive = true;
        t.kind = kind;
        t.target = target;
        t.rect = rect;
        t.from = from;
        t.to = to;
        t.duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        t.elapsed = 0;
        t.createdFrame = world.Clock.frameCount;
        t.ease = DefaultEase;
        t.unscaled = false;
        t.vibrato = 10;
        t.onComplete = null;
        t.state = null;
        active.Add(t);
        return new TweenHandle(t);
    }

    internal void Update()
    {
        int count = active.Count;
        double dt = world.Clock.exactDeltaTime, udt = world.Clock.exactUnscaledDeltaTime;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (!t.alive) continue;
            if (t.target!.gameObject.IsDestroyed)
            {
                Retire(t);
                continue;
            }
            // A tween made during this frame starts counting from the next one, as a wait made now does;
            // otherwise it would take this frame's delta and land a frame early.
            if (t.createdFrame == world.Clock.frameCount) continue;
            t.elapsed += t.unscaled ? udt : dt;
            bool done = t.elapsed >= t.duration - 1e-6;
            Apply(t, done ? 1f : (float)(t.elapsed / t.duration));
            if (!done) continue;
            var cb = t.onComplete;
            var st = t.state;
            Retire(t);
            if (cb is null) continue;
            try
            {
                cb(st);
            }
            catch (Exception e)
            {
                world.Log.Error("Tween callback failed: " + e);
            }
        }
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.alive) active[w++] = t;
            else
            {
                t.target = null;
                t.rect = null;
                t.onComplete = null;
                t.state = null;
                free.Push(t);
            }
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    private static void Retire(Tween t)
    {
        t.alive = false;
        t.version++;
    }

    private static void Apply(Tween t, float progress)
    {
        var tr = t.target!;
        if (t.kind == TweenKind.ShakeScale)
        {
            float decay = 1f - progress;
            float wave = MathF.Sin(progress * t.vibrato * MathF.PI * 2f);
            tr.localScale = t.from + t.to * (wave * decay);
            return;
        }
        float e = Easing.Evaluate(t.ease, progress);
        bool end = progress >= 1f;
        switch (t.kind)
        {
            case TweenKind.Move:
                tr.position = Lerp(t.from, t.to, e, end);
                break;
            case TweenKind.MoveX:
                {
                    var p = tr.position;
                    tr.position = new Vector3(Lerp(t.from.X, t.to.X, e, end), p.Y, p.Z);
                    break;
                }
            case TweenKind.MoveY:
                {
                    var p = tr.position;
                    tr.position = new Vector3(p.X, Lerp(t.from.Y, t.to.Y, e, end), p.Z);
                    break;
                }
            case TweenKind.MoveZ:
                {
                    var p = tr.position;
                    tr.position = new Vector3(p.X, p.Y, Lerp(t.from.Z, t.to.Z, e, end));
                    break;
                }
            case TweenKind.Scale:
                tr.localScale = Lerp(t.from, t.to, e, end);
                break;
            case TweenKind.AnchorPos:
                {
                    var v = Lerp(t.from, t.to, e, end);
                    t.rect!.anchoredPosition = new Vector2(v.X, v.Y);
                    break;
                }
        }
    }

    // A finished tween sits exactly on its target: a + (b - a) * 1 can miss b by a rounding step, and the
    // board compares resting places.
    private static float Lerp(float a, float b, float e, bool end) => end ? b : a + (b - a) * e;

    private static Vector3 Lerp(Vector3 a, Vector3 b, float e, bool end) => end ? b : Vector3.Lerp(a, b, e);
}
