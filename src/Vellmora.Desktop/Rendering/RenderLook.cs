using System.Numerics;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// Every number that decides how the board looks, in one place so it can be tuned against the scene.
/// Lengths are world units at scale 1. Stick parts stand up from their transform's position; a ring's
/// position is the height its bottom rests at; a plate's position is the middle of its top face.
/// </summary>
internal static class RenderLook
{
    // Rings take their shape and finish from the game's skin table (RingSkins).

    // Sticks.
    public const float PoleRadius = 0.09f;
    public const float BaseRadius = 0.6f;
    public const float BaseHeight = 0.12f;
    public const float BaseSpecular = 0.25f;

    // Lid: a cap with a small knob.
    public const float LidRadius = 0.58f;
    public const float LidHeight = 0.12f;
    public const float LidKnobRadius = 0.13f;
    public const float LidSpecular = 0.8f;

    // Plate under the board: width and depth from the transform's scale, thickness fixed.
    public const float PlateThickness = 0.3f;
    public const float PlateCornerRadius = 0.6f;
    public const float PlateSpecular = 0.08f;

    // Soft shadows cast under each stick base, pushed away from the light.
    public const float ShadowRadius = 0.9f;
    public const float ShadowAlpha = 0.30f;
    public static readonly Vector3 ShadowOffset = new(0.12f, 0f, 0.10f);

    /// <summary>Direction towards the key light in the (left-handed) world: above, left, in front.</summary>
    public static readonly Vector3 LightTowards = Vector3.Normalize(new Vector3(-0.45f, 1.0f, -0.6f));

    public const float Ambient = 1.0f;

    /// <summary>How far behind the game's camera the drawing camera sits, so nothing near it is clipped.</summary>
    public const float CameraBackOff = 100f;

    // Background: a soft vertical gradient around the camera's colour.
    public const float BackgroundTopLighten = 0.16f;
    public const float BackgroundBottomDarken = 0.20f;

    /// <summary>The pixel size the font is rasterised at; smaller text is filtered down from it.</summary>
    public const int FontBaseSize = 96;

    /// <summary>Extra space between letters, as a fraction of the font size.</summary>
    public const float LetterSpacing = 0.01f;
}
