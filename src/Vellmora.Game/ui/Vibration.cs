using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Ui;

/// <summary>Short haptic pulses, only while the player's haptic switch is on; the scene assembly makes one a game scene.</summary>
public sealed class Vibration
{
    private readonly IVibrator vibrator;
    private readonly Database database;

    public Vibration(IVibrator vibrator, Database database)
    {
        this.vibrator = vibrator;
        this.database = database;
    }

    public void Vibrate(long milliseconds)
    {
        if (database.database is { haptic: false }) return;
        vibrator.Vibrate(milliseconds);
    }
}
