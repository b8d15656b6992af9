/*
 * Walks a world's active canvases on each Draw call and paints their images and labels through
 * raylib as it meets them, so whatever comes later in the walk covers what came before. DrawBranch
 * passes alpha and scale down by value, which keeps one sibling's fade or shrink from reaching the
 * next. ToPixels converts each rectangle to window pixels before DrawImage or DrawText uses it.
 * Between frames the class holds just the text renderer and sprite cache it was given.
 */
using System.Numerics;
using Raylib_cs;
using Vellmora.Engine;
using Transform = Vellmora.Engine.Transform;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// Draws the screens: each canvas in order, depth first, a parent before its children. A hidden object
/// hides its whole branch; a group's alpha fades everything below it.
/// </summary>
internal sealed class ScreenRenderer : IDisposable
{
    private readonly TextRenderer text;
    private readonly SpriteCache sprites;

    public ScreenRenderer(TextRenderer text, SpriteCache sprites)
    {
        this.text = text;
        this.sprites = sprites;
    }

    public void Draw(World world)
    {
        var canvases = world.Ui.Canvases;
        var screen = world.Screen;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.isActiveAndEnabled) continue;
            DrawBranch(canvas.transform, 1f, 1f, screen);
        }
    }

    /// <summary>
    /// <paramref name="scale"/> is the product of the branch's element scales: a button that pops in or
    /// shrinks away takes its corners and its words with it, down to nothing.
    /// </summary>
    private void DrawBranch(Transform t, float alpha, float scale, Screen screen)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var group = go.GetComponent<UiGroup>();
        if (group is not null && group.enabled) alpha *= Math.Clamp(group.alpha, 0f, 1f);
        if (alpha <= 0.002f) return;
        var rectElement = go.GetComponent<RectElement>();
        if (rectElement is not null && rectElement.enabled)
        {
            var own = t.localScale;
            // Radii and font sizes take a single factor, so the smaller axis wins: a scale of
            // (0.5, 1) multiplies by 0.5. Abs keeps a mirrored element's factor positive.
            scale *= MathF.Min(MathF.Abs(own.X), MathF.Abs(own.Y));
            // Leaves before the child loop, so a branch shrunk to nothing vanishes whole.
            if (scale <= 0.002f) return;
            var rect = ToPixels(rectElement.GetRect(), screen);
            var image = go.GetComponent<UiImage>();
            if (image is not null && image.enabled) DrawImage(image, rect, alpha, screen.UiScale * scale);
            var label = go.GetComponent<UiText>();
            if (label is not null && label.enabled) DrawText(label, rect, alpha, screen.UiScale * scale);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawBranch(children[i], alpha, scale, screen);
    }

    /// <summary>Reference units (y up from the bottom-left) to window pixels (y down from the top-left).</summary>
    public static Rectangle ToPixels(UiRect r, Screen screen)
    {
        float s = screen.UiScale;
        // The rectangle's top edge becomes its pixel y. With scale 2 and a 1080-pixel screen, y 10
        // and height 40 give 1080 - 50 * 2 = 980.
        return new Rectangle(r.x * s, screen.height - (r.y + r.height) * s, r.width * s, r.height * s);
    }

    private void DrawImage(UiImage image, Rectangle rect, float alpha, float scale)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        // A painted icon wins over a sprite, and either one replaces the box, its corners and its
        // outline. A name that neither provides falls through to the plain box.
        if (image.sprite.Length > 0 && IconPainter.TryDraw(image.sprite, rect, Colors.ToRaylib(image.color, alpha))) return;
        if (image.sprite.Length > 0 && sprites.TryGet(image.sprite, out var texture))
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0f, Colors.ToRaylib(image.color, alpha));
            return;
        }
        float radius = image.cornerRadius * scale;
        float shortest = MathF.Min(rect.Width, rect.Height);
        // raylib wants the radius as a share of half the shorter side: radius 10 on a 200 by 50
        // box gives 0.4, and 25 or more gives 1. The size check at the top keeps the divisor above
        // zero.
        float roundness = radius > 0f ? MathF.Min(1f, 2f * radius / shortest) : 0f;
        if (image.color.a > 0f)
        {
            var fill = Colors.ToRaylib(image.color, alpha);
            if (roundness > 0f) Raylib.DrawRectangleRounded(rect, roundness, Segments(radius), fill);
            else Raylib.DrawRectangleRec(rect, fill);
        }
        // Tested apart from the fill, so a box with a transparent fill can still show its outline,
        // at least one pixel wide.
        if (image.outlineWidth > 0f && image.outline.a > 0f)
        {
            var line = Colors.ToRaylib(image.outline, alpha);
            float width = MathF.Max(1f, image.outlineWidth * scale);
            if (roundness > 0f) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, Segments(radius), width, line);
            else Raylib.DrawRectangleLinesEx(rect, width, line);
        }
    }

    /// <summary>
    /// Half the radius, held between 6 and 24: radius 8 gives 6, 30 gives 15 and 60 gives 24.
    /// </summary>
    private static int Segments(float radiusPixels) => Math.Clamp((int)(radiusPixels * 0.5f), 6, 24);

    private void DrawText(UiText label, Rectangle rect, float alpha, float scale)
    {
        var s = label.text;
        if (string.IsNullOrEmpty(s) || label.color.a <= 0f) return;
        float size = label.fontSize * scale;
        if (size < 1f) return;
        var measured = text.Measure(s, size);
        // Text never spills out of its box: a label too long for it is drawn smaller.
        if (rect.Width > 0f && measured.X > rect.Width)
        {
            // Measured size grows linearly with font size, so one factor corrects both without
            // measuring again: 300 pixels of text in a 200-pixel box turns size 30 into 20.
            float fit = rect.Width / measured.X;
            size *= fit;
            measured *= fit;
        }
        float x = label.align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - measured.X,
            _ => rect.X + (rect.Width - measured.X) * 0.5f,
        };
        float y = rect.Y + (rect.Height - measured.Y) * 0.5f;
        if (label.highlight.a > 0f)
        {
            // Uses the size after fitting, and the same rounded origin as the text, so the backing
            // stays aligned with the words. It must be drawn first to lie behind them.
            float pad = size * 0.08f;
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x) - pad, MathF.Round(y), measured.X + 2f * pad, measured.Y), Colors.ToRaylib(label.highlight, alpha));
        }
        text.Draw(s, new Vector2(MathF.Round(x), MathF.Round(y)), size, Colors.ToRaylib(label.color, alpha));
    }

    public void Dispose() { }
}
