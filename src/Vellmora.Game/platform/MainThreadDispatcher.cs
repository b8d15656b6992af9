using System.Collections.Concurrent;
using Vellmora.Engine;

namespace Vellmora.Game.Platform;

/// <summary>
/// Where outside services hand their results back. Any thread may post; the queue is run in a frame on
/// the main thread, so the game's fields are only ever touched by the frame loop.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();

    public int Pending => queue.Count;

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>
    /// Runs what was posted before this call. Work posted while running waits for the next frame, so a
    /// continuation that posts another can never hold a frame hostage.
    /// </summary>
    public void RunPending(Logger log)
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                log.Error("Posted call failed: " + e);
            }
        }
    }

    /// <summary>Runs <paramref name="then"/> in a frame once <paramref name="task"/> has ended, however it ended.</summary>
    public void WhenDone(Task task, Action<Task> then) =>
        task.ContinueWith(done => Post(() => then(done)), CancellationToken.None, Inline, TaskScheduler.Default);

    /// <summary>
    /// As <see cref="WhenDone(Task, Action{Task})"/>, handing over the result too (the type's default
    /// when the task failed or was cancelled).
    /// </summary>
    public void WhenDone<T>(Task<T> task, Action<Task<T>, T?> then) =>
        task.ContinueWith(done =>
        {
            // The task has ended here, so reading its result cannot block.
            T? value = done.IsCompletedSuccessfully ? done.GetAwaiter().GetResult() : default;
            Post(() => then(done, value));
        }, CancellationToken.None, Inline, TaskScheduler.Default);

    // The hand-over runs on whichever thread ends the task (at once, for a task that has already
    // ended), so a service that answers at once is seen in the next frame, never at a moment that
    // depends on the thread pool.
    private const TaskContinuationOptions Inline = TaskContinuationOptions.ExecuteSynchronously;
}
