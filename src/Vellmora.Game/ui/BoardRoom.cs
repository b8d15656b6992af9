using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>
/// The part of the window the board may take in the wide layout: the window less the bars and buttons
/// that stand round the board in play and on the start panel (the heads-up row, the helps, the start
/// panel's offers, the no-winning-line notice). The pieces are found by name wherever the screens put
/// them and whether or not their panel shows just now, so the board keeps one size from the start
/// panel into play. A piece in the top or bottom part of the window takes a band off that edge; one
/// beside the middle takes a column off its side.
/// </summary>
public sealed class BoardRoom
{
    /// <summary>The pieces: buttons by the operation they are wired to, others by their name.</summary>
    public static readonly string[] Pieces =
    {
        "ButtonSetting", "ButtonRestart", "CheatGame", "GemCounter", "TextMoves",
        "ButtonItemRollBack", "ButtonItemAddStick", "ButtonHint", "ButtonRewardSkipLevel", "NoWinningLine",
        "ButtonShop", "ButtonFreePlay", "ButtonFreeGem",
    };

    private readonly List<RectElement> found = new();
    private int searchedCanvases = -1;

    /// <summary>The free rectangle in window pixels (y down); empty when the pieces leave no room.</summary>
    public (float left, float top, float right, float bottom) Measure(World world)
    {
        Find(world);
        var s = world.Screen;
        float w = s.width, h = s.height, scale = s.UiScale;
        float left = 0, top = 0, right = w, bottom = h;
        for (int i = 0; i < found.Count; i++)
        {
            var r = found[i].GetRect();
            float pl = r.x * scale, pr = (r.x + r.width) * scale;
            float pt = h - (r.y + r.height) * scale, pb = h - r.y * scale;
            if (pr <= 0 || pl >= w || pb <= 0 || pt >= h) continue;
            float cx = (pl + pr) * 0.5f, cy = (pt + pb) * 0.5f;
            if (cy < h * 0.4f) top = MathF.Max(top, pb);
            else if (cy > h * 0.6f) bottom = MathF.Min(bottom, pt);
            else if (cx < w * 0.5f) left = MathF.Max(left, pr);
            else right = MathF.Min(right, pl);
        }
        return (left, top, MathF.Max(left, right), MathF.Max(top, bottom));
    }

    /// <summary>Looks the pieces up once the screens are built (and again if a canvas is added later).</summary>
    private void Find(World world)
    {
        var canvases = world.Ui.Canvases;
        if (canvases.Count == searchedCanvases) return;
        searchedCanvases = canvases.Count;
        found.Clear();
        for (int i = 0; i < canvases.Count; i++) Walk(canvases[i].transform);
    }

    private void Walk(Transform t)
    {
        var go = t.gameObject;
        string? key = go.GetComponent<UiButton>()?.operation;
        if (Array.IndexOf(Pieces, key) >= 0 || Array.IndexOf(Pieces, go.name) >= 0)
        {
            if (go.GetComponent<RectElement>() is { } rect && !found.Contains(rect)) found.Add(rect);
            // A piece's own parts lie inside it.
            return;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }
}
