namespace Vellmora.Game.Platform;

/// <summary>
/// The app's own page in the platform's store. The page is build configuration the implementation
/// already knows, so the game never hands it a link to open.
/// </summary>
public interface IStorePage
{
    /// <summary>Whether there is a page to open; without one, nothing promises it.</summary>
    bool HasPage { get; }

    void OpenAppPage();
}
