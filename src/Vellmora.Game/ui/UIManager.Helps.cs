using System.Collections;
using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.Analytics;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Ui;

/// <summary>
/// The help items and the rewarded offers of the game screen: the add-stick and roll-back buttons with
/// their counts, the item popup after a single-item advert, the skip, the free-gem ladder and the
/// in-game reward button. Every reward is granted in the advert controller's completion action, which
/// runs only when the player has earned it.
/// </summary>
public sealed partial class UIManager
{
    public UiText? textBtnAddStick;
    public UiText? textBtnRollBack;
    public GameObject? iconAdBtnAddStick;
    public GameObject? iconAdBtnRollBack;

    public GameObject? popupAddItems { get => screens[Popup.ItemOffer]; set => screens[Popup.ItemOffer] = value; }
    public GameObject? popupAddItems_itemRollBack;
    public GameObject? popupAddItems_itemAddStick;
    public TypeHelp typePopupAddItems = TypeHelp.none;

    public GameObject? popupFreeGem { get => screens[Popup.FreeGem]; set => screens[Popup.FreeGem] = value; }
    public ItemFreeGem[] listItemFreeGem = Array.Empty<ItemFreeGem>();

    /// <summary>Labels that show the amount of the next free-gem claim (the entry button, the popup's offer).</summary>
    public UiText[] textFreeGemAmount = Array.Empty<UiText>();

    public GameObject? buttonFreeRewarded;
    public UiAnimator? freeRewarded_Anim;
    public UiText? freeRewarded_Text;
    public UiImage? freeRewarded_Item;

    /// <summary>Reward pictures by <see cref="TypeReward"/>.</summary>
    public string[] freeRewarded_ListIcon = { "icon:gem", "icon:undo", "icon:add" };

    public TypeReward typeRewardIngame;
    public Color freeRewarded_GemColor = Color.White, freeRewarded_ItemColor = Color.White;
    public int amountReward;
    public bool freeRewarded_claimed;
    public bool freeRewarded_showing;
    public RoutineHandle showFreeRewarded;
    public RoutineHandle hideFreeRewarded;

    /// <summary>Seconds between the reward being taken or going away and the button being hidden.</summary>
    public const float RewardButtonHideSeconds = 2f;

    /// <summary>
    /// The shortest wait of either timed sequence: a remote delay of 0 would otherwise bring the button
    /// up and take it down again every other frame.
    /// </summary>
    public const int MinRewardDelaySeconds = 1;

    private Action? hideButtonRewardIngame;

    /// <summary>The pending delayed hide; a button brought up again before it falls due must not be hidden by it.</summary>
    private TimerHandle hideButtonCall;

    private Action HideButtonRewardIngameAction => hideButtonRewardIngame ??= Hide_ButtonRewardIngame;

    public void SetupButtonAddStick() => SetupItemButton(Record?.itemAddStick ?? 0, textBtnAddStick, iconAdBtnAddStick);

    public void SetupButtonRollBack() => SetupItemButton(Record?.itemRollBack ?? 0, textBtnRollBack, iconAdBtnRollBack);

    /// <summary>The count badge holds the count label, so showing the label shows its badge.</summary>
    private static void SetupItemButton(int count, UiText? label, GameObject? adBadge)
    {
        if (label is not null)
        {
            label.text = count.ToString(CultureInfo.InvariantCulture);
            label.gameObject.transform.parent?.gameObject.SetActive(count != 0);
        }
        adBadge?.SetActive(count == 0);
    }

    public void ButtonItemAddStick()
    {
        if (Record is null || manager is null || LevelWon) return;
        if (InPractice)
        {
            int before = manager.sticks.Count;
            manager.RewardStick();
            if (manager.sticks.Count > before) practiceSticks++;
            return;
        }
        if (Record.itemAddStick > 0)
        {
            manager.RewardStick();
            SetupButtonAddStick();
            return;
        }
        ads?.ShowRewardedAd(() =>
        {
            database?.SetItemAddStick(1);
            ShowPopupAddItems(TypeHelp.add_stick);
            reports.Log("show_reward_ad_add_stick");
        }, Constants.RA_ADD_STICK);
    }

    // Once the level is won its undo list is empty and its board is about to go, so an undo (or an
    // advert for one) could only end in "Undo is over".
    public void ButtonItemRollBack()
    {
        if (Record is null || manager is null || LevelWon) return;
        if (InPractice)
        {
            // An undo asked for while a move hands over runs as soon as it ends.
            int before = manager.listHopUndo.Count;
            bool queued = manager.IsHandingOver;
            manager.UndoHop();
            if (queued || manager.listHopUndo.Count < before) practiceUndos++;
            return;
        }
        if (Record.itemRollBack > 0)
        {
            manager.UndoHop();
            SetupButtonRollBack();
            return;
        }
        ads?.ShowRewardedAd(() =>
        {
            database?.SetItemRollBack(1);
            ShowPopupAddItems(TypeHelp.roll_back);
            reports.Log("show_reward_ad_roll_back");
        }, Constants.RA_ROLL_BACK);
    }

