using Vellmora.Engine;

namespace Vellmora.Desktop.Window;

/// <summary>
/// The desktop's "app in the background": a window that loses focus or is minimised pauses the game,
/// silences it and runs the game's background callbacks (which save the record), exactly as a phone
/// app sent to the background would; coming back runs the return callbacks. Only a real loss of focus
/// counts: a hidden window, or one under a bare X server, never has focus to lose.
/// </summary>
internal sealed class WindowPresence
{
    private readonly World world;
    private bool everFocused;

    public WindowPresence(World world) => this.world = world;

    /// <summary>The game is paused because the window is away.</summary>
    public bool Away { get; private set; }

    /// <summary>Takes this frame's window state; true while the game should stand still.</summary>
    public bool Observe(bool focused, bool minimised)
    {
        if (focused && !minimised) everFocused = true;
        bool away = everFocused && (!focused || minimised);
        if (away != Away)
        {
            Away = away;
            world.Audio.suspended = away;
            world.Pause(away);
        }
        return Away;
    }
}
