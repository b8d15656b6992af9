namespace Vellmora.Engine;

/// <summary>A root of screen elements; higher sort orders draw on top and are hit first.</summary>
public sealed class Canvas : Component
{
    public int sortOrder;

    protected override void OnEnable() => world.Ui.AddCanvas(this);

    protected override void OnDisable() => world.Ui.RemoveCanvas(this);
}

/// <summary>A filled, optionally rounded rectangle or a named picture.</summary>
public sealed class UiImage : Component
{
    public Color color = Color.White;
    public string sprite = "";
    public float cornerRadius;
    public bool raycastTarget = true;
    public Color outline = Color.Clear;
    public float outlineWidth;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public sealed class UiText : Component
{
    public string text = "";
    public float fontSize = 48f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    public bool raycastTarget;

    /// <summary>A box of this colour behind the words as drawn, as a text field marks its selected text.</summary>
    public Color highlight = Color.Clear;
}

/// <summary>A clickable element; <see cref="operation"/> names the screen operation it is wired to.</summary>
public sealed class UiButton : Component
{
    public Action? onClick;
    public string operation = "";
    public bool interactable = true;

    /// <summary>
    /// Pressed by a click that then goes on into the world too: the tap-to-start layer lies over the
    /// board, and the tap that starts play may also lift a ring.
    /// </summary>
    public bool passThrough;

    public int pressCount { get; private set; }

    /// <summary>Clicks the button as the player would, if it can be clicked now.</summary>
    public bool Press()
    {
        if (!CanPress) return false;
        // Tests and the host press buttons between frames; the handler must see this button's world.
        using var _ = world.Enter();
        pressCount++;
        world.Ui.RaisePressed(this);
        onClick?.Invoke();
        return true;
    }

    public bool CanPress => interactable && isActiveAndEnabled && UiSystem.GroupsAllow(transform, interactableCheck: true);
}

/// <summary>Fades and locks a branch of screen elements together.</summary>
public sealed class UiGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>A tiny named-state animator: the current state and how long it has been in it.</summary>
public sealed class UiAnimator : Component
{
    private readonly Dictionary<string, Action<UiAnimator>?> states = new(StringComparer.Ordinal);

    public string state { get; private set; } = "";

    public double enteredAt { get; private set; }

    public void AddState(string name, Action<UiAnimator>? onEnter = null) => states[name] = onEnter;

    public void Play(string name)
    {
        state = name;
        enteredAt = world.Clock.time;
        if (states.TryGetValue(name, out var enter)) enter?.Invoke(this);
    }
}
