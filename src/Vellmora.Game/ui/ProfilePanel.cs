using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Ui;

/// <summary>
/// The profile panel: the name field, the best level, the progress bar, the mute switch and the
/// statistics. It shows the figures the game counts (<see cref="Statistics"/>, written with the save
/// record at its save points) and refreshes after each write; the name is written when the player
/// keeps it.
/// </summary>
public sealed class ProfilePanel : Component, ITextField
{
    public IPreferences? preferences;
    public DesktopOptions? options;
    public DesktopControls? controls;
    public GameManager? manager;

    /// <summary>The save-record store; handed in by the scene assembly.</summary>
    public Database? database;

    /// <summary>The screens' owner, which shows and hides the panel.</summary>
    public ScreenStack? screens;

    public GameObject? panel => screens?[Popup.Profile];
    public UiText? nameText, nameNote, highScoreText, progressText;

    /// <summary>The values of the statistics rows, in <see cref="StatLabels"/> order.</summary>
    public UiText[] statValues = Array.Empty<UiText>();

    public static readonly string[] StatLabels =
        { "Levels won", "Perfect levels", "Moves over fewest", "Play time", "Skins unlocked", "Longest run of days" };
    public RectElement? progressFill;
    public GameObject? muteSwitch;
    public float progressWidth = 600;

    /// <summary>The figures shown; the statistics' own once the save record is read.</summary>
    public PlayerProfile profile => statistics?.profile ?? standIn;

    private readonly PlayerProfile standIn = new();

    /// <summary>The name as it is being typed, while the field has the keyboard.</summary>
    public string? editing { get; private set; }

    /// <summary>
    /// The whole name is selected, as a desktop field selects its text when it takes the keyboard for
    /// a rename: the first letter typed replaces it, Backspace clears it, Right or a click keeps it.
    /// </summary>
    public bool selectedAll { get; private set; }

    /// <summary>The colour behind selected letters.</summary>
    public Color selectionColor = Color.FromHex(0x3E6BD6);

    public bool IsShown => panel is { activeInHierarchy: true };

    private Statistics? statistics;
    private Action onWritten = null!;
    private Action<LevelResult> onLevelEnded = null!;
    private GameManager? subscribed;

    protected override void Awake()
    {
        onWritten = Saved;
        onLevelEnded = LevelEnded;
    }

    protected override void Start()
    {
        statistics = database?.statistics;
        if (statistics is not null) statistics.Written += onWritten;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (statistics is not null) statistics.Written -= onWritten;
        if (subscribed is not null) subscribed.LevelEnded -= onLevelEnded;
        world.Input.Release(this);
    }

    protected override void Update()
    {
        var gm = manager;
        if (gm is not null && gm != subscribed)
        {
            if (subscribed is not null) subscribed.LevelEnded -= onLevelEnded;
            gm.LevelEnded += onLevelEnded;
            subscribed = gm;
        }
        if (editing is not null && !IsShown) StopEditing(keep: true);
    }

    /// <summary>A character typed into the name; the first one replaces a name selected whole.</summary>
    public void Type(char c)
    {
        if (editing is null || !PlayerProfile.IsPrintable(c)) return;
        if (selectedAll)
        {
            editing = "";
            selectedAll = false;
        }
        if (editing.Length < PlayerProfile.MaxNameLength) editing += c;
        ShowName();
    }

    /// <summary>
    /// The name field's keys: Backspace clears a name selected whole or else takes its last character,
    /// Right keeps a selected name and types on after it, Enter keeps what was typed and Esc drops it.
    /// </summary>
    public void Press(KeyCode key)
    {
        if (editing is null) return;
        switch (key)
        {
            case KeyCode.Backspace when selectedAll:
                editing = "";
                selectedAll = false;
                ShowName();
                break;
            case KeyCode.Backspace when editing.Length > 0:
                // A pair that makes one character goes as one.
                int cut = editing.Length >= 2 && char.IsSurrogatePair(editing[^2], editing[^1]) ? 2 : 1;
                editing = editing[..^cut];
                ShowName();
                break;
            case KeyCode.Right when selectedAll:
                // The caret goes to the end of the name and typing carries on from there.
                selectedAll = false;
                ShowName();
                break;
            case KeyCode.Enter:
                StopEditing(keep: true);
                break;
            case KeyCode.Escape:
                StopEditing(keep: false);
                break;
        }
    }

    public void Open()
    {
        statistics?.CountUpToNow();
        Refresh();
        screens?.Open(Popup.Profile);
    }

