namespace Vellmora.Game.Platform;

/// <summary>The desktop's clipboard, for handing a free-play code to another program.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false when there is no clipboard to put it on.</summary>
    bool SetText(string text);
}
