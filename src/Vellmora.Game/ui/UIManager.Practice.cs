using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Ui;

/// <summary>
/// Practice on the game screen: the free-play panel's entry, the play screen's look while a
/// practice board is in play (its title and code, the copy and leave buttons, free helps and no
/// skip), and the panel that ends it. No advert, gem or item is involved anywhere here.
/// </summary>
public sealed partial class UIManager
{
    public const string PracticeNote = "Practice: helps are free, nothing is earned";

    /// <summary>A daily board's note: its helps cost nothing either, but its result tells them.</summary>
    public const string DailyNote = "Daily: helps are free but counted";

    public FreePlayPanel? freePlay;
    public IClipboard? clipboard;
    public GameObject? uiPracticePassed { get => screens[PlayScreen.PracticePassed]; set => screens[PlayScreen.PracticePassed] = value; }
    public UiText? textPracticeResult, textPracticeBest;
    public GameObject? practiceBar;
    public UiText? textPracticeNote, textPracticeFree;
    public GameObject? buttonCopyCode;
    public GameObject? buttonSkip;
    public GameObject? badgeRollBack, badgeAddStick, badgeHint;

    private bool InPractice => manager?.InPractice ?? false;

    /// <summary>The daily boards' panel, whose boards are practice boards too.</summary>
    public DailyPanel? daily;

    /// <summary>Helps used on the practice board in play: free, but counted, so a result says whether it was clean.</summary>
    public int practiceUndos, practiceSticks, practiceHints;

    private NoWinningLineNotice? noWinningLine => gameObject.GetComponent<NoWinningLineNotice>();

    public const string AdvertFirst = "Practice can wait: the advert is not over yet";
    public const string PopupFirst = "Practice can wait: close the popup first";
    public const string HintFirst = "Practice can wait: the hint is still being found";

    /// <summary>
    /// Why practice cannot start now, or null when it can. Besides the level's own reasons (see
    /// <see cref="GameManager.PracticeRefusal"/>), an advert whose action is still to run, a popup of
    /// the progression (its answer acts on the level or the record) and a hint that is paid for and
    /// still being found all belong to the level as it is now, and are let finish first.
    /// </summary>
    public string? PracticeRefusal()
    {
        if (manager is null) return "";
        if (InPractice) return null;
        if (ads is { AdvertPending: true }) return AdvertFirst;
        if (manager.PracticeRefusal() is { } why) return why;
        if (screens.Current == PlayScreen.LevelPassed) return GameManager.NextLevelComing;
        if (screens.IsOpen(Popup.ItemOffer) || screens.IsOpen(Popup.FreeGem) || screens.IsOpen(Popup.Shop) || screens.IsOpen(Popup.Rating))
            return PopupFirst;
        if (hint is { Busy: true }) return HintFirst;
        return null;
    }

    /// <summary>Says why practice cannot start, if it cannot; true when it was refused.</summary>
    private bool RefusePractice()
    {
        var why = PracticeRefusal();
        if (why is null) return false;
        if (why.Length > 0) manager!.ShowMessage(why);
        world.Log.Info("Practice refused: " + why);
        return true;
    }

    /// <summary>The free-play button of the start panel.</summary>
    public void ButtonFreePlay()
    {
        if (RefusePractice()) return;
        if (screens.Current == PlayScreen.PracticePassed) screens.Show(PlayScreen.None);
        freePlay?.Open();
    }

    /// <summary>The profile's way to the won levels: the free-play panel, over the profile.</summary>
    public void ButtonReplays()
    {
        if (RefusePractice()) return;
        freePlay?.Open();
    }

    // What of the game screen belongs to the level put aside: the first level's hands and whether
    // this level's in-game reward was taken.
    private bool asideHand1, asideHand2, asideRewardClaimed;

    /// <summary>Puts a practice board in play; false when practice has to wait (the toast says why).</summary>
    public bool StartPractice(PracticeBoard board)
    {
        if (manager is null || RefusePractice()) return false;
        if (!InPractice) SetAsideScreen();
        // Started from the profile (over the settings), the board is played with both put away.
        if (profile is { IsShown: true }) profile.ButtonCloseProfile();
        screens.Close(Popup.Settings);
        screens.Show(PlayScreen.Playing);
        ads?.HoldBanner(true);
        manager.StartPractice(board);
        practiceUndos = practiceSticks = practiceHints = 0;
        ShowPracticeLook(board);
        return true;
    }

    private void SetAsideScreen()
    {
        asideHand1 = guideHand1 is { activeSelf: true };
        asideHand2 = guideHand2 is { activeSelf: true };
        // The first level's guide points at that level's sticks, not at a practice board's.
        guideHand1?.SetActive(false);
        guideHand2?.SetActive(false);
        // The reward button offers its advert in the progression only; its timers stop here.
        asideRewardClaimed = freeRewarded_claimed;
        buttonFreeRewarded?.SetActive(false);
        showFreeRewarded.Stop();
        hideFreeRewarded.Stop();
        hideButtonCall.Cancel();
        freeRewarded_showing = false;
        hint?.SetAside();
        noWinningLine?.SetAside();
    }