    /// <summary>
    /// A second add-stick entry that goes straight to an advert. The earned reward first credits the
    /// one item that the new stick then spends, so the count can never go below 0; at the stick limit
    /// the item stays in the count, as an item granted by any advert does. No button is wired to it:
    /// the add-stick button's advert path already offers the same with the three-more popup.
    /// </summary>
    public void ButtonRewardStick()
    {
        if (Record is null || manager is null || LevelWon || InPractice) return;
        ads?.ShowRewardedAd(() =>
        {
            database?.SetItemAddStick(1);
            UseItem(TypeHelp.add_stick);
            reports.Log("show_reward_ad_add_stick");
        }, Constants.RA_ADD_STICK);
    }

    public void ShowPopupAddItems(TypeHelp typeItem)
    {
        screens.Open(Popup.ItemOffer);
        popupAddItems_itemAddStick?.SetActive(typeItem == TypeHelp.add_stick);
        popupAddItems_itemRollBack?.SetActive(typeItem == TypeHelp.roll_back);
        typePopupAddItems = typeItem;
        // The granted item shows in the count at once: if the player never answers the popup, it stays theirs.
        SetupButtonAddStick();
        SetupButtonRollBack();
    }

    public void ButtonX3Item()
    {
        switch (typePopupAddItems)
        {
            case TypeHelp.roll_back:
                ads?.ShowRewardedAd(() =>
                {
                    screens.Close(Popup.ItemOffer);
                    database?.SetItemRollBack(3);
                    UseItem(TypeHelp.roll_back);
                    SetupButtonRollBack();
                    reports.Log("show_reward_ad_roll_back_x3");
                }, Constants.RA_ROLL_BACK_X3);
                break;
            case TypeHelp.add_stick:
                ads?.ShowRewardedAd(() =>
                {
                    screens.Close(Popup.ItemOffer);
                    database?.SetItemAddStick(3);
                    UseItem(TypeHelp.add_stick);
                    SetupButtonAddStick();
                    reports.Log("show_reward_ad_add_stick_x3");
                }, Constants.RA_ADD_STICK_X3);
                break;
        }
    }

    public void ButtonNoThankPopupItem()
    {
        screens.Close(Popup.ItemOffer);
        UseItem(typePopupAddItems);
    }

    /// <summary>
    /// Spends one item of the popup's kind on the board. A level won in the meantime keeps the item:
    /// a stick added to a finished board, or an undo on it, would be thrown away with the board.
    /// </summary>
    private void UseItem(TypeHelp type)
    {
        if (manager is null || LevelWon) return;
        // Only an item there is: the popup may have stayed up while its item went another way.
        var record = Record;
        if (record is null || (type == TypeHelp.roll_back ? record.itemRollBack : record.itemAddStick) <= 0) return;
        if (type == TypeHelp.roll_back)
        {
            manager.UndoHop();
            SetupButtonRollBack();
        }
        else if (type == TypeHelp.add_stick)
        {
            manager.RewardStick();
            SetupButtonAddStick();
        }
    }

    public void ButtonRewardSkipLevel()
    {
        // A won level cannot be skipped; the player would watch an advert for nothing.
        if (LevelWon || InPractice) return;
        ads?.ShowRewardedAd(() => manager?.SkipLevel(), Constants.RA_SKIP_LEVEL);
    }

    private int NextFreeGemAmount()
    {
        var ladder = manager?.Free_Gem_Amount;
        int step = Record?.freeGem ?? 0;
        return ladder is null || ladder.Length == 0 ? 0 : ladder[Math.Clamp(step, 0, ladder.Length - 1)];
    }

    public void ButtonFreeGem() => ads?.ShowRewardedAd(() =>
    {
        ClaimFreeGem();
        screens.Open(Popup.FreeGem);
        SetupPopupFreeGem();
    }, Constants.RA_FREE_GEM);

    public void ButtonWatchAdFreeGem() => ads?.ShowRewardedAd(() =>
    {
        ClaimFreeGem();
        SetupPopupFreeGem();
    }, Constants.RA_FREE_GEM_X2);

    /// <summary>The amount is read before the ladder moves on, so the marker shown as selected is what the next claim pays.</summary>
    private void ClaimFreeGem()
    {
        diamondEffect?.StartFlyDiamond(NextFreeGemAmount(), false);
        database?.SetFreeGem(1);
    }

