namespace Vellmora.Game.Platform;

/// <summary>The short system message ("Undo is over"); an in-window toast on the desktop.</summary>
public interface IToast
{
    void Show(string text);
}