    /// <summary>LEVELS: back to the progression's level as it was left, on its start panel or in play.</summary>
    public void ButtonLeavePractice()
    {
        if (manager is null || !InPractice) return;
        manager.LeavePractice();
        screens.Show(manager.gameState == GameState.PLAYING ? PlayScreen.Playing : PlayScreen.Start);
        ShowPracticeLook(null);
        ads?.HoldBanner(false);
        guideHand1?.SetActive(asideHand1);
        guideHand2?.SetActive(asideHand2);
        // A reward taken on this level stays taken; otherwise its button comes up again after its wait.
        if (asideRewardClaimed) freeRewarded_claimed = true;
        else ResetRewardIngame();
        hint?.BringBack();
        noWinningLine?.BringBack();
    }

    /// <summary>The same practice board again, from its start.</summary>
    public void ButtonPracticeAgain()
    {
        if (manager?.practice is not { } board) return;
        StartPractice(board);
    }

    /// <summary>Done with the board: back to the progression, with the free-play panel open for another.</summary>
    public void ButtonPracticeDone()
    {
        ButtonLeavePractice();
        freePlay?.Open();
    }

    /// <summary>COPY: the board's code onto the clipboard.</summary>
    public void ButtonCopyCode()
    {
        if (manager?.practice?.Code is not { } code) return;
        bool copied = clipboard?.SetText(code) ?? false;
        manager.ShowMessage(copied ? "Code " + code + " copied" : "No clipboard here; the code is " + code);
    }

    private void ShowPracticeLook(PracticeBoard? board)
    {
        bool on = board is not null;
        practiceBar?.SetActive(on);
        buttonCopyCode?.SetActive(board?.Code is not null);
        buttonSkip?.SetActive(!on);
        CloseUpHelps(on);
        if (textPracticeNote is not null)
            textPracticeNote.text = board is null ? "" : board.Fewest is int f ? "fewest " + f.ToString(CultureInfo.InvariantCulture) + " moves" : "";
        // A daily board's helps are free too, but its result counts them.
        if (textPracticeFree is not null) textPracticeFree.text = board?.Daily is null ? PracticeNote : DailyNote;
        if (on)
        {
            if (textLevel is not null) textLevel.text = board!.Title;
            // The helps cost nothing here: no count and no advert badge on them.
            badgeRollBack?.SetActive(false);
            badgeAddStick?.SetActive(false);
            badgeHint?.SetActive(false);
            iconAdBtnRollBack?.SetActive(false);
            iconAdBtnAddStick?.SetActive(false);
        }
        else
        {
            SetTextLevel();
            badgeHint?.SetActive(true);
            SetupButtonAddStick();
            SetupButtonRollBack();
        }
    }

    private float[]? helpHomes;

    /// <summary>
    /// Without the skip the bar would hold three helps and a gap; in practice they close up round its
    /// middle by half a place, and go back to their places with the progression.
    /// </summary>
    private void CloseUpHelps(bool practice)
    {
        var helps = new[] { badgeRollBack, badgeAddStick, badgeHint };
        var rects = new RectElement?[helps.Length];
        for (int i = 0; i < helps.Length; i++) rects[i] = helps[i]?.transform.parent?.gameObject.GetComponent<RectElement>();
        if (rects.Any(r => r is null)) return;
        helpHomes ??= rects.Select(r => r!.anchoredPosition.X).ToArray();
        float shift = practice ? (helpHomes[1] - helpHomes[0]) / 2 : 0f;
        for (int i = 0; i < rects.Length; i++)
            rects[i]!.anchoredPosition = new System.Numerics.Vector2(helpHomes[i] + shift, rects[i]!.anchoredPosition.Y);
    }

    /// <summary>The end of a practice board: its moves against the fewest, and the best kept.</summary>
    private void CompletedPractice()
    {
        var gm = manager!;
        var board = gm.practice!;
        var (moves, best) = gm.practiceResult ?? (gm.attemptMoves, false);
        string line = moves.ToString(CultureInfo.InvariantCulture) + (moves == 1 ? " move" : " moves");
        if (board.Fewest is int f) line += " · fewest " + f.ToString(CultureInfo.InvariantCulture);
        if (textPracticeResult is not null) textPracticeResult.text = line;
        if (textPracticeBest is not null)
        {
            var kept = GameManager.BestOf(preferences, board);
            textPracticeBest.text = best ? "A new best for this board" : kept is int b ? "Your best here: " + b.ToString(CultureInfo.InvariantCulture) + " moves" : "";
        }
        daily?.Completed(board);
        screens.Show(PlayScreen.PracticePassed);
    }
}
