using System.Globalization;
using Vellmora.Engine;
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

    public FreePlayPanel? freePlay;
    public IClipboard? clipboard;
    public GameObject? uiPracticePassed;
    public UiText? textPracticeResult, textPracticeBest;
    public GameObject? practiceBar;
    public UiText? textPracticeNote, textPracticeFree;
    public GameObject? buttonCopyCode;
    public GameObject? buttonSkip;
    public GameObject? badgeRollBack, badgeAddStick, badgeHint;

    private bool InPractice => manager?.InPractice ?? false;

    /// <summary>The free-play button of the start panel, and the practice-passed panel's "new board".</summary>
    public void ButtonFreePlay()
    {
        uiPracticePassed?.SetActive(false);
        freePlay?.Open();
    }

    /// <summary>The profile's way to the won levels: the free-play panel, over the profile.</summary>
    public void ButtonReplays() => freePlay?.Open();

    public void StartPractice(PracticeBoard board)
    {
        if (manager is null) return;
        // Started from the profile (over the settings), the board is played with both put away.
        if (profile is { IsShown: true }) profile.ButtonCloseProfile();
        uiSetting?.SetActive(false);
        uiStart?.SetActive(false);
        uiLevelPassed?.SetActive(false);
        uiPracticePassed?.SetActive(false);
        uiPlaying?.SetActive(true);
        buttonFreeRewarded?.SetActive(false);
        showFreeRewarded.Stop();
        hideFreeRewarded.Stop();
        freeRewarded_showing = false;
        Ads.AdsManager.Instance?.HoldBanner(true);
        // The first level's guide points at that level's sticks, not at a practice board's.
        guideHand1?.SetActive(false);
        guideHand2?.SetActive(false);
        manager.StartPractice(board);
        ShowPracticeLook(board);
    }

    /// <summary>LEAVE: back to the start panel of the progression's level, as it was.</summary>
    public void ButtonLeavePractice()
    {
        if (manager is null || !InPractice) return;
        manager.LeavePractice();
        uiPracticePassed?.SetActive(false);
        uiPlaying?.SetActive(false);
        uiStart?.SetActive(true);
        ShowPracticeLook(null);
        Ads.AdsManager.Instance?.HoldBanner(false);
        ResetRewardIngame();
        // The level is built afresh, so its guide starts again from the first stick.
        CheckTutorial();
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
        uiPracticePassed?.SetActive(true);
        uiPlaying?.SetActive(false);
    }
}
