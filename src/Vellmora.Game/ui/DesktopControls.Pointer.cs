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

    /// <summary>The move rule's test for a target, read without acting: room, not the source, an empty top or the same colour.</summary>
    public static bool IsLegalTarget(GameManager gm, StickManager s)
    {
        int from = gm.cacheIndexTap1;
        if (from < 0 || from >= gm.sticks.Count || s.indexStick == from || s.isDone || s.hops.Count >= gm.countHop) return false;
        var source = gm.sticks[from];
        if (source.hops.Count == 0) return false;
        return s.hops.Count == 0 || s.hops[^1].typeHop == source.hops[^1].typeHop;
    }

    private void UpdateTooltip(UiButton? over)
    {
        if (tooltip is null) return;
        if (over != tooltipButton)
        {
            tooltipButton = over;
            tooltipSince = world.Clock.unscaledTime;
            tooltip.SetActive(false);
        }
        if (over is null || tooltip.activeSelf || world.Clock.unscaledTime - tooltipSince < TooltipDelay) return;
        if (!Tooltips.TryGetValue(over.operation, out var text)) return;
        ShowTooltip(over, text);
    }

    /// <summary>Over the button, or under it when there is no room above; never past the canvas's sides.</summary>
    private void ShowTooltip(UiButton button, string text)
    {
        var rect = button.GetComponent<RectElement>();
        if (rect is null || tooltipBox is null || tooltipText is null || tooltip is null) return;
        var r = rect.GetRect();
        var s = world.Screen;
        float height = TooltipHeight;
        float width = Math.Clamp(text.Length * TooltipFont * 0.56f + 70f, 200f, s.CanvasWidth - 20f);
        float y = r.y + r.height + 16f + height / 2f;
        if (y + height / 2f > s.CanvasHeight - 10f) y = r.y - 16f - height / 2f;
        float x = Math.Clamp(r.Center.X, width / 2f + 10f, s.CanvasWidth - width / 2f - 10f);
        tooltipBox.anchoredPosition = new Vector2(x, y);
        tooltipBox.sizeDelta = new Vector2(width, height);
        tooltipText.text = text;
        tooltip.SetActive(true);
    }

    public const float TooltipFont = 40f;
    public const float TooltipHeight = 84f;
}
