using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>The screens of play, one shown at a time (None between the level passed and the next start panel).</summary>
public enum PlayScreen
{
    None,
    Start,
    Playing,
    LevelPassed,
    PracticePassed,
}

/// <summary>The panels that open over a play screen and close again, each with its own close button.</summary>
public enum Popup
{
    Settings,
    ItemOffer,
    FreeGem,
    Shop,
    Rating,
    Profile,
    FreePlay,
    Daily,
    Help,
}

/// <summary>
/// The one owner of what is on show: the play screen, and the popups open over it from the bottom
/// up. Every screen and panel is shown and hidden here, so the keys that answer "the popup on
/// top" (Escape, Enter, Backspace, the help) read one list rather than guess it from the buttons a
/// click would reach.
/// </summary>
public sealed class ScreenStack
{
    private static readonly int ScreenCount = Enum.GetValues<PlayScreen>().Length;
    private static readonly int PopupCount = Enum.GetValues<Popup>().Length;

    private readonly GameObject?[] screens = new GameObject?[ScreenCount];
    private readonly GameObject?[] popups = new GameObject?[PopupCount];

    // The open popups from the bottom up; a popup is in it once at most.
    private readonly List<Popup> opened = new(PopupCount);

    /// <summary>The root of a play screen, given once as the screens are built.</summary>
    public GameObject? this[PlayScreen screen]
    {
        get => screens[(int)screen];
        set => screens[(int)screen] = screen == PlayScreen.None ? null : value;
    }

    /// <summary>The root of a popup, given once as the panels are built.</summary>
    public GameObject? this[Popup popup]
    {
        get => popups[(int)popup];
        set => popups[(int)popup] = value;
    }

    /// <summary>The play screen on show: the first whose root is active, None when none is.</summary>
    public PlayScreen Current
    {
        get
        {
            for (int i = 1; i < screens.Length; i++)
                if (screens[i] is { activeSelf: true }) return (PlayScreen)i;
            return PlayScreen.None;
        }
    }

    /// <summary>Shows one play screen and hides the others; None hides them all.</summary>
    public void Show(PlayScreen screen)
    {
        // Hidden first, so no frame's hooks ever see two screens up at once.
        for (int i = 1; i < screens.Length; i++)
            if (i != (int)screen) screens[i]?.SetActive(false);
        screens[(int)screen]?.SetActive(true);
    }

    /// <summary>
    /// Opens a popup over the others. It goes where the screen draws it: a panel opened by a key while a
    /// higher layer is up (the profile under the rating popup) lies under that layer, and the keys
    /// reach the one the player sees on top.
    /// </summary>
    public void Open(Popup popup)
    {
        opened.Remove(popup);
        var layer = Layer(popups[(int)popup]);
        int at = opened.Count;
        while (at > 0 && Layer(popups[(int)opened[at - 1]]).CompareTo(layer) > 0) at--;
        opened.Insert(at, popup);
        popups[(int)popup]?.SetActive(true);
    }

    /// <summary>Where a root is drawn: its canvas's order, then its place among the canvas's children.</summary>
    private static (int canvas, int place) Layer(GameObject? root)
    {
        var t = root?.transform;
        while (t?.parent is { } parent)
        {
            if (parent.gameObject.GetComponent<Canvas>() is { } canvas)
            {
                int place = 0;
                while (place < parent.childCount && parent.GetChild(place) != t) place++;
                return (canvas.sortOrder, place);
            }
            t = parent;
        }
        return (int.MinValue, 0);
    }

    public void Close(Popup popup)
    {
        opened.Remove(popup);
        popups[(int)popup]?.SetActive(false);
    }

    public void Set(Popup popup, bool open)
    {
        if (open) Open(popup);
        else Close(popup);
    }

    /// <summary>The popups opened through the owner and not closed since, from the bottom up.</summary>
    public IReadOnlyList<Popup> Opened => opened;

    public bool IsOpen(Popup popup) => popups[(int)popup] is { activeSelf: true };

    /// <summary>Whether any popup is on show, however it was opened.</summary>
    public bool AnyOpen
    {
        get
        {
            for (int i = 0; i < popups.Length; i++)
                if (popups[i] is { activeSelf: true }) return true;
            return false;
        }
    }

    /// <summary>The popup on top of those open, or null with none open.</summary>
    public Popup? Top
    {
        get
        {
            for (int i = opened.Count - 1; i >= 0; i--)
                if (IsOpen(opened[i])) return opened[i];
            return null;
        }
    }

    /// <summary>What the keys of the panel on show act in: the top popup, else the play screen.</summary>
    public GameObject? TopRoot => Top is Popup p ? popups[(int)p] : screens[(int)Current];
}
