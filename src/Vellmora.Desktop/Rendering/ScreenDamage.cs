using Vellmora.Engine;
using Transform = Vellmora.Engine.Transform;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// Where on screen the screens changed since the last frame: every picture and label drawn is kept with
/// the rectangle it covers and what it shows (colours, text, fade), walked in the order the screens are
/// drawn; one that changed, came or went adds its old and new rectangle. A running burst, a new screen
/// size or a change over much of the window counts as the whole window.
/// </summary>
internal sealed class ScreenDamage
{
    private const float MostOfTheScreen = 0.6f;

    /// <summary>Pixels added round each rectangle: outlines, rounded edges' smoothing, text overhang.</summary>
    private const float Margin = 4f;

    private struct Entry
    {
        public BoardDamage.Rect rect;
        public ulong look;
        public int pass;
    }

    private readonly Dictionary<Component, Entry> drawn = new();
    private readonly List<Component> gone = new();
    private int pass;
    private (int width, int height) size;
    private bool burstsShown;
    private bool known;
    private BoardDamage.Rect damage;

    public void Forget() => known = false;

    /// <summary>
    /// Takes the screens as they are now. True with the rectangle (game pixels, top-left origin; may be
    /// empty) that changed; false when the whole window must be drawn.
    /// </summary>
    public bool Collect(World world, out BoardDamage.Rect changed)
    {
        damage = BoardDamage.Rect.Empty;
        bool whole = !known;
        var screen = world.Screen;
        if ((screen.width, screen.height) != size) whole = true;
        size = (screen.width, screen.height);
        bool bursts = false;
        var effects = world.Render.Effects;
        for (int i = 0; i < effects.Count; i++)
            if (effects[i].isActiveAndEnabled && effects[i].isPlaying) bursts = true;
        // A burst's sparks fly anywhere; it and the frame after it are drawn whole.
        if (bursts || burstsShown) whole = true;
        burstsShown = bursts;

        pass++;
        var canvases = world.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.isActiveAndEnabled) continue;
            Walk(canvas.transform, 1f, screen);
        }
        foreach (var (c, e) in drawn)
        {
            if (e.pass == pass) continue;
            damage = damage.Union(e.rect);
            gone.Add(c);
        }
        for (int i = 0; i < gone.Count; i++) drawn.Remove(gone[i]);
        gone.Clear();
        known = true;
        changed = Clip(damage, screen);
        if (whole) return false;
        return changed.Area <= MostOfTheScreen * screen.width * screen.height;
    }

    /// <summary>The same walk as the drawing: hidden branches and faded-out groups draw nothing.</summary>
    private void Walk(Transform t, float alpha, Screen screen)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var group = go.GetComponent<UiGroup>();
        if (group is not null && group.enabled) alpha *= Math.Clamp(group.alpha, 0f, 1f);
        if (alpha <= 0.002f) return;
        var rectElement = go.GetComponent<RectElement>();
        if (rectElement is not null && rectElement.enabled)
        {
            var r = ScreenRenderer.ToPixels(rectElement.GetRect(), screen);
            var image = go.GetComponent<UiImage>();
            if (image is not null && image.enabled)
            {
                var d = new DrawnDigest(3);
                d.Add(alpha);
                d.Add(image.color);
                d.Add(image.sprite);
                d.Add(image.cornerRadius);
                d.Add(image.outline);
                d.Add(image.outlineWidth);
                float m = Margin + image.outlineWidth * screen.UiScale;
                See(image, new BoardDamage.Rect(r.X - m, r.Y - m, r.X + r.Width + m, r.Y + r.Height + m), d.Value);
            }
            var label = go.GetComponent<UiText>();
            if (label is not null && label.enabled)
            {
                var d = new DrawnDigest(4);
                d.Add(alpha);
                d.Add(label.text);
                d.Add(label.fontSize);
                d.Add(label.color);
                d.Add((int)label.align);
                d.Add(label.highlight);
                // Text is centred on its box's height and may stand taller than the box.
                float half = MathF.Max(r.Height, label.fontSize * screen.UiScale * 1.4f) * 0.5f + Margin;
                float middle = r.Y + r.Height * 0.5f;
                See(label, new BoardDamage.Rect(r.X - Margin, middle - half, r.X + r.Width + Margin, middle + half), d.Value);
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], alpha, screen);
    }

    private void See(Component c, BoardDamage.Rect rect, ulong look)
    {
        var now = new Entry { rect = rect, look = look, pass = pass };
        if (!drawn.TryGetValue(c, out var before)) damage = damage.Union(rect);
        else if (before.look != look || before.rect != rect) damage = damage.Union(before.rect).Union(rect);
        drawn[c] = now;
    }

    private static BoardDamage.Rect Clip(BoardDamage.Rect r, Screen screen)
    {
        if (r.IsEmpty) return BoardDamage.Rect.Empty;
        var c = new BoardDamage.Rect(MathF.Max(0, MathF.Floor(r.x0)), MathF.Max(0, MathF.Floor(r.y0)),
            MathF.Min(screen.width, MathF.Ceiling(r.x1)), MathF.Min(screen.height, MathF.Ceiling(r.y1)));
        return c.IsEmpty ? BoardDamage.Rect.Empty : c;
    }
}
