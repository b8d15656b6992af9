using Vellmora.Engine;

namespace Vellmora.Game.Platform;

/// <summary>
/// Where an outside service's answer waits before the frame loop sees it. Without a gate an answer is
/// seen in the first frame after the worker that made it finishes, which depends on the machine; a
/// scripted run puts a gate in so that every answer lands in a frame the script fixes.
/// </summary>
public interface IAnswerGate
{
    /// <summary>The answer as the game is to see it: a task that ends when the gate lets it through.</summary>
    Task<T> Hold<T>(Task<T> answer);

    /// <summary>As <see cref="Hold{T}"/>, for an answer without a value.</summary>
    Task Hold(Task answer);

    /// <summary>Lets through what is due; called once a frame on the main thread, before the posted work runs.</summary>
    void Release(Clock clock);
}
