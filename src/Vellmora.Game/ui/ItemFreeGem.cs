using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>One step of the free-gem ladder in its popup: plain, the next claim, or already claimed.</summary>
public sealed class ItemFreeGem : Component
{
    public GameObject? imageSelected;
    public GameObject? imageClaimed;

    public void Normal()
    {
        imageSelected?.SetActive(false);
        imageClaimed?.SetActive(false);
    }

    public void Selected()
    {
        imageSelected?.SetActive(true);
        imageClaimed?.SetActive(false);
    }

    public void Claimed()
    {
        imageSelected?.SetActive(false);
        imageClaimed?.SetActive(true);
    }
}
