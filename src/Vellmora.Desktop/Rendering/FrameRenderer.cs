using Raylib_cs;
using Vellmora.Engine;
using EColor = Vellmora.Engine.Color;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// Draws one frame of a world: the background, the board, bursts in the world, the screens, then
/// bursts on the screens. It only reads the world. The background and the board (with the glows and
/// symbols on it) are the costly part and change far less often than the screens over them (a pulsing
/// label, a countdown), so they are drawn into a texture of the game's size and copied under the
/// screens; the texture is drawn again only when the board layer changed. With multisampling the board
/// is drawn straight to the window each frame instead, because textures are not multisampled.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private static readonly EColor NoCameraBackground = new(0.12f, 0.14f, 0.2f);

    private readonly BoardRenderer board;
    private readonly TextRenderer text;
    private readonly SpriteCache sprites;
    private readonly ScreenRenderer screens;
    private readonly BoardMarks marks = new();
    private readonly SkinPreviews previews;
    private readonly bool cacheBoard;
    private readonly BoardDamage damage = new();
    private readonly ScreenDamage screenDamage = new();
    private bool boardWhole = true, picturesChanged, firstFrameShown;
    private BoardDamage.Rect boardRect = BoardDamage.Rect.Empty;
    private RenderTexture2D boardLayer;
    private bool boardLayerValid;

    /// <summary>Where the shipped font lies under an assets folder.</summary>
    public static string FontPath(string assetsFolder) => Path.Combine(assetsFolder, "fonts", "DejaVuSans-Bold.ttf");

    public FrameRenderer(string assetsFolder, Action<string> warn, Task<BakedFont?>? font = null, bool cacheBoard = true)
    {
        board = new BoardRenderer();
        text = new TextRenderer(FontPath(assetsFolder), warn, font);
        sprites = new SpriteCache(assetsFolder);
        screens = new ScreenRenderer(text, sprites);
        previews = new SkinPreviews(board, sprites);
        this.cacheBoard = cacheBoard;
    }

    public bool HasShippedFont => text.HasShippedFont;

    /// <summary>The run whose board overlay is drawn: read once when the window has its world, none for a world that is no game.</summary>
    public void Show(Vellmora.Game.App.GameRun? run)
    {
        marks.run = run;
        damage.run = run;
    }

    /// <summary>Work of its own still to come (shop pictures asked for): frames are needed until it is done.</summary>
    public bool Pending => previews.Pending;

    /// <summary>
    /// Work that draws to its own targets, done before a frame begins: the shop pictures asked for, and
    /// the board layer when <paramref name="layers"/> says the board changed (or the layer was never drawn
    /// at this size). A ring on its way changes a small part of the board, so only the rectangle round
    /// what changed is drawn again into the layer (see <see cref="BoardDamage"/>).
    /// </summary>
    public void Prepare(World world, DrawLayers layers)
    {
        boardWhole = true;
        boardRect = BoardDamage.Rect.Empty;
        bool drewPictures = previews.Pending;
        previews.DrawPending();
        picturesChanged = drewPictures;
        // The first frame draws the board straight into the window: the layer's first drawing makes the GL
        // driver compile every board shader once more for the texture's format, which would only delay the
        // first picture. The layer is made by the next frame.
        if (!cacheBoard || !firstFrameShown)
        {
            firstFrameShown = true;
            return;
        }
        int w = world.Screen.width, h = world.Screen.height;
        if (boardLayer.Id == 0 || boardLayer.Texture.Width != w || boardLayer.Texture.Height != h)
        {
            if (boardLayer.Id != 0) Raylib.UnloadRenderTexture(boardLayer);
            boardLayer = Raylib.LoadRenderTexture(w, h);
            boardLayerValid = false;
            if (!Raylib.IsRenderTextureValid(boardLayer))
            {
                boardLayer = default;
                return;
            }
        }
        if (boardLayerValid && (layers & DrawLayers.Board) == 0)
        {
            boardWhole = false;
            return;
        }
        var camera = world.Render.mainCamera;
        bool partial = false;
        var rect = BoardDamage.Rect.Empty;
        if (camera is not null && camera.isActiveAndEnabled && camera.orthographicSize > 0f)
            partial = damage.Collect(world, camera, out rect) && boardLayerValid;
        boardWhole = !partial;
        boardRect = rect;
        if (partial && rect.IsEmpty) return;
        Raylib.BeginTextureMode(boardLayer);
        if (partial) Raylib.BeginScissorMode((int)rect.x0, (int)rect.y0, (int)(rect.x1 - rect.x0), (int)(rect.y1 - rect.y0));
        DrawBoardLayer(world);
        if (partial) Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        boardLayerValid = true;
    }

    /// <summary>The next frame draws the board layer again whatever the world says.</summary>
    public void Invalidate()
    {
        boardLayerValid = false;
        screenDamage.Forget();
    }

    /// <summary>
    /// After <see cref="Prepare"/>, once a frame: true with the rectangle of the game (pixels, top-left
    /// origin; may be empty) whose picture changed since the last frame, when only that needs drawing;
    /// false when the whole frame must be drawn.
    /// </summary>
    public bool Changed(World world, out BoardDamage.Rect rect)
    {
        bool screensPartial = screenDamage.Collect(world, out var screensRect);
        rect = boardRect.Union(screensRect);
        if (rect.IsEmpty) rect = BoardDamage.Rect.Empty;
        return cacheBoard && boardLayerValid && !boardWhole && !picturesChanged && screensPartial
               && rect.Area <= 0.6f * world.Screen.width * world.Screen.height;
    }

    public void Draw(World world)
    {
        if (cacheBoard && boardLayerValid) CopyBoardLayer();
        else DrawBoardLayer(world);
        EffectRenderer.Draw(world, screenSpace: false);
        screens.Draw(world);
        EffectRenderer.Draw(world, screenSpace: false, overScreens: true);
        EffectRenderer.Draw(world, screenSpace: true);
    }

    private void DrawBoardLayer(World world)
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
    }

    /// <summary>
    /// The layer copied pixel for pixel into whatever the frame draws into (the window, or the letterbox's
    /// texture), as a plain copy rather than a textured quad over the whole game.
    /// </summary>
    private void CopyBoardLayer()
    {
        Rlgl.DrawRenderBatchActive();
        uint target = Rlgl.GetActiveFramebuffer();
        FramebufferCopy.Colour(boardLayer.Id, target, boardLayer.Texture.Width, boardLayer.Texture.Height, bindAfter: target);
    }

    public void Dispose()
    {
        if (boardLayer.Id != 0) Raylib.UnloadRenderTexture(boardLayer);
        boardLayer = default;
        screens.Dispose();
        previews.Dispose();
        sprites.Dispose();
        text.Dispose();
        board.Dispose();
    }
}
