using Vellmora.Engine;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Ui;

/// <summary>Short haptic pulses, only while the player's haptic switch is on.</summary>
public static class Vibration
{
    public static void Vibrate(long milliseconds)
    {
        var world = World.CurrentOrNull;
        if (world is null) return;
        var record = world.GetInstance<Database>()?.database;
        if (record is not null && !record.haptic) return;
        world.GetInstance<IVibrator>()?.Vibrate(milliseconds);
    }
}
