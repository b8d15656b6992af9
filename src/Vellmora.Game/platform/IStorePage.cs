namespace Vellmora.Game.Platform;

/// <summary>
/// The app's own page in the platform's store. The page is build configuration the implementation
/// already knows, so the game never hands it a link to open.
/// </summary>
public interface IStorePage
{
    void OpenAppPage();
}
