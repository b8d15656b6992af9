using System.Numerics;
using Raylib_cs;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Keeps the game in a shape it can lay out whatever the window's shape: every shape from a tall phone
/// to an ultrawide monitor is the game's own and fills the window (the game picks its portrait or its
/// landscape layout from the shape); beyond those the game gets the largest rectangle of the nearest
/// allowed shape that fits, centred, and the rest of the window is a plain border. The game only ever
/// sees that rectangle's size, and the pointer in its pixels. Inside the allowed proportions
/// the rectangle is the whole window and the game draws straight to it (a texture copied into the
/// window would cost a full-window copy a frame on software GL, and textures lack multisampling);
/// outside them it draws into a texture that is then copied into place, and that texture can be
/// presented again without drawing the game.
/// </summary>
internal sealed class Letterbox : IDisposable
{
    /// <summary>
    /// The widest shape the layout takes: an ultrawide monitor. Those sold as 21:9 run from 2.33
    /// (2520×1080) through 2.37 (2560×1080) to 2.39 (3440×1440); all of them fill the window.
    /// </summary>
    public const float WidestAspect = 12f / 5f;

    /// <summary>The tallest: a 9:21 phone; the game widens its camera for such screens itself.</summary>
    public const float TallestAspect = 9f / 21f;

    private static readonly Color Border = new(14, 17, 28, 255);

    private RenderTexture2D target;
    private bool hasTarget;

    /// <summary>Where the game lies in the window, in window pixels.</summary>
    public (int x, int y, int width, int height) Area { get; private set; }

    public bool Boxed { get; private set; }

    /// <summary>The game draws into the texture (false: straight to the window, inside BeginDrawing).</summary>
    public bool Textured { get; private set; }

    /// <summary>The game's rectangle in a window of this size.</summary>
    public static (int x, int y, int width, int height) Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float aspect = w / (float)h;
        int gw = w, gh = h;
        if (aspect > WidestAspect) gw = Math.Max(1, (int)MathF.Round(h * WidestAspect));
        else if (aspect < TallestAspect) gh = Math.Max(1, (int)MathF.Round(w / TallestAspect));
        return ((w - gw) / 2, (h - gh) / 2, gw, gh);
    }

    /// <summary>Follows the window's size; returns the game's size.</summary>
    public (int width, int height) Update(int windowWidth, int windowHeight)
    {
        var area = Fit(windowWidth, windowHeight);
        Area = area;
        Boxed = area.width != windowWidth || area.height != windowHeight;
        if (Boxed && (!hasTarget || target.Texture.Width != area.width || target.Texture.Height != area.height))
        {
            Release();
            target = Raylib.LoadRenderTexture(area.width, area.height);
            hasTarget = Raylib.IsRenderTextureValid(target);
            if (hasTarget) Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        }
        Textured = Boxed && hasTarget;
        if (!Textured)
        {
            Boxed = false;
            Area = (0, 0, windowWidth, windowHeight);
        }
        return Boxed ? (area.width, area.height) : (windowWidth, windowHeight);
    }

    /// <summary>A window pixel in the game's pixels; false outside the game's rectangle.</summary>
    public bool ToGame(Vector2 windowPixel, out Vector2 gamePixel)
    {
        var a = Area;
        gamePixel = Boxed ? windowPixel - new Vector2(a.x, a.y) : windowPixel;
        if (!Boxed) return true;
        return gamePixel.X >= 0 && gamePixel.Y >= 0 && gamePixel.X < a.width && gamePixel.Y < a.height;
    }

    /// <summary>Before the game's drawing: into the texture, or (drawing straight) the window's frame begins.</summary>
    public void Begin()
    {
        if (Textured) Raylib.BeginTextureMode(target);
        else Raylib.BeginDrawing();
    }

    /// <summary>After the game's drawing; drawing straight, this presents the frame.</summary>
    public void End()
    {
        if (Textured) Raylib.EndTextureMode();
        else PresentFrame();
    }

    /// <summary>Called once with the finished frame just before it is next presented (a screenshot), then forgotten.</summary>
    public Action? beforePresent;

    /// <summary>
    /// Presents the window's frame. A screenshot reads it first: with smooth edges the window's buffer
    /// is multisampled, and once it has been swapped its contents are undefined (Mesa hands back the
    /// unsmoothed samples), while a read before the swap is resolved as the window then shows it.
    /// </summary>
    private void PresentFrame()
    {
        if (beforePresent is { } capture)
        {
            beforePresent = null;
            Rlgl.DrawRenderBatchActive();
            capture();
        }
        Raylib.EndDrawing();
    }

    /// <summary>The texture the game draws into while letterboxed.</summary>
    public RenderTexture2D Target => target;

    /// <summary>Whether <see cref="Present"/> can show the last picture without the game drawing it again.</summary>
    public bool HoldsPicture => Textured;

    /// <summary>The border and the game's last picture copied into place, and presented.</summary>
    public void Present()
    {
        if (!Textured) return;
        Raylib.BeginDrawing();
        Compose(border: Boxed);
        PresentFrame();
    }

    /// <summary>
    /// Inside the window's frame: the border (when asked) and the game's texture copied into place. A
    /// scissor set by the caller limits it to the part that changed.
    /// </summary>
    public void Compose(bool border)
    {
        if (!Textured) return;
        if (border) Raylib.ClearBackground(Border);
        var a = Area;
        // Render textures are stored upside down; copied as they are, without blending.
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, source, new Rectangle(a.x, a.y, a.width, a.height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (!hasTarget) return;
        Raylib.UnloadRenderTexture(target);
        hasTarget = false;
    }

    public void Dispose() => Release();
}
