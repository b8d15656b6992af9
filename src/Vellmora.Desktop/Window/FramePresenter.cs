using Raylib_cs;
using Vellmora.Desktop.Rendering;
using Vellmora.Engine;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Decides, after each tick, whether and how much of a frame is drawn and how it reaches the screen.
/// Nothing is drawn while the world's picture stands (once a second the last picture is presented again
/// unasked: not every window system says when a covered window is shown again). Where the back buffer
/// can be kept (see <see cref="SubBufferPresent"/>), a frame draws and presents only the rectangle that
/// changed, letterboxed or not; otherwise, and after the window itself changed, it is drawn whole and
/// swapped.
/// </summary>
internal sealed class FramePresenter
{
    /// <summary>How long a picture stands before it is presented again unasked (a guard against a stale window).</summary>
    public const double RepresentInterval = 1.0;

    private readonly FrameRenderer renderer;
    private readonly WindowShell shell;
    private readonly WindowSettings settings;
    private readonly SubBufferPresent? subBuffer;
    private bool retained;
    private bool windowChanged = true;
    private double lastPresent = double.NegativeInfinity;

    public FramePresenter(FrameRenderer renderer, WindowShell shell, WindowSettings settings, SubBufferPresent? subBuffer)
    {
        this.renderer = renderer;
        this.shell = shell;
        this.settings = settings;
        this.subBuffer = subBuffer;
    }

    /// <summary>The window changed (size, focus, fullscreen...): the next frame is drawn whole and swapped.</summary>
    public void WindowChanged() => windowChanged = true;

    /// <summary>
    /// Draws and presents a frame when the world's picture changed or was asked for, or presents the last
    /// one again when it has stood for <see cref="RepresentInterval"/>. Returns whether anything was
    /// presented; the input has been read either way when it returns true.
    /// </summary>
    public bool PresentIfNeeded(World world, double now)
    {
        var need = world.Redraw.Evaluate();
        if (renderer.Pending) need |= DrawLayers.Screens;
        if (need == DrawLayers.None && now - lastPresent < RepresentInterval) return false;
        lastPresent = now;
        if (need == DrawLayers.None && PresentAgain()) return true;
        Draw(world, need);
        return true;
    }

    /// <summary>
    /// The window system lost what the window showed (uncovered, restored from minimised, mapped again):
    /// the last picture goes up at once, copied from the back buffer where that keeps it, else drawn
    /// whole and swapped. The input has been read when it returns.
    /// </summary>
    public void ShowAgain(World world, double now)
    {
        lastPresent = now;
        if (PresentAgain()) return;
        windowChanged = true;
        Draw(world, world.Redraw.Evaluate());
    }

    /// <summary>The last picture presented again without drawing, where it is kept; false where it is not.</summary>
    public bool PresentAgain()
    {
        if (subBuffer is not null && retained && !windowChanged)
        {
            subBuffer.Copy(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetScreenHeight());
            Raylib.PollInputEvents();
            return true;
        }
        if (!shell.Present()) return false;
        retained = false;
        return true;
    }

    /// <summary>Draws the game's picture (the layers in <paramref name="need"/> afresh) and presents it.</summary>
    public void Draw(World world, DrawLayers need)
    {
        renderer.Prepare(world, need);
        bool partial = renderer.Changed(world, out var rect) && retained;
        if (subBuffer is not null && !windowChanged) DrawAndCopy(world, partial, rect);
        else
        {
            shell.BeginGame();
            renderer.Draw(world);
            settings.bench?.EndDraw();
            shell.EndGame();
            shell.Present();
            // After a swap the back buffer holds nothing that can be relied on.
            retained = false;
        }
        windowChanged = false;
        world.Redraw.Drawn(DrawLayers.All);
    }

    /// <summary>
    /// Draws the frame, or only its changed rectangle, and copies that to the screen without a swap. A
    /// letterboxed game draws into its texture (which keeps the rest) and the same rectangle of it is
    /// copied into the window.
    /// </summary>
    private void DrawAndCopy(World world, bool partial, BoardDamage.Rect rect)
    {
        var box = shell.letterbox;
        bool boxed = box.Textured;
        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        var (ax, ay) = boxed ? (box.Area.x, box.Area.y) : (0, 0);
        int x = (int)rect.x0, y = (int)rect.y0, w = (int)(rect.x1 - rect.x0), h = (int)(rect.y1 - rect.y0);
        if (boxed) Raylib.BeginTextureMode(box.Target);
        else Raylib.BeginDrawing();
        if (!partial) renderer.Draw(world);
        else if (!rect.IsEmpty)
        {
            Raylib.BeginScissorMode(x, y, w, h);
            renderer.Draw(world);
            Raylib.EndScissorMode();
        }
        if (boxed)
        {
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            if (!partial) box.Compose(border: true);
            else if (!rect.IsEmpty)
            {
                Raylib.BeginScissorMode(ax + x, ay + y, w, h);
                box.Compose(border: false);
                Raylib.EndScissorMode();
            }
        }
        settings.bench?.EndDraw();
        Rlgl.DrawRenderBatchActive();
        if (!partial) subBuffer!.Copy(0, 0, windowWidth, windowHeight, windowHeight);
        else if (!rect.IsEmpty) subBuffer!.Copy(ax + x, ay + y, w, h, windowHeight);
        Raylib.PollInputEvents();
        retained = true;
    }
}
