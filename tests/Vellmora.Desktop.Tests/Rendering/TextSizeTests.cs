using Vellmora.Desktop.Os;
using Vellmora.Desktop.Rendering;
using Vellmora.Engine;
using Vellmora.Game;
using Vellmora.Game.App;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Rendering;

/// <summary>
/// Every word on every screen, measured with the shipped font at the window sizes the game supports,
/// as the renderer draws it: at its size on the window, and smaller where it is too long for its box.
/// </summary>
public class TextSizeTests
{
    /// <summary>The smallest letters a player is asked to read, in window pixels.</summary>
    private const float SmallestPixels = 11f;

    private static readonly BakedFont Font = BakedFont.Bake(FrameRenderer.FontPath(DesktopInfo.AssetsFolder))
                                             ?? throw new InvalidOperationException("the shipped font cannot be read");

    /// <summary>
    /// The smallest window, the portrait shapes and the desktop's (16:9, 16:10, 21:9, 4:3, 1:1), and the
    /// player's smallest and largest screen scales at the smallest and the usual windows.
    /// </summary>
    public static TheoryData<string, int, int, int> ScreensAndSizes()
    {
        var data = new TheoryData<string, int, int, int>();
        foreach (var name in ScreenTour.Names)
        {
            foreach (var (w, h) in new[] { (360, 540), (540, 960), (450, 1050), (1280, 720), (1440, 900), (2560, 1080), (1024, 768), (1080, 1080) })
                data.Add(name, w, h, 100);
            foreach (var (w, h) in new[] { (360, 540), (540, 960), (1280, 720), (1920, 1080) })
            {
                data.Add(name, w, h, Vellmora.Game.Ui.DesktopOptions.SmallestUiScale);
                data.Add(name, w, h, Vellmora.Game.Ui.DesktopOptions.LargestUiScale);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndSizes))]
    public void Every_text_on_every_screen_is_at_least_eleven_pixels_high(string screen, int windowWidth, int windowHeight, int scale)
    {
        var host = At(windowWidth, windowHeight, scale);
        ScreenTour.Open(host, screen);
        var small = new List<string>();
        int seen = 0;
        foreach (var canvas in host.world.Ui.Canvases)
        {
            if (!canvas.isActiveAndEnabled) continue;
            Walk(canvas.transform, 1f, 1f, host.world.Screen, small, ref seen);
        }
        Assert.True(seen > 3, "no words were found on " + screen);
        Assert.True(small.Count == 0, screen + " at " + windowWidth + "x" + windowHeight + " (" + scale + " %): " + string.Join("; ", small));
    }

    /// <summary>The game's rectangle in a window of that size: the window itself, or the part of it the letterbox keeps.</summary>
    private static GameHost At(int windowWidth, int windowHeight, int scale)
    {
        var (w, h) = Fit(windowWidth, windowHeight);
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":9}");
        prefs.SetInt(Vellmora.Game.Ui.DesktopOptions.UiScaleKey, scale);
        return new GameHost(prefs, new FolderTextSource(DesktopInfo.AssetsFolder), width: w, height: h);
    }

    private static (int w, int h) Fit(int w, int h)
    {
        var (_, _, gw, gh) = Vellmora.Desktop.Window.Letterbox.Fit(w, h);
        return (gw, gh);
    }

    private static void Walk(Transform t, float alpha, float scale, Screen screen, List<string> small, ref int seen)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        if (go.GetComponent<UiGroup>() is { enabled: true } g) alpha *= g.alpha;
        if (alpha <= 0.002f) return;
        var rect = go.GetComponent<RectElement>();
        if (rect is { enabled: true })
        {
            scale *= MathF.Min(MathF.Abs(t.localScale.X), MathF.Abs(t.localScale.Y));
            if (scale <= 0.002f) return;
            if (go.GetComponent<UiText>() is { enabled: true } label && label.text.Length > 0 && label.color.a > 0f)
            {
                seen++;
                float size = label.fontSize * scale;
                float width = Font.Measure(label.text, size).X;
                float box = rect.GetRect().width;
                if (box > 0 && width > box) size *= box / width;
                float pixels = size * screen.UiScale;
                if (pixels < SmallestPixels - 0.01f)
                    small.Add("\"" + label.text + "\" (" + go.name + ") " + pixels.ToString("0.0") + " px");
            }
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), alpha, scale, screen, small, ref seen);
    }
}
