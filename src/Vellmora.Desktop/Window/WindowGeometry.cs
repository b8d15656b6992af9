using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Window;

/// <summary>
/// The window's place and size between runs, in the preferences store beside the game's own keys.
/// What comes back from the store is checked before it is used: a size outside what a window can
/// sensibly be, or a place on a monitor that is no longer there, falls back to the default with a
/// line in the log instead of opening a window nobody can see.
/// </summary>
internal readonly record struct WindowGeometry(int x, int y, int width, int height, bool hasPosition)
{
    public const string XKey = "window_x";
    public const string YKey = "window_y";
    public const string WidthKey = "window_width";
    public const string HeightKey = "window_height";

    /// <summary>
    /// The smallest window the game stays playable in: the game is 360×540 pixels at least, where its
    /// smallest words are about ten pixels high and every button is a fair target.
    /// </summary>
    public const int MinWidth = 360;
    public const int MinHeight = 540;
    public const int MaxSide = 16384;

    /// <summary>How much of the window's top edge must lie on a monitor for the player to reach it.</summary>
    public const int GripWidth = 120;
    public const int GripHeight = 40;

    /// <summary>The stored geometry, or the default size without a position; <paramref name="problem"/> says why a stored one was refused.</summary>
    public static WindowGeometry Read(IPreferences store, int defaultWidth, int defaultHeight, out string? problem)
    {
        problem = null;
        var fallback = new WindowGeometry(0, 0, defaultWidth, defaultHeight, false);
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey)) return fallback;
        int w = store.GetInt(WidthKey), h = store.GetInt(HeightKey);
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
        {
            problem = "stored window size " + w + "×" + h + " is outside " + MinWidth + "×" + MinHeight + "–" + MaxSide + "; using " + defaultWidth + "×" + defaultHeight;
            return fallback;
        }
        bool placed = store.HasKey(XKey) && store.HasKey(YKey);
        return new WindowGeometry(placed ? store.GetInt(XKey) : 0, placed ? store.GetInt(YKey) : 0, w, h, placed);
    }

    /// <summary>The size a window of <paramref name="width"/>×<paramref name="height"/> must grow to, or null when it is big enough.</summary>
    public static (int width, int height)? Grown(int width, int height) =>
        width >= MinWidth && height >= MinHeight ? null : (Math.Max(width, MinWidth), Math.Max(height, MinHeight));

    public void Write(IPreferences store)
    {
        store.SetInt(WidthKey, width);
        store.SetInt(HeightKey, height);
        if (!hasPosition) return;
        store.SetInt(XKey, x);
        store.SetInt(YKey, y);
    }

    /// <summary>Whether the window's top edge (where it is grabbed) lies enough on one of the monitors.</summary>
    public bool Reachable(ReadOnlySpan<(int x, int y, int width, int height)> monitors)
    {
        int grip = Math.Min(GripWidth, width);
        foreach (var m in monitors)
        {
            int left = Math.Max(x, m.x), right = Math.Min(x + width, m.x + m.width);
            int top = Math.Max(y, m.y), bottom = Math.Min(y + GripHeight, m.y + m.height);
            if (right - left >= grip && bottom - top >= GripHeight / 2) return true;
        }
        return false;
    }
}
