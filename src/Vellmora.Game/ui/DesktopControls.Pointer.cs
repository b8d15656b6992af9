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
            else if (Vector2.DistanceSquared(p, lastPointer) > 16f)
            {
                highlight = -1;
                HideFocus();
            }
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
        ShowTooltip(over, LockedSkin(over.operation) ? LockedSkinTooltip : text);
    }

    /// <summary>What a locked tile of the shop says: it cannot be used, and how a skin is had.</summary>
    public const string LockedSkinTooltip = "Locked: UNLOCK gives a random skin";

    /// <summary>Whether the operation is a shop tile whose skin is still locked; its "use" would do nothing.</summary>
    private bool LockedSkin(string operation)
    {
        const string tile = nameof(UISkinManager.SelectHop);
        if (operation.Length != tile.Length + 1 || !operation.StartsWith(tile, StringComparison.Ordinal)) return false;
        int index = operation[^1] - '0';
        return ui?.uiShop?.GetComponent<UISkinManager>() is { } skins && skins.IsLocked(index);
    }

    /// <summary>
    /// Over the button, else under it, else further off step by step (on a crowded card that may be
    /// past the card's edge, over the screen its backdrop hides), and slid sideways where the button's
    /// own column is taken; last, beside it. The nearest place inside the canvas that covers no toast,
    /// no other button and no words on show wins: a tooltip that hid the restart button or the level's
    /// title would be in the way of what it explains. Where every place would, no tooltip shows: the
    /// words were there first.
    /// </summary>
    private void ShowTooltip(UiButton button, string text)
    {
        var rect = button.GetComponent<RectElement>();
        if (rect is null || tooltipBox is null || tooltipText is null || tooltip is null) return;
        var r = rect.GetRect();
        var s = world.Screen;
        float height = TooltipHeight;
        float width = Math.Clamp(text.Length * TooltipFont * 0.56f + 50f, 200f, s.CanvasWidth - 20f);
        CollectObstacles(button.transform);
        int steps = (int)(s.CanvasHeight / TooltipStep);
        for (int i = 0; i < steps * 2; i++)
        {
            float off = TooltipGap + i / 2 * TooltipStep;
            float y = i % 2 == 0 ? r.y + r.height + off + height / 2f : r.y - off - height / 2f;
            if (y + height / 2f > s.CanvasHeight - 10f || y - height / 2f < 10f) continue;
            for (int k = 0; k < TooltipSlides.Length; k++)
            {
                float x = Math.Clamp(r.Center.X + TooltipSlides[k], width / 2f + 10f, s.CanvasWidth - width / 2f - 10f);
                if (TryTooltipAt(new UiRect(x - width / 2f, y - height / 2f, width, height), r, text)) return;
            }
        }
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? r.x - TooltipGap - width / 2f : r.x + r.width + TooltipGap + width / 2f;
            float y = r.Center.Y;
            x = Math.Clamp(x, width / 2f + 10f, s.CanvasWidth - width / 2f - 10f);
            if (y + height / 2f > s.CanvasHeight - 10f || y - height / 2f < 10f) continue;
            if (TryTooltipAt(new UiRect(x - width / 2f, y - height / 2f, width, height), r, text)) return;
        }
    }

    /// <summary>How much further off the button each try above or below stands, in reference units.</summary>
    private const float TooltipStep = 30f;

    /// <summary>How far sideways of the button's middle each try stands; the canvas's edges push it back in.</summary>
    private static readonly float[] TooltipSlides = { 0f, -150f, 150f, -300f, 300f, -450f, 450f };

    private bool TryTooltipAt(UiRect box, UiRect button, string text)
    {
        // A box pushed back inside the canvas could land on the button itself.
        if (Overlap(box, button) || CoversToast(box)) return false;
        for (int i = 0; i < obstacles.Count; i++)
            if (Overlap(box, obstacles[i])) return false;
        tooltipBox!.anchoredPosition = box.Center;
        tooltipBox.sizeDelta = new Vector2(box.width, box.height);
        tooltipText!.text = text;
        tooltip!.SetActive(true);
        return true;
    }

    private readonly List<UiRect> obstacles = new();

    /// <summary>
    /// Every button, picture and line of words on show but the button's own: what lies under another
    /// panel's backdrop is hidden and no obstacle. A line's box is where its words stand, not its
    /// whole rectangle, which is often as wide as the card.
    /// </summary>
    private void CollectObstacles(Transform except)
    {
        obstacles.Clear();
        var canvases = world.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isActiveAndEnabled) CollectObstacles(canvases[i].transform, except);
    }

    private void CollectObstacles(Transform t, Transform except)
    {
        var go = t.gameObject;
        if (t == except || !go.activeSelf) return;
        if (go.GetComponent<UiGroup>() is { enabled: true } g && (!g.blocksRaycasts || g.alpha <= 0.002f)) return;
        var rect = go.GetComponent<RectElement>();
        if (rect is not null && t.parent is not null)
        {
            var r = rect.GetRect();
            var s = world.Screen;
            bool whole = r.width >= s.CanvasWidth * 0.9f && r.height >= s.CanvasHeight * 0.5f;
            UiRect? box = null;
            if (go.GetComponent<UiButton>() is { enabled: true } && !whole) box = r;
            else if (go.GetComponent<UiText>() is { enabled: true, text.Length: > 0, color.a: > 0f } label) box = Words(label, r);
            // A picture (the gem beside a count, an icon) says as much as its words do.
            else if (go.GetComponent<UiImage>() is { enabled: true, sprite.Length: > 0, color.a: > 0f } && !whole) box = r;
            if (box is { } b && Shown(t, b.Center)) obstacles.Add(b);
        }
        for (int i = 0; i < t.childCount; i++) CollectObstacles(t.GetChild(i), except);
    }

    /// <summary>Where a line's words stand in its rectangle, from the usual width of a letter.</summary>
    private static UiRect Words(UiText label, UiRect r)
    {
        float w = MathF.Min(r.width, label.text.Length * label.fontSize * 0.62f);
        float h = MathF.Min(r.height, label.fontSize * 1.25f);
        float x = label.align switch
        {
            TextAlign.Left => r.x,
            TextAlign.Right => r.x + r.width - w,
            _ => r.x + (r.width - w) / 2f,
        };
        return new UiRect(x, r.y + (r.height - h) / 2f, w, h);
    }

    /// <summary>Whether what a click would land on at <paramref name="point"/> is of the element's own panel, or nothing: it is not under another panel.</summary>
    private bool Shown(Transform t, Vector2 point)
    {
        var hit = world.Ui.TopmostAt(point);
        return hit is null || PanelOf(hit) == PanelOf(t);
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

    private static bool Overlap(UiRect a, UiRect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    public const float TooltipFont = 40f;
    public const float TooltipHeight = 84f;
}
