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

    public static TheoryData<string, int, int> ScreensAndSizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var name in ScreenTour.Names)
            foreach (var (w, h) in new[] { (360, 540), (540, 960), (450, 1050) })
                data.Add(name, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndSizes))]
    public void Every_text_on_every_screen_is_at_least_eleven_pixels_high(string screen, int windowWidth, int windowHeight)
    {
        var host = At(windowWidth, windowHeight);
        ScreenTour.Open(host, screen);
        var small = new List<string>();
        int seen = 0;
        foreach (var canvas in host.world.Ui.Canvases)
        {
            if (!canvas.isActiveAndEnabled) continue;
            Walk(canvas.transform, 1f, 1f, host.world.Screen, small, ref seen);
        }
        Assert.True(seen > 3, "no words were found on " + screen);
        Assert.True(small.Count == 0, screen + " at " + windowWidth + "x" + windowHeight + ": " + string.Join("; ", small));
    }

    /// <summary>The game's rectangle in a window of that size: the window itself, or the portrait part of it the letterbox keeps.</summary>
    private static GameHost At(int windowWidth, int windowHeight)
    {
        var (w, h) = Fit(windowWidth, windowHeight);
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":9}");
        return new GameHost(prefs, new FolderTextSource(DesktopInfo.AssetsFolder), width: w, height: h);
    }

    private static (int w, int h) Fit(int w, int h)
    {
        float aspect = w / (float)h;
        if (aspect > 9f / 16f) return ((int)MathF.Round(h * 9f / 16f), h);
        if (aspect < 9f / 21f) return (w, (int)MathF.Round(w * 21f / 9f));
        return (w, h);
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
