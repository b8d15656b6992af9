using System.Numerics;

namespace Vellmora.Engine;

/// <summary>
/// Hidden instances kept per template for reuse. The most recently returned one comes back first, so a
/// board rebuilt right after it was cleared reuses the same objects.
/// </summary>
public sealed class SimplePool
{
    private readonly World world;
    private readonly Dictionary<Template, Stack<GameObject>> hidden = new();

    internal SimplePool(World world) => this.world = world;

    public int CountHidden(Template template) => hidden.TryGetValue(template, out var s) ? s.Count : 0;

    public int Created { get; private set; }

    public void Preload(Template template, int count)
    {
        var stack = StackOf(template);
        for (int i = 0; i < count; i++)
        {
            // Built with waking held back and hidden before it is released, so a preloaded instance hears
            // Awake and OnEnable on its first Spawn and never a disable for a life it has not had.
            world.BeginDeferredAwake();
            GameObject go;
            try
            {
                go = Make(template);
                go.SetActive(false);
            }
            finally
            {
                world.EndDeferredAwake();
            }
            go.pooled = true;
            stack.Push(go);
        }
    }

    public GameObject Spawn(Template template, Vector3 position)
    {
        var stack = StackOf(template);
        GameObject? go = null;
        while (stack.Count > 0)
        {
            var candidate = stack.Pop();
            if (!candidate.IsDestroyed)
            {
                go = candidate;
                break;
            }
        }
        go ??= Make(template);
        go.pooled = false;
        go.transform.position = position;
        go.SetActive(true);
        return go;
    }

    public void Despawn(GameObject go)
    {
        if (go.IsDestroyed || go.pooled) return;
        if (go.poolTemplate is null)
        {
            world.Destroy(go);
            return;
        }
        world.Tweens.Kill(go.transform);
        go.SetActive(false);
        go.pooled = true;
        StackOf(go.poolTemplate).Push(go);
    }

    /// <summary>Forgets objects that a scene load destroyed.</summary>
    internal void Clear() => hidden.Clear();

    private GameObject Make(Template template)
    {
        var go = world.Instantiate(template);
        go.poolTemplate = template;
        Created++;
        return go;
    }

    private Stack<GameObject> StackOf(Template template)
    {
        if (!hidden.TryGetValue(template, out var stack))
        {
            stack = new Stack<GameObject>();
            hidden[template] = stack;
        }
        return stack;
    }
}
