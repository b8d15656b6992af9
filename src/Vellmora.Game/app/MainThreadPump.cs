using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.App;

/// <summary>Runs, once a frame, what the outside services handed back to the main thread.</summary>
public sealed class MainThreadPump : Component
{
    public MainThreadDispatcher dispatcher = new();

    /// <summary>Holds the services' answers until the frame a scripted run fixes; null lets them in as they come.</summary>
    public IAnswerGate? answers;

    protected override void Update()
    {
        answers?.Release(world.Clock);
        if (dispatcher.Pending > 0) dispatcher.RunPending(world.Log);
    }
}