    public void ButtonCloseProfile()
    {
        if (editing is not null) StopEditing(keep: true);
        screens?.Close(Popup.Profile);
    }

    /// <summary>The name field: a click starts typing, a second click keeps what was typed.</summary>
    public void ButtonEditName()
    {
        if (editing is not null)
        {
            StopEditing(keep: true);
            return;
        }
        editing = profile.name;
        selectedAll = editing.Length > 0;
        world.Input.Capture(this);
        ShowName();
    }

    /// <summary>The same switch as the mute key.</summary>
    public void ButtonProfileMute()
    {
        controls?.ToggleMute();
        Refresh();
    }

    private void StopEditing(bool keep)
    {
        var typed = editing;
        editing = null;
        selectedAll = false;
        world.Input.Release(this);
        if (keep && typed is not null && typed != profile.name)
        {
            if (PlayerProfile.CheckName(typed) is { } why)
            {
                world.Log.Info("Profile: the name was not kept (" + why + ")");
                ShowName();
                if (nameNote is not null) nameNote.text = "Not kept: " + why;
                return;
            }
            if (statistics is not null) statistics.Rename(typed);
            else
            {
                profile.name = typed;
                preferences?.SetString(PlayerProfile.NameKey, typed);
            }
            world.Log.Info("Profile: name changed");
        }
        ShowName();
    }

    private void LevelEnded(LevelResult result)
    {
        if (IsShown) Refresh();
    }

    /// <summary>The figures were written with the save record: the open panel shows them.</summary>
    private void Saved()
    {
        if (editing is null && IsShown) Refresh();
    }

    private void ShowName()
    {
        if (nameText is not null)
        {
            // Selected, the name stands in its selection box with no caret; else the caret follows the last letter.
            nameText.text = editing is null || selectedAll ? PlayerProfile.Shown(editing ?? profile.name) : PlayerProfile.Shown(editing) + "|";
            nameText.highlight = selectedAll ? selectionColor : Color.Clear;
        }
        // The field's own tooltip names it; the line under it only speaks while the name is typed.
        if (nameNote is not null)
            nameNote.text = editing is null ? "" : "Enter keeps it, Esc leaves it (" + editing.Length.ToString(CultureInfo.InvariantCulture) + "/" + PlayerProfile.MaxNameLength.ToString(CultureInfo.InvariantCulture) + ")";
    }

    public void Refresh()
    {
        ShowName();
        var p = profile;
        if (highScoreText is not null) highScoreText.text = "LEVEL " + Math.Max(1, p.highScore).ToString(CultureInfo.InvariantCulture);
        if (progressText is not null)
            progressText.text = (p.ProgressShare * 100).ToString("0.0", CultureInfo.InvariantCulture) + " % · " + p.progress.ToString(CultureInfo.InvariantCulture) + " of " + PlayerProfile.LevelCount.ToString(CultureInfo.InvariantCulture) + " levels";
        if (progressFill is not null)
        {
            // Any progress at all shows as at least the bar's rounded end.
            progressFill.sizeDelta = new System.Numerics.Vector2(MathF.Max(44f, (float)(progressWidth * p.ProgressShare)), progressFill.sizeDelta.Y);
            progressFill.gameObject.SetActive(p.progress > 0);
        }
        if (muteSwitch is not null && muteSwitch.transform.childCount >= 2)
        {
            bool muted = options?.muted ?? false;
            muteSwitch.transform.GetChild(0).gameObject.SetActive(muted);
            muteSwitch.transform.GetChild(1).gameObject.SetActive(!muted);
        }
        if (statValues.Length == StatLabels.Length)
        {
            string perLevel = p.OverFewestPerLevel is double per ? per.ToString("0.0", CultureInfo.InvariantCulture) + " a level" : "none yet";
            statValues[0].text = p.levelsWon.ToString(CultureInfo.InvariantCulture);
            statValues[1].text = p.perfectLevels.ToString(CultureInfo.InvariantCulture);
            statValues[2].text = p.movesOverFewest.ToString(CultureInfo.InvariantCulture) + " (" + perLevel + ")";
            statValues[3].text = PlayerProfile.Duration(p.playSeconds);
            statValues[4].text = p.skinsUnlocked.ToString(CultureInfo.InvariantCulture) + " of " + GameData.SkinCount.ToString(CultureInfo.InvariantCulture);
            statValues[5].text = p.longestDayRun.ToString(CultureInfo.InvariantCulture) + (p.longestDayRun == 1 ? " day" : " days");
        }
    }
}
