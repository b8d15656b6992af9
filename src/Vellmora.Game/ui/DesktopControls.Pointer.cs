using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Ui;

/// <summary>How a stick is marked for the player; the desktop's renderer draws the mark.</summary>
public enum GlowKind
{
    None,

    /// <summary>The keyboard's highlight, on a stick that is not a place for the lifted ring.</summary>
    Cursor,

    /// <summary>Under the mouse with nothing lifted: a click here lifts its top ring.</summary>
    Pickable,

    /// <summary>A ring is lifted and this stick would take it.</summary>
    Target,

    /// <summary>The stick the lifted ring belongs to: marked so the ring is never read as resting on a stick behind.</summary>
    Source,
}

/// <summary>One marked stick (its index in the board's list) and how it is marked.</summary>
public readonly record struct StickGlow(int stick, GlowKind kind)
{
    public static readonly StickGlow None = new(-1, GlowKind.None);
}

public sealed partial class DesktopControls
{
    /// <summary>Real seconds the pointer rests on a button before its tooltip shows.</summary>
    public const float TooltipDelay = 0.45f;

    public GameObject? tooltip;
    public RectElement? tooltipBox;
    public UiText? tooltipText;

    private UiButton? tooltipButton;
    private double tooltipSince;
    private Vector2 lastPointer;
    private bool pointerSeen;
    private int hovered = -1;

    /// <summary>The keyboard's highlight, for the renderer.</summary>
    public StickGlow cursorGlow { get; private set; } = StickGlow.None;

    /// <summary>The stick under the mouse, for the renderer.</summary>
    public StickGlow hoverGlow { get; private set; } = StickGlow.None;

    /// <summary>The stick whose ring is lifted, while it waits in the air, for the renderer.</summary>
    public StickGlow sourceGlow { get; private set; } = StickGlow.None;

    public int hoveredStick => hovered;

    /// <summary>The button whose tooltip shows, or null.</summary>
    public UiButton? tooltipFor => tooltip is { activeSelf: true } ? tooltipButton : null;

    private void UpdatePointer()
    {
        var input = world.Input;
        hovered = -1;
        UiButton? over = null;
        if (input.hasPointer)
        {
            var p = input.pointer;
            // A mouse that moves takes over from the keyboard; its highlight would only be in the way.
            if (!pointerSeen) pointerSeen = true;
            else if (Vector2.DistanceSquared(p, lastPointer) > 16f) highlight = -1;
            lastPointer = p;
            var (blocked, button) = input.HitTestPixel(p);
            if (blocked && button is not { passThrough: true }) over = button;
            else
            {
                var hit = input.RaycastWorld(p);
                var stick = hit?.gameObject.GetComponent<StickManager>();
                if (stick is not null) hovered = stick.indexStick;
            }
        }
        UpdateTooltip(over);
        var gm = Manager;
        cursorGlow = gm is not null && highlight >= 0 && highlight < gm.sticks.Count ? new StickGlow(highlight, Kind(gm, highlight, cursor: true)) : StickGlow.None;
        hoverGlow = gm is not null && hovered >= 0 && hovered < gm.sticks.Count ? new StickGlow(hovered, Kind(gm, hovered, cursor: false)) : StickGlow.None;
        sourceGlow = gm is not null && gm.cacheIndexTap1 >= 0 && gm.cacheIndexTap1 < gm.sticks.Count && !gm.IsHandingOver &&
                     gm.sticks[gm.cacheIndexTap1].hops.Count > 0
            ? new StickGlow(gm.cacheIndexTap1, GlowKind.Source)
            : StickGlow.None;
    }

    private static GlowKind Kind(GameManager gm, int index, bool cursor)
    {
        var s = gm.sticks[index];
        bool open = gm.canClickHop && gm.gameState != GameState.WIN && !s.isDone;
        if (gm.cacheIndexTap1 >= 0 && !gm.IsHandingOver)
        {
            if (open && IsLegalTarget(gm, s)) return GlowKind.Target;
        }
        else if (!cursor && open && s.hops.Count > 0 && !gm.IsHandingOver) return GlowKind.Pickable;
        return cursor ? GlowKind.Cursor : GlowKind.None;
    }

    /// <summary>Whether a tap on <paramref name="s"/> would move the lifted ring there, as the play state reads it.</summary>
    public static bool IsLegalTarget(GameManager gm, StickManager s) => gm.play.IsTarget(s.indexStick);

