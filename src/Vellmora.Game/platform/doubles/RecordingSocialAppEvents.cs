namespace Vellmora.Game.Platform;

/// <summary>
/// A social service a test steers: it initialises on request unless told to fail, or holds the
/// attempt until <see cref="CompleteInitialization"/>. Every call is kept in order.
/// </summary>
public sealed class RecordingSocialAppEvents : ISocialAppEvents
{
    private readonly EventJournal? journal;
    private readonly List<Action> heldCallbacks = new();

    public RecordingSocialAppEvents(EventJournal? journal = null) => this.journal = journal;

    public bool initialized;

    /// <summary>Whether a requested initialisation succeeds.</summary>
    public bool initializeSucceeds = true;

    /// <summary>Requests wait for <see cref="CompleteInitialization"/>, like an SDK that answers later.</summary>
    public bool holdInitialization;

    public int initializeRequests;
    public int activations;
    public readonly List<(string name, float? value)> events = new();

    public bool IsInitialized => initialized;

    public IEnumerable<string> EventNames => events.Select(e => e.name);

    public void Initialize(Action onInitialized)
    {
        initializeRequests++;
        if (holdInitialization)
        {
            heldCallbacks.Add(onInitialized);
            return;
        }
        if (initializeSucceeds) initialized = true;
        onInitialized();
    }

    /// <summary>Ends the held attempts with <paramref name="success"/> and calls their callbacks in order.</summary>
    public void CompleteInitialization(bool success)
    {
        if (success) initialized = true;
        var callbacks = heldCallbacks.ToArray();
        heldCallbacks.Clear();
        foreach (var callback in callbacks) callback();
    }

    public void ActivateApp()
    {
        activations++;
        journal?.Add(EventJournal.Social, "activate_app");
    }

    public void LogAppEvent(string name, float? valueToSum = null)
    {
        events.Add((name, valueToSum));
        journal?.Add(EventJournal.Social, name, valueToSum is float v ? EventJournal.Number(v) : null);
    }
}
