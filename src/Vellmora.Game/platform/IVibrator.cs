namespace Vellmora.Game.Platform;

/// <summary>A short buzz; a gamepad rumble on the desktop, nothing where there is no gamepad.</summary>
public interface IVibrator
{
    void Vibrate(long milliseconds);
}