    /// <summary>The free-gem popup closes only by the player's hand; the ladder keeps its step.</summary>
    public void ButtonCloseFreeGem() => screens.Close(Popup.FreeGem);

    public void SetupPopupFreeGem()
    {
        int step = Record?.freeGem ?? 0;
        for (int i = 0; i < listItemFreeGem.Length; i++)
        {
            var marker = listItemFreeGem[i];
            if (i == step) marker.Selected();
            else if (i > step) marker.Normal();
            else marker.Claimed();
        }
        SetTextFreeGem();
    }

    public void SetTextFreeGem()
    {
        var text = "+" + NextFreeGemAmount().ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < textFreeGemAmount.Length; i++) textFreeGemAmount[i].text = text;
    }

    public void ResetRewardIngame()
    {
        freeRewarded_claimed = false;
        freeRewarded_showing = false;
        buttonFreeRewarded?.SetActive(false);
        showFreeRewarded.Stop();
        showFreeRewarded = StartCoroutine(ShowButtonRewardIngame());
    }

    public void SetupRewardIngame()
    {
        var random = world.Random;
        typeRewardIngame = (TypeReward)random.Range(0, 3);
        int b = random.Range(1, 4);
        amountReward = typeRewardIngame == TypeReward.Gem ? 10 * b : b;
        int icon = (int)typeRewardIngame;
        if (freeRewarded_Item is not null && icon < freeRewarded_ListIcon.Length)
        {
            freeRewarded_Item.sprite = freeRewarded_ListIcon[icon];
            // A gem is drawn in the gems' own colour everywhere, here too; the items keep the button's ink.
            freeRewarded_Item.color = typeRewardIngame == TypeReward.Gem ? freeRewarded_GemColor : freeRewarded_ItemColor;
        }
        if (freeRewarded_Text is not null) freeRewarded_Text.text = "+" + amountReward.ToString(CultureInfo.InvariantCulture);
    }

    public void ButtonRewardIngame()
    {
        if (freeRewarded_claimed || InPractice) return;
        ads?.ShowRewardedAd(() =>
        {
            switch (typeRewardIngame)
            {
                case TypeReward.Item_AddStick:
                    database?.SetItemAddStick(amountReward);
                    SetupButtonAddStick();
                    break;
                case TypeReward.Item_RollBack:
                    database?.SetItemRollBack(amountReward);
                    SetupButtonRollBack();
                    break;
                default:
                    diamondEffect?.StartFlyDiamond(amountReward, false);
                    break;
            }
            freeRewarded_claimed = true;
            freeRewarded_showing = false;
            freeRewarded_Anim?.Play(freeRewarded_Hide);
            hideButtonCall = Invoke(HideButtonRewardIngameAction, RewardButtonHideSeconds);
            hideFreeRewarded.Stop();
            reports.Log("show_reward_ad_ingame" + typeRewardIngame);
        }, Constants.RA_REWARD_INGAME);
    }

    public void Hide_ButtonRewardIngame() => buttonFreeRewarded?.SetActive(false);

    /// <summary>Whether a popup or panel lies over the play screen.</summary>
    public bool PopupOpen => screens.AnyOpen || screens.Current == PlayScreen.LevelPassed;

    private static int Delay(int remoteSeconds) => Math.Max(MinRewardDelaySeconds, remoteSeconds);

    private IEnumerator ShowButtonRewardIngame()
    {
        var remote = this.remote;
        if (remote is null) yield break;
        yield return new WaitForSeconds(Delay(remote.time_show_button_reward_ingame));
        // It never pops up over a popup: it waits until the player has closed it.
        while (PopupOpen) yield return null;
        var record = Record;
        if (freeRewarded_showing || freeRewarded_claimed || record is null || record.GetLevelShow() < 3 || InPractice) yield break;
        freeRewarded_showing = true;
        // With a show delay shorter than the hide, the button may still be shrinking away: it is shown
        // afresh, so its show animation plays again.
        hideButtonCall.Cancel();
        buttonFreeRewarded?.SetActive(false);
        SetupRewardIngame();
        buttonFreeRewarded?.SetActive(true);
        hideFreeRewarded = StartCoroutine(HideButtonRewardIngame());
    }

    private IEnumerator HideButtonRewardIngame()
    {
        var remote = this.remote;
        if (remote is null) yield break;
        yield return new WaitForSeconds(Delay(remote.time_hide_button_reward_ingame));
        if (!freeRewarded_showing || freeRewarded_claimed) yield break;
        freeRewarded_showing = false;
        freeRewarded_Anim?.Play(freeRewarded_Hide);
        hideButtonCall = Invoke(HideButtonRewardIngameAction, RewardButtonHideSeconds);
        showFreeRewarded = StartCoroutine(ShowButtonRewardIngame());
    }
}
