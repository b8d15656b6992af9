using Raylib_cs;
using Vellmora.Engine;
using EColor = Vellmora.Engine.Color;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// Draws one frame of a world: the background, the board, bursts in the world, the screens, then
/// bursts on the screens. It only reads the world.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private static readonly EColor NoCameraBackground = new(0.12f, 0.14f, 0.2f);

    private readonly BoardRenderer board;
    private readonly TextRenderer text;
    private readonly SpriteCache sprites;
    private readonly ScreenRenderer screens;
    private readonly EffectRenderer effects = new();
    private readonly BoardMarks marks = new();
    private readonly SkinPreviews previews;

    /// <summary>Where the shipped font lies under an assets folder.</summary>
    public static string FontPath(string assetsFolder) => Path.Combine(assetsFolder, "fonts", "DejaVuSans-Bold.ttf");

    public FrameRenderer(string assetsFolder, Action<string> warn, Task<BakedFont?>? font = null)
    {
        board = new BoardRenderer();
        text = new TextRenderer(FontPath(assetsFolder), warn, font);
        sprites = new SpriteCache(assetsFolder);
        screens = new ScreenRenderer(text, sprites);
        previews = new SkinPreviews(board, sprites);
    }

    public bool HasShippedFont => text.HasShippedFont;

    /// <summary>Work that draws to its own targets, done before a frame begins: the shop pictures asked for.</summary>
    public void Prepare() => previews.DrawPending();

    public void Draw(World world)
    {
        var camera = world.Render.mainCamera;
        bool hasCamera = camera is not null && camera.isActiveAndEnabled;
        var background = hasCamera ? camera!.background : NoCameraBackground;
        Raylib.ClearBackground(Colors.ToRaylib(background.WithAlpha(1f)));
        Raylib.DrawRectangleGradientV(0, 0, world.Screen.width, world.Screen.height,
            Colors.ToRaylib(Colors.Lighten(background, RenderLook.BackgroundTopLighten).WithAlpha(1f)),
            Colors.ToRaylib(Colors.Darken(background, RenderLook.BackgroundBottomDarken).WithAlpha(1f)));
        if (hasCamera)
        {
            board.Draw(world, camera!);
            marks.Draw(world, camera!);
        }
        effects.Draw(world, screenSpace: false);
        screens.Draw(world);
        effects.Draw(world, screenSpace: true);
    }

    public void Dispose()
    {
        screens.Dispose();
        previews.Dispose();
        sprites.Dispose();
        text.Dispose();
        board.Dispose();
    }
}
