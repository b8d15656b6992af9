using Raylib_cs;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Services;

/// <summary>The window's clipboard; with no window open (a run without one) there is none.</summary>
public sealed class WindowClipboard : IClipboard
{
    public bool SetText(string text)
    {
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetClipboardText(text);
        return true;
    }
}
