using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Ui;

/// <summary>
/// A search a component runs off the main thread (a hint's shortest line, a dealt board, whether a
/// position can still be won): one at a time, its answer handed back in a frame, and none to a
/// component destroyed meanwhile. A search that did not start or ended without an answer is told to
/// <c>failed</c> with its reason; the owner decides what the player sees.
/// </summary>
public sealed class BackgroundSearch<T>
{
    private readonly Component owner;
    private readonly Action<T> found;
    private readonly Action<bool, string> failed;
    private readonly Action<Task<T>, T?> onDone;

    /// <param name="found">the answer, in a frame, while the owner lives.</param>
    /// <param name="failed">whether the search had started, and why it gave no answer.</param>
    public BackgroundSearch(Component owner, Action<T> found, Action<bool, string> failed)
    {
        this.owner = owner;
        this.found = found;
        this.failed = failed;
        onDone = Done;
    }

    /// <summary>A search is out and its answer not yet handed back.</summary>
    public bool Running { get; private set; }

    /// <summary>
    /// Starts <paramref name="search"/> of <paramref name="question"/>; false when it did not start (the
    /// owner heard why). The delegate and its argument are passed apart so that no closure is made.
    /// </summary>
    public bool Start<TQuestion>(MainThreadDispatcher dispatcher, Func<TQuestion, Task<T>> search, TQuestion question)
    {
        Task<T> task;
        Running = true;
        try
        {
            task = search(question);
        }
        catch (Exception e)
        {
            Running = false;
            failed(false, e.Message);
            return false;
        }
        dispatcher.WhenDone(task, onDone);
        return true;
    }

    private void Done(Task<T> task, T? answer)
    {
        Running = false;
        if (owner.IsDestroyed) return;
        if (!task.IsCompletedSuccessfully || answer is null)
        {
            failed(true, task.Exception?.GetBaseException().Message ?? "cancelled");
            return;
        }
        found(answer);
    }
}
