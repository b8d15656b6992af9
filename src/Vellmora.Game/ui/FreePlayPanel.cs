using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Levels.Generation;

namespace Vellmora.Game.Ui;

/// <summary>
/// The free-play panel: colours, sticks and a difficulty for a new board, or a typed code, and a
/// level already won to play again. Boards played from here are practice (see <see cref="PracticeBoard"/>).
/// </summary>
public sealed class FreePlayPanel : Component, ITextField
{
    /// <summary>Seeds tried for a board of the chosen difficulty before the nearest is taken.</summary>
    public const int FindTries = 24;

    public UIManager? ui;
    public IPreferences? preferences;

    /// <summary>The save-record store; handed in by the scene assembly.</summary>
    public Database? database;

    public GameObject? panel { get => ui?.screens[Popup.FreePlay]; set { if (ui is not null) ui.screens[Popup.FreePlay] = value; } }
    public UiText? coloursText, sticksText, codeText, codeNote, bestText, replayText, replayNote;
    public GameObject[] difficultyMarks = Array.Empty<GameObject>();

    public int colours = 6;
    public int sticks = 8;
    public FreeDifficulty difficulty = FreeDifficulty.Medium;

    /// <summary>REPLAY and its group: with no level won it is dimmed and takes no press.</summary>
    public UiButton? replayButton;
    public UiGroup? replayGroup;

    /// <summary>How much of REPLAY shows while there is nothing to replay.</summary>
    public const float DimmedAlpha = 0.4f;

    /// <summary>The display level offered for a replay; 0 when none is won yet.</summary>
    public int replayLevel;

    /// <summary>The code as it is being typed, while the field has the keyboard; null otherwise.</summary>
    public string? editing { get; private set; }

    /// <summary>
    /// What was typed and not played yet: kept when the field gives the keyboard up (Tab, a click
    /// elsewhere) and when a code is refused, so the field shows it and PLAY plays it; Esc drops it.
    /// </summary>
    public string draft { get; private set; } = "";

    /// <summary>Why the code last played was refused, in a few words; empty once the player types again.</summary>
    public string refusal { get; private set; } = "";

    public string lastCode { get; private set; } = "";

    public bool IsShown => panel is { activeInHierarchy: true };

    /// <summary>Deals a board of a size and difficulty; the search runs off the main thread.</summary>
    public Func<int, int, FreeDifficulty, int, Task<FreeBoard>> find =
        static (colours, sticks, difficulty, seed) => Task.Run(() => FreeBoards.Find(colours, sticks, difficulty, seed, FindTries));

    public MainThreadDispatcher? dispatcher;

    /// <summary>A board is being dealt; PLAY waits for it.</summary>
    public bool Dealing => dealing?.Running == true;

    public UiText? playLabel;

    /// <summary>The line under the code field: muted as a hint, bright when it says what is wrong.</summary>
    public Color noteColor = Color.FromHex(0x8E9AC0);
    public Color refusalColor = Color.FromHex(0xFF8A80);

    private BackgroundSearch<FreeBoard> dealing = null!;
    private Func<(int colours, int sticks, FreeDifficulty difficulty, int seed), Task<FreeBoard>> deal = null!;

    protected override void Awake()
    {
        dealing = new BackgroundSearch<FreeBoard>(this, Dealt, NotDealt);
        deal = ask => find(ask.colours, ask.sticks, ask.difficulty, ask.seed);
    }

    private GameData? Record => database?.database;

    /// <summary>The highest display level passed, won or skipped: every level below the one the record stands at.</summary>
    public int HighestPassed => Math.Max(0, (Record?.GetLevelShow() ?? 1) - 1);

    /// <summary>A level passed and not skipped: one the player sorted, which a replay may offer.</summary>
    public bool IsWon(int display) =>
        display >= 1 && display <= HighestPassed && !(ui?.manager?.skippedLevels.IsSkipped(display) ?? false);

    /// <summary>The first won level from <paramref name="from"/> on in the direction of <paramref name="step"/>, or 0.</summary>
    private int WonFrom(int from, int step)
    {
        for (int d = Math.Min(from, HighestPassed); d >= 1; d += step)
        {
            if (IsWon(d)) return d;
            if (d >= HighestPassed && step > 0) break;
        }
        return 0;
    }

    public void Open()
    {
        if (editing is not null) StopEditing();
        draft = "";
        refusal = "";
        replayLevel = IsWon(replayLevel) ? replayLevel : WonFrom(HighestPassed, -1);
        Refresh();
        ui?.screens.Open(Popup.FreePlay);
    }

    public void ButtonCloseFreePlay()
    {
        if (editing is not null) StopEditing();
        ui?.screens.Close(Popup.FreePlay);
    }

    public void ButtonColoursDown() => SetColours(colours - 1);

    public void ButtonColoursUp() => SetColours(colours + 1);

