using System.Numerics;

namespace Vellmora.Engine.Tests.Core;

/// <summary>
/// The player's screen scale against the room the window has: granted where the canvas keeps what the
/// layout needs, held where it would not, and never below the smallest window's fitted size.
/// </summary>
public class ScreenScaleTests
{
    /// <summary>Window, the factor asked for, and the pixels per reference unit granted.</summary>
    public static TheoryData<string, int, int, float, float> Scales => new()
    {
        { "fitted, portrait", 540, 960, 1f, 0.5f },
        { "fitted, landscape", 1920, 1080, 1f, 0.5625f },
        // A portrait window is as narrow as the heads-up row allows already: no room to grow.
        { "larger, portrait", 540, 960, 1.5f, 0.5f },
        { "larger, tall phone", 450, 1050, 1.5f, 450f / 1080f },
        { "larger, 16:9", 1920, 1080, 1.5f, 0.84375f },
        { "larger, 1:1", 1080, 1080, 1.5f, 0.84375f },
        { "larger, 4:3", 1024, 768, 1.5f, 0.6f },
        { "a little larger, 16:10", 1440, 900, 1.2f, 0.5625f },
        { "larger, 2560x1440", 2560, 1440, 1.5f, 1.125f },
        // Too low a window to give the tallest pages their room.
        { "larger, 1280x700", 1280, 700, 1.5f, 700f / 1920f },
        { "larger, smallest window", 360, 540, 1.5f, 540f / 1920f },
        { "smaller, landscape", 1920, 1080, 0.8f, 0.45f },
        { "smaller, portrait", 540, 960, 0.8f, 0.4f },
        // The smallest window's words are as small as may be read; a smaller scale goes no lower there.
        { "smaller, near the smallest", 400, 600, 0.8f, 540f / 1920f },
        { "smaller, smallest window", 360, 540, 0.8f, 540f / 1920f },
        { "beyond the range, brought into it", 1920, 1080, 3f, 0.84375f },
        { "below the range, brought into it", 1920, 1080, 0.1f, 0.45f },
        { "not a number, the fitted size", 1920, 1080, float.NaN, 0.5625f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_scale_granted_follows_the_window_s_room(string why, int width, int height, float asked, float granted)
    {
        var screen = new Screen();
        screen.Resize(width, height);
        screen.SetUserScale(asked);
        Assert.True(MathF.Abs(granted - screen.UiScale) < 1e-4f, why + ": " + screen.UiScale);
        Assert.True(screen.CanvasWidth >= Screen.MinimumCanvasWidth - 0.01f, why + ": canvas " + screen.CanvasWidth + " wide");
        Assert.True(screen.CanvasHeight >= Screen.MinimumCanvasHeight - 0.01f, why + ": canvas " + screen.CanvasHeight + " high");
    }

    [Fact]
    public void A_change_of_size_or_scale_is_counted_and_a_repeat_is_not()
    {
        var screen = new Screen();
        int v = screen.version;
        screen.Resize(540, 960);
        screen.SetUserScale(1f);
        Assert.Equal(v, screen.version);
        screen.Resize(1920, 1080);
        screen.SetUserScale(1.2f);
        Assert.Equal(v + 2, screen.version);
    }

    /// <summary>Canvas height (at a 1920×1080 window and the factor that gives it), and the card's factor.</summary>
    public static TheoryData<string, float, float, float> Fits => new()
    {
        // The settings card: 1360 high, 65 above the middle, 20 clear of either edge.
        { "the reference height: as built", 1f, 1360, 1f },
        { "a lower canvas: just fits", 1.5f, 1360, (640f - 20 - 65) / 680 },
        { "a short card: untouched", 1.5f, 400, 1f },
        // So tall it would shrink below the smallest window's size: held there.
        { "far too tall: held at the smallest readable size", 1.5f, 8000, (540f / 1920) / 0.84375f },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_tall_card_shrinks_to_the_canvas_left_but_never_grows_nor_drops_below_readable(string why, float asked, float height, float factor)
    {
        var world = new World(new ManualClockSource());
        world.Screen.Resize(1920, 1080);
        world.Screen.SetUserScale(asked);
        FitInCanvas fit;
        using (world.Enter())
        {
            var go = world.CreateObject("Card");
            go.AddComponent<RectElement>().sizeDelta = new Vector2(860, height);
            fit = go.AddComponent<FitInCanvas>();
            fit.size = new Vector2(860, height);
            fit.offset = new Vector2(0, 65);
        }
        world.Frame(0.02f);
        Assert.True(MathF.Abs(factor - fit.transform.localScale.X) < 1e-4f, why + ": " + fit.transform.localScale.X);
        Assert.Equal(fit.transform.localScale.X, fit.transform.localScale.Y);

        // Back at the fitted size, the card is as built again.
        world.Screen.SetUserScale(1f);
        world.Frame(0.02f);
        Assert.Equal(height <= 1920 - 2 * 20 - 2 * 65 ? 1f : fit.Factor(world.Screen), fit.transform.localScale.X);
    }

    /// <summary>Window, and the help card's width: as built at the reference's width and in wide canvases, the canvas's in between.</summary>
    [Theory]
    [InlineData(540, 960, 1040f)]
    [InlineData(450, 1050, 1040f)]
    [InlineData(360, 540, 1280f)]
    [InlineData(1080, 1080, 1040f)]
    [InlineData(1920, 1080, 1040f)]
    public void A_card_spans_a_canvas_a_little_wider_than_itself_and_keeps_its_width_otherwise(int width, int height, float cardWidth)
    {
        var world = new World(new ManualClockSource());
        world.Screen.Resize(width, height);
        RectElement rect;
        using (world.Enter())
        {
            var go = world.CreateObject("Card");
            rect = go.AddComponent<RectElement>();
            rect.sizeDelta = new Vector2(1040, 1800);
            var widen = go.AddComponent<WidenInCanvas>();
            widen.width = 1040;
            widen.below = 1600;
        }
        world.Frame(0.02f);
        Assert.Equal(cardWidth, rect.sizeDelta.X, 2);
    }
}
