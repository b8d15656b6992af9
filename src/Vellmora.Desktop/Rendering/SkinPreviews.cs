using System.Numerics;
using Raylib_cs;
using Vellmora.Game.App;
using Vellmora.Game.Puzzle;
using EColor = Vellmora.Engine.Color;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// The shop's ring pictures ("skins/1" … "skins/27"), drawn once at start-up by the board's own ring
/// renderer from the skin table, so a picture always shows exactly what the board will draw.
/// </summary>
internal static class SkinPreviews
{
    public const string Prefix = "skins/";

    /// <summary>Drawn larger than any slot shows it and filtered down, which smooths the edges.</summary>
    public const int Size = 320;

    /// <summary>The three colours on every picture: far apart, so each skin is seen on light, mid and dark rings.</summary>
    public static readonly TypeHop[] Colours = { TypeHop.BLUE2, TypeHop.YELLOW, TypeHop.RED };

    public const float Pitch = 0.42f;

    public static string Name(int skin) => Prefix + (skin + 1);

    public static void Render(BoardRenderer board, SpriteCache sprites)
    {
        Span<EColor> colours = stackalloc EColor[Colours.Length];
        for (int i = 0; i < Colours.Length; i++) colours[i] = EColor.FromHex(RingRgb(Colours[i]));
        // The game's own view direction, so rings are seen in the pictures as on the board.
        var forward = CameraMapping.Flip(Vector3.Normalize(new Vector3(0, -0.8f, 1f)));
        var target = new Vector3(0, Pitch * (Colours.Length - 1) * 0.5f + 0.16f, 0);
        var camera = new Camera3D
        {
            Position = target - forward * 50f,
            Target = target,
            Up = Vector3.UnitY,
            FovY = 1.8f,
            Projection = CameraProjection.Orthographic,
        };
        var target2D = Raylib.LoadRenderTexture(Size, Size);
        try
        {
            for (int skin = 0; skin < RingSkins.Count; skin++)
            {
                Raylib.BeginTextureMode(target2D);
                Raylib.ClearBackground(new Color(0, 0, 0, 0));
                Raylib.BeginMode3D(camera);
                board.SetView(-forward);
                board.DrawSkinPreview(skin, colours, Pitch);
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target2D.Texture);
                // A render target's rows run bottom-up.
                Raylib.ImageFlipVertical(ref image);
                var texture = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                sprites.Put(Name(skin), texture);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target2D);
        }
    }

    private static uint RingRgb(TypeHop type)
    {
        foreach (var (t, rgb) in Palette.Rings)
            if (t == type) return rgb;
        return 0xFFFFFF;
    }
}
