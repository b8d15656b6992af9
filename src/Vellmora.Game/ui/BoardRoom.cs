using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>
/// The part of the window the board may take in the wide layout: the window less the bars and buttons
/// that stand round the board in play and on the start panel (the heads-up row, the in-game reward
/// button, the helps, the start panel's offers, the no-winning-line notice). The pieces are found by
/// name wherever the screens put them and whether or not their panel shows just now, so the board
/// keeps one size from the start panel into play. The practice bar's two lines under the moves count
/// (the fewest moves and what the helps cost) are counted only while the bar shows, as only a
/// practice board has them; its pills stand higher, beside the title.
/// <para>
/// A room runs from below a piece of the window's upper part (or the top) to above one of its lower
/// part (or the bottom); pieces beside it take the same width off both sides, so the board stays in
/// the window's middle. The layout tries every such room and keeps the one its board is largest in.
/// </para>
/// </summary>
public sealed class BoardRoom
{
    /// <summary>The pieces: buttons by the operation they are wired to, others by their name.</summary>
    public static readonly string[] Pieces =
    {
        nameof(UIManager.ButtonSetting), nameof(UIManager.ButtonRestart), nameof(UIManager.CheatGame), "GemCounter", "TextMoves",
        nameof(UIManager.ButtonRewardIngame), nameof(UIManager.ButtonItemRollBack), nameof(UIManager.ButtonItemAddStick),
        nameof(UIManager.ButtonHint), nameof(UIManager.ButtonRewardSkipLevel), "NoWinningLine",
        nameof(UIManager.ButtonShop), nameof(UIManager.ButtonFreePlay), nameof(UIManager.ButtonFreeGem),
        "PracticeNote", "PracticeFree",
    };

    /// <summary>The panel whose pieces count only while it shows.</summary>
    public const string PracticeBar = "PracticeBar";

    private readonly List<RectElement> found = new();
    // For each piece, the practice bar it lies in (counted only while that shows), or null.
    private readonly List<GameObject?> shownOnlyWith = new();
    private int searchedCanvases = -1;

    // Each piece's left, top, right and bottom edge in window pixels (y down), as last read.
    private float[] edges = Array.Empty<float>();
    private float[] tops = Array.Empty<float>(), bottoms = Array.Empty<float>();
    private int width, height;

    /// <summary>How many top edges and bottom edges a room may have (the window's own edge first).</summary>
    public int TopCount { get; private set; }

    public int BottomCount { get; private set; }

    /// <summary>Reads where the pieces stand; true when one moved (or the window changed) since the last reading.</summary>
    public bool Read(World world)
    {
        Find(world);
        var s = world.Screen;
        float w = s.width, h = s.height, scale = s.UiScale;
        int n = found.Count;
        bool changed = s.width != width || s.height != height || edges.Length != 4 * n;
        if (edges.Length != 4 * n)
        {
            edges = new float[4 * n];
            tops = new float[n + 1];
            bottoms = new float[n + 1];
        }
        width = s.width;
        height = s.height;
        TopCount = BottomCount = 1;
        tops[0] = 0;
        bottoms[0] = h;
        for (int i = 0; i < n; i++)
        {
            var r = Unscaled(found[i]);
            float l = r.x * scale, right = (r.x + r.width) * scale;
            float t = h - (r.y + r.height) * scale, b = h - r.y * scale;
            // A piece off the window takes no room.
            if (shownOnlyWith[i] is { activeSelf: false }) l = t = right = b = -1f;
            changed |= Moved(4 * i, l) | Moved(4 * i + 1, t) | Moved(4 * i + 2, right) | Moved(4 * i + 3, b);
            edges[4 * i] = l;
            edges[4 * i + 1] = t;
            edges[4 * i + 2] = right;
            edges[4 * i + 3] = b;
            if (right <= 0 || l >= w || b <= 0 || t >= h) continue;
            float cy = (t + b) * 0.5f;
            if (cy < h * 0.4f) tops[TopCount++] = b;
            else if (cy > h * 0.6f) bottoms[BottomCount++] = t;
        }
        return changed;
    }

    /// <summary>
    /// A piece's rectangle at its own full size: one that pops in or shrinks away (the in-game reward
    /// button) keeps its place in the room all the while, so the board does not breathe with it.
    /// </summary>
    private static UiRect Unscaled(RectElement rect)
    {
        var r = rect.GetRect();
        var scale = rect.transform.localScale;
        if (scale.X == 1f && scale.Y == 1f) return r;
        float px = r.x + rect.pivot.X * r.width, py = r.y + rect.pivot.Y * r.height;
        var size = rect.sizeDelta;
        return new UiRect(px - rect.pivot.X * size.X, py - rect.pivot.Y * size.Y, size.X, size.Y);
    }

    private bool Moved(int at, float value) => MathF.Abs(edges[at] - value) > 0.5f;

    /// <summary>
    /// The room below top edge <paramref name="topChoice"/> and above bottom edge <paramref name="bottomChoice"/>,
    /// narrowed by the pieces beside it; false when it is too small to hold a board.
    /// </summary>
    public bool Room(int topChoice, int bottomChoice, out (float left, float top, float right, float bottom) room)
    {
        float w = width, h = height;
        float t = tops[topChoice], b = bottoms[bottomChoice];
        room = default;
        if (b - t < h * 0.25f) return false;
        float inset = 0;
        for (int i = 0; i < found.Count; i++)
        {
            float pl = edges[4 * i], pt = edges[4 * i + 1], pr = edges[4 * i + 2], pb = edges[4 * i + 3];
            if (pr <= 0 || pl >= w || pb <= t || pt >= b) continue;
            inset = MathF.Max(inset, (pl + pr) * 0.5f < w * 0.5f ? pr : w - pl);
        }
        if (w - 2f * inset < w * 0.25f) return false;
        room = (inset, t, w - inset, b);
        return true;
    }

    /// <summary>Looks the pieces up once the screens are built (and again if a canvas is added later).</summary>
    private void Find(World world)
    {
        var canvases = world.Ui.Canvases;
        if (canvases.Count == searchedCanvases) return;
        searchedCanvases = canvases.Count;
        found.Clear();
        shownOnlyWith.Clear();
        for (int i = 0; i < canvases.Count; i++) Walk(canvases[i].transform, null);
    }

    private void Walk(Transform t, GameObject? bar)
    {
        var go = t.gameObject;
        string? key = go.GetComponent<UiButton>()?.operation;
        if (Array.IndexOf(Pieces, key) >= 0 || Array.IndexOf(Pieces, go.name) >= 0)
        {
            if (go.GetComponent<RectElement>() is { } rect && !found.Contains(rect))
            {
                found.Add(rect);
                shownOnlyWith.Add(bar);
            }
            // A piece's own parts lie inside it.
            return;
        }
        if (go.name == PracticeBar) bar = go;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], bar);
    }
}
