using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Ads.House;

namespace Vellmora.Game.Ui;

/// <summary>
/// The keyboard's focus over the buttons on show. Which buttons take it is read from the screens as
/// they stand, never from a list: every button a click on its middle would reach now, so a panel's
/// new row joins the order with nothing more to do, and the buttons of a panel under another are out
/// of it. The order is the reading order: rows from the top of the window, each left to right.
/// </summary>
public sealed partial class DesktopControls
{
    public GameObject? focusRing;
    public RectElement? focusRingRect;
    public UiImage? focusRingImage;

    /// <summary>How far the ring stands outside the focused button, in reference units.</summary>
    public const float FocusRingMargin = 12f;

    private readonly List<UiButton> focusables = new();
    private UiButton? focused;
    private bool focusShown;
    private Action<UiButton> onAnyPress = null!;

    /// <summary>The button under the keyboard's focus ring, or null while no ring shows.</summary>
    public UiButton? focusedButton => focusShown && focused is { CanPress: true } ? focused : null;

    /// <summary>
    /// Buttons no key reaches on purpose: the house advert's own links (mouse only, so a key meant for
    /// the game never opens a page) and the level title, which answers only to a click.
    /// </summary>
    private static readonly HashSet<string> Unfocusable = new(StringComparer.Ordinal)
    {
        HouseAdView.CallToActionOperation, HouseAdView.BannerOperation, HouseAdView.CloseOperation, nameof(UIManager.CheatGame),
    };

    /// <summary>The text fields: the focus arriving gives them the keyboard, leaving takes it back.</summary>
    private static HashSet<string>? fields;

    public static bool IsField(string operation) =>
        (fields ??= Table.Where(c => c.role == ControlRole.Field).Select(c => c.operation).ToHashSet(StringComparer.Ordinal)).Contains(operation);

    protected override void Awake()
    {
        onAnyPress = Pressed;
        world.Ui.ButtonPressed += onAnyPress;
    }

    protected override void OnDestroy() => world.Ui.ButtonPressed -= onAnyPress;

    /// <summary>A field clicked takes the focus with it, so Tab goes on from where the player is typing.</summary>
    private void Pressed(UiButton button)
    {
        if (IsField(button.operation)) focused = button;
    }

    /// <summary>The buttons that take the focus now, in reading order (a copy: the keys read the list afresh each press).</summary>
    public UiButton[] Focusables()
    {
        CollectFocusables();
        return focusables.ToArray();
    }

    private void CollectFocusables()
    {
        focusables.Clear();
        var canvases = world.Ui.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (canvases[i].isActiveAndEnabled) Collect(canvases[i].transform);
        // Insertion sort: a panel holds a few dozen buttons and this runs on a key press.
        for (int i = 1; i < focusables.Count; i++)
        {
            var v = focusables[i];
            var pv = Centre(v);
            int j = i - 1;
            while (j >= 0 && ReadsBefore(pv, Centre(focusables[j])))
            {
                focusables[j + 1] = focusables[j];
                j--;
            }
            focusables[j + 1] = v;
        }
    }