    private void UpdateTooltip(UiButton? over)
    {
        if (tooltip is null) return;
        // While a field has the keyboard, the player is typing, and a tooltip would only sit over the words.
        if (world.Input.textCaptured)
        {
            tooltip.SetActive(false);
            tooltipButton = null;
            return;
        }
        if (over != tooltipButton)
        {
            tooltipButton = over;
            tooltipSince = world.Clock.unscaledTime;
            tooltip.SetActive(false);
        }
        // A toast that comes up under a shown tooltip takes its place; the tooltip looks for another.
        if (tooltip.activeSelf && tooltipBox is not null && CoversToast(tooltipBox.GetRect())) tooltip.SetActive(false);
        if (over is null || tooltip.activeSelf || world.Clock.unscaledTime - tooltipSince < TooltipDelay) return;
        if (!Tooltips.TryGetValue(over.operation, out var text)) return;
        ShowTooltip(over, text);
    }

    /// <summary>
    /// Over the button, else under it, else beside it: the first place inside the canvas that covers
    /// neither the toast on show nor any words of the panel the button belongs to. Where every place
    /// would, no tooltip shows: the words were there first.
    /// </summary>
    private void ShowTooltip(UiButton button, string text)
    {
        var rect = button.GetComponent<RectElement>();
        if (rect is null || tooltipBox is null || tooltipText is null || tooltip is null) return;
        var r = rect.GetRect();
        var s = world.Screen;
        float height = TooltipHeight;
        float width = Math.Clamp(text.Length * TooltipFont * 0.56f + 70f, 200f, s.CanvasWidth - 20f);
        var panel = PanelOf(button.transform);
        for (int i = 0; i < 4; i++)
        {
            var centre = i switch
            {
                0 => new Vector2(r.Center.X, r.y + r.height + TooltipGap + height / 2f),
                1 => new Vector2(r.Center.X, r.y - TooltipGap - height / 2f),
                2 => new Vector2(r.x - TooltipGap - width / 2f, r.Center.Y),
                _ => new Vector2(r.x + r.width + TooltipGap + width / 2f, r.Center.Y),
            };
            float x = Math.Clamp(centre.X, width / 2f + 10f, s.CanvasWidth - width / 2f - 10f);
            if (centre.Y + height / 2f > s.CanvasHeight - 10f || centre.Y - height / 2f < 10f) continue;
            var box = new UiRect(x - width / 2f, centre.Y - height / 2f, width, height);
            // Beside the button, a box pushed back inside the canvas could land on the button itself.
            if (i >= 2 && Overlap(box, r)) continue;
            if (CoversToast(box) || (panel is not null && CoversWords(panel, button.transform, box))) continue;
            tooltipBox.anchoredPosition = new Vector2(x, centre.Y);
            tooltipBox.sizeDelta = new Vector2(width, height);
            tooltipText.text = text;
            tooltip.SetActive(true);
            return;
        }
    }

    private const float TooltipGap = 16f;

    /// <summary>The toast that words may not be hidden under; wired by the scene.</summary>
    public ToastView? toastView;

    private bool CoversToast(UiRect box)
    {
        var toastBox = toastView?.box?.GetComponent<RectElement>();
        return toastView is { IsShowing: true } && toastView.gameObject.activeInHierarchy && toastBox is not null && Overlap(box, toastBox.GetRect());
    }

    /// <summary>The panel a button lies on: its ancestor just below the canvas.</summary>
    private static Transform? PanelOf(Transform t)
    {
        var p = t;
        while (p.parent is not null && p.parent.gameObject.GetComponent<Canvas>() is null) p = p.parent;
        return p.parent is null ? null : p;
    }

    /// <summary>Whether <paramref name="box"/> lies over a shown text of <paramref name="t"/>'s branch, the button's own aside.</summary>
    private static bool CoversWords(Transform t, Transform button, UiRect box)
    {
        if (t == button || !t.gameObject.activeSelf) return false;
        var label = t.gameObject.GetComponent<UiText>();
        if (label is { enabled: true } && label.text.Length > 0 && t.gameObject.GetComponent<RectElement>() is { } rect && Overlap(box, rect.GetRect()))
            return true;
        for (int i = 0; i < t.childCount; i++)
            if (CoversWords(t.GetChild(i), button, box)) return true;
        return false;
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    public const float TooltipFont = 40f;
    public const float TooltipHeight = 84f;
}
