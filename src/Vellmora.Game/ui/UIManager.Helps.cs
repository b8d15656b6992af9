using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Ads;

namespace Vellmora.Game.Ui;

public sealed partial class UIManager
{
    public UiText? textBtnAddStick;
    public UiText? textBtnRollBack;
    public GameObject? iconAdBtnAddStick;
    public GameObject? iconAdBtnRollBack;

    public void SetupButtonAddStick() => SetupItemButton(Record?.itemAddStick ?? 0, textBtnAddStick, iconAdBtnAddStick);

    public void SetupButtonRollBack() => SetupItemButton(Record?.itemRollBack ?? 0, textBtnRollBack, iconAdBtnRollBack);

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
        if (Record.itemAddStick > 0)
        {
            manager.RewardStick();
            SetupButtonAddStick();
            return;
        }
        AdsManager.Instance?.ShowRewardedAd(() =>
        {
            database?.SetItemAddStick(1);
            SetupButtonAddStick();
        }, Constants.RA_ADD_STICK);
    }

    public void ButtonItemRollBack()
    {
        if (Record is null || manager is null) return;
        if (Record.itemRollBack > 0)
        {
            manager.UndoHop();
            SetupButtonRollBack();
            return;
        }
        AdsManager.Instance?.ShowRewardedAd(() =>
        {
            database?.SetItemRollBack(1);
            SetupButtonRollBack();
        }, Constants.RA_ROLL_BACK);
    }

    public void ButtonRewardSkipLevel()
    {
        // A won level cannot be skipped; the player would watch an advert for nothing.
        if (LevelWon) return;
        AdsManager.Instance?.ShowRewardedAd(() => manager?.SkipLevel(), Constants.RA_SKIP_LEVEL);
    }

    /// <summary>The in-game reward offer restarts its show timer here; the offer itself comes with the help items.</summary>
    public void ResetRewardIngame() { }
}
