using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>
/// Resting the pointer on any button with a key brings its tooltip, at every window size, and the
/// tooltip lies over no other button and no words on show: not the restart button beside settings,
/// not the level's title, not the badge of a neighbouring help.
/// </summary>
public class TooltipPlacementTests
{
    private static readonly int[] Board = Ids(new[] { R, R, B, B }, new[] { B, B, R, R }, new[] { G, G, G }, new[] { G }, Array.Empty<int>());

    /// <summary>The portrait shapes, the desktop's landscape ones and the smallest window whole, at the fitted scale and at the largest.</summary>
    public static TheoryData<string, int, int, int> ScreensAndSizes()
    {
        var data = new TheoryData<string, int, int, int>();
        // The help's one button is the whole screen, and no key reaches the advert's: they have no tooltip to place.
        foreach (var name in ScreenTour.Names.Where(n => n is not "help" and not "house advert" and not "profile typing" and not "free play typing"))
        {
            foreach (var (w, h) in new[] { (304, 540), (540, 960), (450, 1050), (360, 540), (1920, 1080), (2560, 1080), (1024, 768), (1080, 1080) })
                data.Add(name, w, h, 100);
            foreach (var (w, h) in new[] { (1920, 1080), (1280, 720) })
                data.Add(name, w, h, DesktopOptions.LargestUiScale);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndSizes))]
    public void Every_button_with_a_key_shows_its_tooltip_clear_of_every_other_button_word_and_picture(string screen, int width, int height, int scale)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":9}");
        prefs.SetInt(DesktopOptions.UiScaleKey, scale);
        var host = new GameHost(prefs, Everywhere(Board), new GameOptions { skipSplash = true, playStuckBoards = true }, width: width, height: height);
        ScreenTour.Open(host, screen);
        var controls = host.Controls();
        var keyed = DesktopControls.Table.Where(c => c.keys.Length > 0 && c.label.Length > 0).Select(c => c.operation).ToHashSet();
        var buttons = controls.Focusables().Where(b => keyed.Contains(b.operation)).ToList();
        Assert.True(buttons.Count > 0, "no button with a key on " + screen);

        var problems = new List<string>();
        foreach (var button in buttons)
        {
            host.world.Input.SetPointer(host.PixelOf(button.operation));
            host.Advance(DesktopControls.TooltipDelay + 0.1);
            if (controls.tooltipFor != button)
            {
                problems.Add(button.operation + " shows no tooltip");
                continue;
            }
            var tip = controls.tooltipBox!.GetRect();
            foreach (var other in controls.Focusables())
                if (other != button && Overlap(tip, Rect(other.transform)))
                    problems.Add(button.operation + "'s tooltip covers " + other.operation);
            foreach (var (text, rect) in Words(host, button.transform))
                if (Overlap(tip, rect)) problems.Add(button.operation + "'s tooltip covers \"" + text + "\"");
            foreach (var (name, rect) in Pictures(host, button.transform))
                if (Overlap(tip, rect)) problems.Add(button.operation + "'s tooltip covers the picture " + name);
            host.world.Input.ClearPointer();
            host.Frame();
        }
        Assert.True(problems.Count == 0, screen + " at " + width + "x" + height + " (" + scale + " %):\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// The lines of words on the topmost panel and the heads-up row, each as the box its words take at
    /// the font's widest letters, so a line's empty rectangle beside its words is no obstacle.
    /// </summary>
    private static IEnumerable<(string, UiRect)> Words(GameHost host, Transform except)
    {
        // A copy: the hit test below settles the canvases' order in the same list.
        foreach (var canvas in host.world.Ui.Canvases.ToList())
            if (canvas.isActiveAndEnabled)
                foreach (var w in Words(host, canvas.transform, except))
                    yield return w;
    }

    private static IEnumerable<(string, UiRect)> Words(GameHost host, Transform t, Transform except)
    {
        if (t == except || !t.gameObject.activeSelf) yield break;
        if (t.gameObject.GetComponent<UiGroup>() is { enabled: true } g && !g.blocksRaycasts) yield break;
        if (t.gameObject.GetComponent<UiText>() is { enabled: true, text.Length: > 0 } label)
        {
            var r = Rect(t);
            float w = MathF.Min(r.width, label.text.Length * label.fontSize * 0.62f);
            float h = MathF.Min(r.height, label.fontSize);
            float x = label.align == TextAlign.Left ? r.x : label.align == TextAlign.Right ? r.x + r.width - w : r.x + (r.width - w) / 2f;
            var words = new UiRect(x, r.y + (r.height - h) / 2f, w, h);
            // Only words a player sees: not those under another panel's backdrop.
            var hit = host.world.Ui.TopmostAt(words.Center);
            if (hit is null || Panel(hit) == Panel(t)) yield return (label.text, words);
        }
        for (int i = 0; i < t.childCount; i++)
            foreach (var w in Words(host, t.GetChild(i), except))
                yield return w;
    }

    /// <summary>The pictures a player sees (icons, the gem beside a count), each as its whole box.</summary>
    private static IEnumerable<(string, UiRect)> Pictures(GameHost host, Transform except)
    {
        foreach (var canvas in host.world.Ui.Canvases.ToList())
            if (canvas.isActiveAndEnabled)
                foreach (var p in Pictures(host, canvas.transform, except))
                    yield return p;
    }

    private static IEnumerable<(string, UiRect)> Pictures(GameHost host, Transform t, Transform except)
    {
        if (t == except || !t.gameObject.activeSelf) yield break;
        if (t.gameObject.GetComponent<UiGroup>() is { enabled: true } g && (!g.blocksRaycasts || g.alpha <= 0.002f)) yield break;
        if (t.gameObject.GetComponent<UiImage>() is { enabled: true, sprite.Length: > 0, color.a: > 0f } && t.parent is not null)
        {
            var r = Rect(t);
            var hit = host.world.Ui.TopmostAt(r.Center);
            if (hit is null || Panel(hit) == Panel(t)) yield return (t.gameObject.name, r);
        }
        for (int i = 0; i < t.childCount; i++)
            foreach (var p in Pictures(host, t.GetChild(i), except))
                yield return p;
    }

    private static Transform? Panel(Transform t)
    {
        var p = t;
        while (p.parent is not null && p.parent.gameObject.GetComponent<Canvas>() is null) p = p.parent;
        return p.parent is null ? null : p;
    }

    private static UiRect Rect(Transform t) => t.gameObject.GetComponent<RectElement>()!.GetRect();

    private static bool Overlap(UiRect a, UiRect b) => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;
}
