namespace Vellmora.Engine;

/// <summary>The window's size in pixels; screens are laid out in a 1080×1920 portrait reference.</summary>
public sealed class Screen
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public int width { get; private set; } = 540;
    public int height { get; private set; } = 960;

    public void Resize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    /// <summary>Pixels per reference unit: the reference fits inside the window.</summary>
    public float UiScale => Math.Min(width / ReferenceWidth, height / ReferenceHeight);

    /// <summary>The canvas size in reference units: the window's shape at the fitted scale.</summary>
    public float CanvasWidth => width / UiScale;

    public float CanvasHeight => height / UiScale;
}