    public void ButtonSticksDown() => SetSticks(sticks - 1);

    public void ButtonSticksUp() => SetSticks(sticks + 1);

    public void ButtonEasy() => SetDifficulty(FreeDifficulty.Easy);

    public void ButtonMedium() => SetDifficulty(FreeDifficulty.Medium);

    public void ButtonHard() => SetDifficulty(FreeDifficulty.Hard);

    /// <summary>
    /// The code field: a click starts typing, from what was typed before if it was not played, and a
    /// second click keeps it; Enter plays the code, Esc drops it.
    /// </summary>
    public void ButtonEditCode()
    {
        if (editing is not null)
        {
            StopEditing();
            return;
        }
        StartEditing();
    }

    private void StartEditing()
    {
        editing = draft;
        world.Input.Capture(this);
        Refresh();
    }

    /// <summary>PLAY: the typed code's board when one is typed, else a new board of the chosen size and difficulty.</summary>
    public void ButtonFreePlayStart()
    {
        bool typing = editing is not null;
        var typed = editing ?? draft;
        if (typing) StopEditing();
        if (!string.IsNullOrWhiteSpace(typed))
        {
            // A refused code typed into the field stays there with the keyboard, so the typo is mended at once.
            if (PlayCode(typed) is not null && typing && IsShown) StartEditing();
            return;
        }
        if (Dealing) return;
        int seed = world.Random.Range(0, FreeCode.MaxSeed + 1);
        // Without a dispatcher (a bare world) the board is dealt here and now.
        if (dispatcher is null)
        {
            Play(FreeBoards.Find(colours, sticks, difficulty, seed, FindTries));
            return;
        }
        if (dealing.Start(dispatcher, deal, (colours, sticks, difficulty, seed))) Refresh();
    }

    private void NotDealt(bool started, string why)
    {
        Refresh();
        world.Log.Warning("Free play: no board was dealt (" + why + ")");
        ui?.manager?.ShowMessage("No board could be dealt; try again");
    }

    private void Dealt(FreeBoard board)
    {
        Refresh();
        // The player closed the panel while the board was dealt: it is not forced on them.
        if (!IsShown) return;
        Play(board);
    }

    public void ButtonReplayDown() => SetReplay(replayLevel - 1);

    public void ButtonReplayUp() => SetReplay(replayLevel + 1);

    public void ButtonReplayLevel()
    {
        if (replayLevel <= 0) return;
        PlayReplay(replayLevel);
    }

    /// <summary>Plays the board of a code; null when it plays, else what is wrong with the code or why practice waits.</summary>
    public string? PlayCode(string text)
    {
        if (!FreeCode.TryParse(text, out var code, out var error, out var brief))
        {
            world.Log.Info("Free play: code refused (" + error + ")");
            draft = text.Length > MaxCodeLength ? text[..MaxCodeLength] : text;
            refusal = brief;
            ui?.screens.Open(Popup.FreePlay);
            Refresh();
            return error;
        }
        var why = Play(FreeBoards.Make(code));
        if (why is null)
        {
            draft = "";
            refusal = "";
        }
        return why;
    }

    /// <summary>A level already won, played again as practice; false when it is not won yet or practice has to wait.</summary>
    public bool PlayReplay(int display)
    {
        var gm = ui?.manager;
        if (gm is null || !IsWon(display)) return false;
        var path = "levels/Lv_" + FileOf(display).ToString(CultureInfo.InvariantCulture);
        var text = world.Assets.LoadText(path);
        if (text is null || !Levels.LevelFile.TryParse(text, out var ids, out _))
        {
            gm.ShowMessage("Level " + display.ToString(CultureInfo.InvariantCulture) + " cannot be read");
            return false;
        }
        string n = display.ToString(CultureInfo.InvariantCulture);
        if (!ui!.StartPractice(new PracticeBoard("level_" + n, "REPLAY " + n, ids, gm.ParOf(path), path))) return false;
        ui?.screens.Close(Popup.FreePlay);
        return true;
    }

    /// <summary>The file of a display level: the thousand files, then 101-1000 round and round.</summary>
    public static int FileOf(int display) =>
        display <= GameManager.LevelFileCount ? display : (display - GameManager.LevelFileCount - 1) % 900 + GameManager.LoopRestartLevel + 1;

    /// <summary>The practice board of a free-play board.</summary>
    public static PracticeBoard Practice(FreeBoard board)
    {
        string code = board.Code.ToString();
        return new PracticeBoard(code, code, board.Ids, board.Fewest) { Code = code };
    }

    /// <summary>Null when the board is in play, else why practice waits.</summary>
    private string? Play(FreeBoard board)
    {
        lastCode = board.Code.ToString();
        if (ui is null) return "no game screen";
        if (!ui.StartPractice(Practice(board))) return ui.PracticeRefusal() ?? "practice cannot start";
        ui?.screens.Close(Popup.FreePlay);
        return null;
    }

