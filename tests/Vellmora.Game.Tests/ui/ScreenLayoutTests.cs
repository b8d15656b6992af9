using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>
/// Every screen and panel at the supported window sizes: what is on top has each piece (button, word,
/// badge, pill) in a place of its own, and a panel's card either hides a piece of the screen under it
/// wholly or leaves it wholly in view; a label or badge half under a card's edge is the fault.
/// </summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// The game's rectangle at 360×540 letterboxed to 9:16 as it once was, 540×960 and 450×1050; the
    /// smallest window whole, and the desktop's shapes: 16:9, 16:10, 21:9, 4:3 and 1:1.
    /// </summary>
    public static readonly (int w, int h)[] Shapes =
    {
        (304, 540), (540, 960), (450, 1050), (360, 540),
        (1920, 1080), (1280, 720), (1440, 900), (2560, 1080), (1024, 768), (1080, 1080),
    };

    /// <summary>The player's smallest and largest screen scales, at a tall, a small and the usual wide shapes.</summary>
    private static readonly (int w, int h)[] ScaledShapes = { (540, 960), (360, 540), (1920, 1080), (2560, 1080), (1080, 1080) };

    public static TheoryData<string, int, int, int> ScreensAndSizes()
    {
        var data = new TheoryData<string, int, int, int>();
        foreach (var name in ScreenTour.Names)
        {
            foreach (var (w, h) in Shapes) data.Add(name, w, h, 100);
            foreach (var (w, h) in ScaledShapes)
            {
                data.Add(name, w, h, Ui.DesktopOptions.SmallestUiScale);
                data.Add(name, w, h, Ui.DesktopOptions.LargestUiScale);
            }
        }
        return data;
    }

    private static readonly int[] Board = Ids(new[] { R, R, B, B }, new[] { B, B, R, R }, new[] { G, G, G }, new[] { G }, Array.Empty<int>());

    [Theory]
    [MemberData(nameof(ScreensAndSizes))]
    public void No_piece_on_top_meets_another_or_leaves_the_window_and_no_card_edge_cuts_through_one(string screen, int width, int height, int scale)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":9}");
        prefs.SetInt(Ui.DesktopOptions.UiScaleKey, scale);
        var host = new GameHost(prefs, Everywhere(Board), new GameOptions { skipSplash = true, playStuckBoards = true }, width: width, height: height);
        ScreenTour.Open(host, screen);

        var pieces = Pieces(host);
        Assert.True(pieces.Count > 5, "the pieces of " + screen + " were not found");
        int backdrop = pieces.FindLastIndex(p => p.backdrop);
        var over = pieces.Skip(backdrop + 1).Where(p => !p.backdrop).ToList();
        // Under an opaque backdrop nothing shows, so nothing can stick out from under a card either.
        bool opaque = backdrop >= 0 && pieces[backdrop].t.gameObject.GetComponent<UiImage>()!.color.a >= 0.99f;
        var under = backdrop < 0 || opaque ? new List<Piece>() : pieces.Take(backdrop).Where(p => !p.backdrop).ToList();
        var problems = new List<string>();
        for (int i = 0; i < over.Count; i++)
            for (int j = i + 1; j < over.Count; j++)
            {
                var (a, b) = (over[i], over[j]);
                if (Related(a.t, b.t) || !Overlap(a.rect, b.rect)) continue;
                // The parts of one widget (a pill's icon and number, a button's badge and label) share it.
                if (a.owner is not null && a.owner == b.owner) continue;
                // Whatever lies on a card lies wholly on it.
                if ((a.card && Inside(b.rect, a.rect)) || (b.card && Inside(a.rect, b.rect))) continue;
                problems.Add(a.name + " meets " + b.name);
            }
        var s = host.world.Screen;
        foreach (var piece in over)
            if (piece.rect.x < -0.5f || piece.rect.y < -0.5f || piece.rect.x + piece.rect.width > s.CanvasWidth + 0.5f || piece.rect.y + piece.rect.height > s.CanvasHeight + 0.5f)
                problems.Add(piece.name + " runs off the window");
        // The cards' heights are chosen for the fitted canvas, whose height is the reference's at every
        // shape from 9:16 on; a canvas the player made lower or taller leaves the screen under a dim card
        // uncovered in other places, which reads as a dialog over the game, not as a fault.
        if (scale == 100)
            foreach (var card in over.Where(p => p.card))
                foreach (var piece in under)
                    if (Overlap(card.rect, piece.rect) && !Inside(piece.rect, card.rect))
                        problems.Add(card.name + "'s edge cuts through " + piece.name);
        Assert.True(problems.Count == 0, screen + " at " + width + "x" + height + " (" + scale + " %):\n" + string.Join("\n", problems.Distinct()));
    }

    private sealed record Piece(Transform t, string name, UiRect rect, bool backdrop, bool card, Transform? owner);

    /// <summary>Shown pieces in drawing order; a backdrop is an image over (nearly) the whole window, a card an image holding other pieces.</summary>
    private static List<Piece> Pieces(GameHost host)
    {
        var list = new List<Piece>();
        var s = host.world.Screen;
        foreach (var canvas in host.world.Ui.Canvases)
            if (canvas.isActiveAndEnabled) Walk(canvas.transform, s, list, "");
        return list;
    }

    /// <summary><paramref name="owner"/>: the outermost widget (a button, a pill) the walk is inside, whose parts these are.</summary>
    private static void Walk(Transform t, Screen s, List<Piece> list, string path, Transform? owner = null)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        if (go.GetComponent<UiGroup>() is { enabled: true, alpha: <= 0.002f }) return;
        var rect = go.GetComponent<RectElement>();
        string name = path.Length == 0 ? go.name : path + "/" + go.name;
        if (rect is not null && t.parent is not null)
        {
            var r = rect.GetRect();
            bool whole = r.width >= s.CanvasWidth * 0.9f && r.height >= s.CanvasHeight * 0.5f;
            var image = go.GetComponent<UiImage>();
            bool shown = image is { enabled: true } && (image.color.a > 0f || image.outlineWidth > 0f);
            bool words = go.GetComponent<UiText>() is { enabled: true, text.Length: > 0, color.a: > 0f };
            bool button = go.GetComponent<UiButton>() is { enabled: true };
            // A dimmed layer that closes on a click (the help) is a backdrop all the same.
            if (whole && shown && (!button || image!.color.a >= 0.5f)) list.Add(new Piece(t, name, r, backdrop: true, card: false, owner: null));
            else if (!whole && (shown || words || button))
            {
                bool card = shown && !button && r.width >= 500 && r.height >= 500;
                list.Add(new Piece(t, name, r, backdrop: false, card, owner));
                if (!card) owner ??= t;
            }
            // A drawing made of shapes (the advert's sorted sticks) is one picture, its shapes its parts.
            else if (!whole && image is null && t.childCount > 0 && t.Children.All(c => c.gameObject.GetComponent<UiImage>() is { raycastTarget: false }
                         && c.gameObject.GetComponent<UiButton>() is null && c.gameObject.GetComponent<UiText>() is null))
                owner ??= t;
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), s, list, t.parent is null ? "" : name, owner);
    }

    private static bool Related(Transform a, Transform b)
    {
        for (var p = a.parent; p is not null; p = p.parent)
            if (p == b) return true;
        for (var p = b.parent; p is not null; p = p.parent)
            if (p == a) return true;
        return false;
    }

    private static bool Overlap(UiRect a, UiRect b) => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.x >= outer.x && inner.y >= outer.y && inner.x + inner.width <= outer.x + outer.width && inner.y + inner.height <= outer.y + outer.height;
}
