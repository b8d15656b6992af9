namespace Vellmora.Engine;

/// <summary>The window's size in pixels; screens are laid out in a 1080×1920 portrait reference.</summary>
public sealed class Screen
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>The player's choice of a smaller or larger screen layout, as a factor of the fitted size.</summary>
    public const float SmallestUserScale = 0.8f, LargestUserScale = 1.5f;

    /// <summary>
    /// The fewest reference units the canvas keeps across and down, whatever the player's scale: the
    /// heads-up row and the help buttons need the reference's width, and the top and bottom rows with
    /// a board between them need this much height. Panels taller than that fit themselves inside.
    /// </summary>
    public const float MinimumCanvasWidth = ReferenceWidth, MinimumCanvasHeight = 1280f;

    /// <summary>
    /// Windows lower than this are near the smallest size already: a larger scale there would leave the
    /// tallest pages too little room for their words to stay readable, so those windows keep the fitted one.
    /// </summary>
    public const int LowestGrowingHeight = 720;

    /// <summary>
    /// The fitted scale of the smallest window the game supports (360×540). Every word is sized to be
    /// readable there, so a smaller layout asked for in a larger window stops at this scale.
    /// </summary>
    public const float SmallestFittedScale = 540f / ReferenceHeight;

    public int width { get; private set; } = 540;
    public int height { get; private set; } = 960;

    /// <summary>The factor the player asked for (1 = the fitted size); see <see cref="UiScale"/> for what is granted.</summary>
    public float userScale { get; private set; } = 1f;

    /// <summary>Counts every change of size or scale, so a layout can tell that it must be redone without comparing.</summary>
    public int version { get; private set; }

    public void Resize(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == width && h == height) return;
        width = w;
        height = h;
        version++;
    }

    /// <summary>A value outside the offered range is brought into it; one that is not a number means the fitted size.</summary>
    public void SetUserScale(float factor)
    {
        float s = float.IsFinite(factor) ? Math.Clamp(factor, SmallestUserScale, LargestUserScale) : 1f;
        if (s == userScale) return;
        userScale = s;
        version++;
    }

    /// <summary>Pixels per reference unit at the player's scale of 100 %: the reference fits inside the window.</summary>
    public float FittedScale => Math.Min(width / ReferenceWidth, height / ReferenceHeight);

    /// <summary>
    /// Pixels per reference unit: the fitted scale times the player's factor, but never so large that
    /// the canvas is narrower or lower than the layout needs (nor larger at all in a low window), and never smaller than the smallest
    /// window's fitted scale (unless the window itself is smaller still), so no word drops below the
    /// size it is proven readable at.
    /// </summary>
    public float UiScale
    {
        get
        {
            float fitted = FittedScale;
            float wanted = fitted * userScale;
            float largest = height < LowestGrowingHeight ? fitted : Math.Max(fitted, Math.Min(width / MinimumCanvasWidth, height / MinimumCanvasHeight));
            float smallest = Math.Min(fitted, SmallestFittedScale);
            return Math.Clamp(wanted, smallest, largest);
        }
    }

    /// <summary>The canvas size in reference units: the window's shape at the granted scale.</summary>
    public float CanvasWidth => width / UiScale;

    public float CanvasHeight => height / UiScale;
}