    protected override void Update()
    {
        if (editing is not null && !IsShown) StopEditing();
    }

    /// <summary>A character typed into the code field; one that no code holds is left out.</summary>
    public void Type(char c)
    {
        if (editing is null || c < ' ' || c > '~' || editing.Length >= MaxCodeLength) return;
        Edited(editing + c);
    }

    /// <summary>The code field's keys: Backspace takes the last character, Enter plays the code, Esc drops it.</summary>
    public void Press(KeyCode key)
    {
        if (editing is null) return;
        switch (key)
        {
            case KeyCode.Backspace:
                if (editing.Length > 0) Edited(editing[..^1]);
                break;
            case KeyCode.Enter:
                ButtonFreePlayStart();
                break;
            case KeyCode.Escape:
                draft = "";
                refusal = "";
                StopEditing();
                break;
        }
    }

    private void Edited(string text)
    {
        editing = text;
        draft = text;
        refusal = "";
        Refresh();
    }

    /// <summary>The longest a code may be typed: the longest code there is, with room for a slip.</summary>
    public const int MaxCodeLength = 16;

    protected override void OnDestroy()
    {
        if (editing is not null) world.Input.Release(this);
    }

    private void StopEditing()
    {
        editing = null;
        world.Input.Release(this);
        Refresh();
    }

    private void SetColours(int value)
    {
        colours = Math.Clamp(value, FreeCode.MinColours, FreeCode.MaxColours);
        sticks = Math.Clamp(sticks, FreeCode.FewestSticks(colours), FreeCode.MostSticks(colours));
        Refresh();
    }

    private void SetSticks(int value)
    {
        sticks = Math.Clamp(value, FreeCode.FewestSticks(colours), FreeCode.MostSticks(colours));
        Refresh();
    }

    private void SetDifficulty(FreeDifficulty value)
    {
        difficulty = value;
        Refresh();
    }

    private void SetReplay(int value)
    {
        // Skipped levels are stepped over; at either end the level offered stays.
        int step = value < replayLevel ? -1 : 1;
        int next = value < 1 ? 0 : WonFrom(value, step);
        if (next > 0) replayLevel = next;
        else if (!IsWon(replayLevel)) replayLevel = WonFrom(HighestPassed, -1);
        Refresh();
    }

    public void Refresh()
    {
        if (playLabel is not null) playLabel.text = Dealing ? "DEALING..." : "PLAY";
        if (coloursText is not null) coloursText.text = colours.ToString(CultureInfo.InvariantCulture);
        if (sticksText is not null) sticksText.text = sticks.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < difficultyMarks.Length; i++) difficultyMarks[i].SetActive(i == (int)difficulty);
        if (codeText is not null)
            codeText.text = editing is not null ? editing + "|" : draft.Length > 0 ? draft : lastCode.Length > 0 ? lastCode : "type a code";
        if (codeNote is not null)
        {
            codeNote.text = refusal.Length > 0 ? refusal : editing is not null ? "Enter plays it, Esc leaves it" : "e.g. 12x14-48213";
            codeNote.color = refusal.Length > 0 ? refusalColor : noteColor;
        }
        if (bestText is not null)
        {
            string best = "";
            if (lastCode.Length > 0 && FreeCode.TryParse(lastCode, out var code, out _))
            {
                var kept = GameManager.BestOf(preferences, new PracticeBoard(code.ToString(), "", [], null));
                best = kept is int b ? lastCode + ": best " + b.ToString(CultureInfo.InvariantCulture) + " moves" : lastCode + ": not won yet";
            }
            bestText.text = best;
        }
        if (replayButton is not null) replayButton.interactable = replayLevel > 0;
        if (replayGroup is not null)
        {
            replayGroup.alpha = replayLevel > 0 ? 1f : DimmedAlpha;
            replayGroup.interactable = replayLevel > 0;
        }
        if (replayText is not null)
            replayText.text = replayLevel > 0 ? "LEVEL " + replayLevel.ToString(CultureInfo.InvariantCulture) : "none won yet";
        if (replayNote is not null)
        {
            string note = "";
            if (replayLevel > 0)
            {
                var n = replayLevel.ToString(CultureInfo.InvariantCulture);
                var kept = GameManager.BestOf(preferences, new PracticeBoard("level_" + n, "", [], null));
                var fewest = ui?.manager?.ParOf("levels/Lv_" + FileOf(replayLevel).ToString(CultureInfo.InvariantCulture));
                note = (fewest is int f ? "fewest " + f.ToString(CultureInfo.InvariantCulture) : "")
                       + (kept is int b ? (fewest is null ? "" : " · ") + "your best " + b.ToString(CultureInfo.InvariantCulture) : "");
            }
            replayNote.text = note;
        }
    }
}
