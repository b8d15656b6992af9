using System.Numerics;
using Raylib_cs;
using Vellmora.Game.App;
using Vellmora.Game.Puzzle;
using EColor = Vellmora.Engine.Color;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// The shop's ring pictures ("skins/1" … "skins/27"), drawn by the board's own ring renderer from the
/// skin table, so a picture always shows exactly what the board will draw. A picture is drawn the
/// first time the shop asks for it, a few a frame, so neither start-up nor a frame pays for all 27.
/// </summary>
internal sealed class SkinPreviews : IDisposable
{
    public const string Prefix = "skins/";

    /// <summary>Drawn larger than any slot shows it and filtered down, which smooths the edges.</summary>
    public const int Size = 320;

    /// <summary>Pictures drawn in one frame at most; a shop page of nine fills in three frames.</summary>
    public const int PerFrame = 3;

    /// <summary>The three colours on every picture: far apart, so each skin is seen on light, mid and dark rings.</summary>
    public static readonly TypeHop[] Colours = { TypeHop.BLUE2, TypeHop.YELLOW, TypeHop.RED };

    public const float Pitch = 0.42f;

    private readonly BoardRenderer board;
    private readonly SpriteCache sprites;
    private readonly bool[] wanted = new bool[RingSkins.Count];
    private readonly bool[] drawn = new bool[RingSkins.Count];
    private readonly EColor[] colours = new EColor[Colours.Length];
    private int wantedCount;
    private RenderTexture2D target;

    public SkinPreviews(BoardRenderer board, SpriteCache sprites)
    {
        this.board = board;
        this.sprites = sprites;
        for (int i = 0; i < Colours.Length; i++) colours[i] = EColor.FromHex(RingRgb(Colours[i]));
        sprites.Made = Want;
    }

    public static string Name(int skin) => Prefix + (skin + 1);

    /// <summary>
    /// Called by the sprite cache on a miss: true when <paramref name="name"/> is one of the pictures,
    /// which is then drawn before a coming frame.
    /// </summary>
    private bool Want(string name)
    {
        // Only the names the shop uses: "skins/7", never "skins/07", which would wait for ever.
        if (!name.StartsWith(Prefix, StringComparison.Ordinal) || name.Length == Prefix.Length || name[Prefix.Length] == '0') return false;
        if (!int.TryParse(name.AsSpan(Prefix.Length), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int number)) return false;
        int skin = number - 1;
        if (skin < 0 || skin >= RingSkins.Count) return false;
        if (!drawn[skin] && !wanted[skin])
        {
            wanted[skin] = true;
            wantedCount++;
        }
        return true;
    }

    /// <summary>Pictures asked for and not drawn yet.</summary>
    public bool Pending => wantedCount > 0;

    /// <summary>Draws up to <paramref name="max"/> asked-for pictures; only between frames, never inside one.</summary>
    public void DrawPending(int max = PerFrame)
    {
        for (int skin = 0; skin < wanted.Length && max > 0 && wantedCount > 0; skin++)
        {
            if (!wanted[skin]) continue;
            wanted[skin] = false;
            wantedCount--;
            drawn[skin] = true;
            sprites.Put(Name(skin), Draw(skin));
            max--;
        }
    }

    private Texture2D Draw(int skin)
    {
        // The game's own view direction, so rings are seen in the pictures as on the board.
        var forward = CameraMapping.Flip(Vector3.Normalize(new Vector3(0, -0.8f, 1f)));
        var at = new Vector3(0, Pitch * (Colours.Length - 1) * 0.5f + 0.16f, 0);
        var camera = new Camera3D
        {
            Position = at - forward * 50f,
            Target = at,
            Up = Vector3.UnitY,
            FovY = 1.8f,
            Projection = CameraProjection.Orthographic,
        };
        if (target.Id == 0) target = Raylib.LoadRenderTexture(Size, Size);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.BeginMode3D(camera);
        board.SetView(-forward);
        board.DrawSkinPreview(skin, colours, Pitch);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        // A render target's rows run bottom-up.
        Raylib.ImageFlipVertical(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }

    private static uint RingRgb(TypeHop type)
    {
        foreach (var (t, rgb) in Palette.Rings)
            if (t == type) return rgb;
        return 0xFFFFFF;
    }
}
