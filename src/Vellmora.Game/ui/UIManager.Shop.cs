using Vellmora.Engine;

namespace Vellmora.Game.Ui;

public sealed partial class UIManager
{
    /// <summary>The ring-skin shop; showing it stops the board taking clicks (its own component sees to that).</summary>
    public GameObject? uiShop;

    public void ButtonShop() => uiShop?.SetActive(true);

    public void ButtonCloseShop() => uiShop?.SetActive(false);
}
