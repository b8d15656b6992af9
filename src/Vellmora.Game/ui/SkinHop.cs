using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>One slot of a shop page: its background and, when the skin is unlocked, the ring picture.</summary>
public sealed class SkinHop : Component
{
    public UiImage? imgBG;
    public UiImage? imgHop;

    public void SetImgBG(string sprite)
    {
        if (imgBG is not null) imgBG.sprite = sprite;
    }

    public void SetHopSelected(string sprite) => SetImgBG(sprite);

    public void SetImageHop(string sprite)
    {
        if (imgHop is null) return;
        imgHop.gameObject.SetActive(true);
        imgHop.sprite = sprite;
    }

    public void NotUnLock() => imgHop?.gameObject.SetActive(false);
}
