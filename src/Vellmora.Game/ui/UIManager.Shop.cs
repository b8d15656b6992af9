using Vellmora.Engine;

namespace Vellmora.Game.Ui;

public sealed partial class UIManager
{
    /// <summary>The ring-skin shop; showing it stops the board taking clicks (its own component sees to that).</summary>
    public GameObject? uiShop { get => screens[Popup.Shop]; set => screens[Popup.Shop] = value; }

    public void ButtonShop() => screens.Open(Popup.Shop);

    public void ButtonCloseShop() => screens.Close(Popup.Shop);
}
