using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Services;

/// <summary>The desktop's vibrator: a computer has no motor to buzz, so a pulse does nothing.</summary>
public sealed class SilentVibrator : IVibrator
{
    public void Vibrate(long milliseconds) { }
}