    private void Collect(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        if (go.GetComponent<UiGroup>() is { enabled: true } g && (!g.blocksRaycasts || !g.interactable)) return;
        if (go.GetComponent<UiButton>() is { enabled: true } b && TakesFocus(b)) focusables.Add(b);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i));
    }

    /// <summary>A button a click on its middle reaches now, smaller than the window (a whole-screen catcher is no control).</summary>
    private bool TakesFocus(UiButton b)
    {
        if (!b.CanPress || b.passThrough || b.operation.Length == 0 || Unfocusable.Contains(b.operation)) return false;
        var rect = b.GetComponent<RectElement>();
        if (rect is null) return false;
        var r = rect.GetRect();
        var s = world.Screen;
        if (r.width <= 0 || r.height <= 0 || (r.width >= s.CanvasWidth * 0.9f && r.height >= s.CanvasHeight * 0.5f)) return false;
        var (_, hit) = world.Ui.HitTest(r.Center);
        return hit == b;
    }

    private static Vector2 Centre(UiButton b) => b.GetComponent<RectElement>()!.GetRect().Center;

    /// <summary>Rows are read from the top (y grows upwards in the reference); a row is 40 units deep.</summary>
    private static bool ReadsBefore(Vector2 a, Vector2 b) => a.Y > b.Y + FocusRowTolerance || (MathF.Abs(a.Y - b.Y) <= FocusRowTolerance && a.X < b.X);

    private const float FocusRowTolerance = 40f;

    /// <summary>Whether a panel or popup lies over the board, so the arrows move the focus rather than the stick highlight.</summary>
    private bool PanelUp()
    {
        var gm = Manager;
        return gm is null || gm.sticks.Count == 0 || !BoardReachable(gm);
    }

    /// <summary>
    /// Tab and Shift+Tab step along the order; at either end they go round to the other. They go on from
    /// the button the ring was last on, even where the mouse took the ring away or a click put a field
    /// in its place; on a panel just opened they start at its first button (or, backwards, its last).
    /// </summary>
    private void StepFocus(int step)
    {
        CollectFocusables();
        if (focusables.Count == 0) return;
        int at = focused is null ? -1 : focusables.IndexOf(focused);
        int next = at < 0 ? (step > 0 ? 0 : focusables.Count - 1) : ((at + step) % focusables.Count + focusables.Count) % focusables.Count;
        MoveFocusTo(focusables[next]);
    }

    /// <summary>Up and down go to the nearest button of the row above or below; at the edge the focus stays.</summary>
    private void RowFocus(int rowStep)
    {
        CollectFocusables();
        if (focusables.Count == 0) return;
        int at = focused is null ? -1 : focusables.IndexOf(focused);
        if (at < 0)
        {
            MoveFocusTo(focusables[rowStep > 0 ? 0 : focusables.Count - 1]);
            return;
        }
        var here = Centre(focusables[at]);
        UiButton? best = null;
        float bestRow = 0, bestDx = 0;
        for (int i = 0; i < focusables.Count; i++)
        {
            var p = Centre(focusables[i]);
            // Down the window is down the reference's y.
            float dy = (here.Y - p.Y) * rowStep;
            if (dy <= FocusRowTolerance) continue;
            float dx = MathF.Abs(p.X - here.X);
            bool nearerRow = best is null || dy < bestRow - FocusRowTolerance;
            bool sameRowCloser = best is not null && MathF.Abs(dy - bestRow) <= FocusRowTolerance && dx < bestDx;
            if (nearerRow || sameRowCloser)
            {
                best = focusables[i];
                bestRow = dy;
                bestDx = dx;
            }
        }
        if (best is not null) MoveFocusTo(best);
    }

    /// <summary>
    /// The ring goes to <paramref name="button"/>. A field being typed in hands the keyboard back first
    /// (keeping what was typed), and a field the ring reaches takes the keyboard, so what is typed next
    /// goes into it.
    /// </summary>
    private void MoveFocusTo(UiButton button)
    {
        if (world.Input.textCaptured && focused is { } field && IsField(field.operation) && field != button && field.CanPress) field.Press();
        focused = button;
        focusShown = true;
        if (IsField(button.operation) && !world.Input.textCaptured) button.Press();
    }

    /// <summary>Space and Enter press the focused button; false when no ring shows.</summary>
    private bool PressFocused()
    {
        if (!focusShown || focused is null) return false;
        if (!focused.CanPress || !TakesFocus(focused))
        {
            HideFocus();
            return false;
        }
        focused.Press();
        return true;
    }

    private void HideFocus() => focusShown = false;

    /// <summary>While a field has the keyboard, Tab, Shift+Tab, Up and Down still move the focus out of it; false for any other key.</summary>
    private bool HandleTypingFocusKey(KeyCode key)
    {
        if (focused is null || !IsField(focused.operation)) return false;
        switch (key)
        {
            case KeyCode.Tab: StepFocus(1); return true;
            case KeyCode.ShiftTab: StepFocus(-1); return true;
            case KeyCode.Down: RowFocus(1); return true;
            case KeyCode.Up: RowFocus(-1); return true;
            default: return false;
        }
    }

    /// <summary>The ring follows its button; it goes when the button does (a panel closed, a screen changed).</summary>
    private void UpdateFocusRing()
    {
        if (focusShown && (focused is null || !focused.CanPress || !TakesFocus(focused)))
        {
            focusShown = false;
            focused = null;
        }
        if (focusRing is null || focusRingRect is null) return;
        var shown = focusedButton;
        if (shown is null)
        {
            if (focusRing.activeSelf) focusRing.SetActive(false);
            return;
        }
        var r = shown.GetComponent<RectElement>()!.GetRect();
        var centre = r.Center;
        var size = new Vector2(r.width + 2 * FocusRingMargin, r.height + 2 * FocusRingMargin);
        if (focusRingRect.anchoredPosition != centre) focusRingRect.anchoredPosition = centre;
        if (focusRingRect.sizeDelta != size) focusRingRect.sizeDelta = size;
        if (focusRingImage is not null)
        {
            float radius = (shown.GetComponent<UiImage>()?.cornerRadius ?? 0f) + FocusRingMargin;
            // A switch's own image is clear; its rounded look is half its height.
            if (shown.GetComponent<UiImage>() is { color.a: 0f }) radius = r.height / 2f + FocusRingMargin;
            focusRingImage.cornerRadius = radius;
        }
        if (!focusRing.activeSelf) focusRing.SetActive(true);
    }
}
