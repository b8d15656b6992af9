using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.App;

/// <summary>Runs, once a frame, what the outside services handed back to the main thread.</summary>
public sealed class MainThreadPump : Component
{
    public MainThreadDispatcher dispatcher = new();

    protected override void Update()
    {
        if (dispatcher.Pending > 0) dispatcher.RunPending(world.Log);
    }
}
