using Vellmora.Engine;
using Vellmora.Game.Data;

namespace Vellmora.Game.Ui;

/// <summary>The scene's choice for the music: it plays from the first frame when the player left it on.</summary>
public sealed class MusicStarter : Component
{
    protected override void Start()
    {
        var sound = GetComponent<SoundManager>();
        if (sound?.database?.database is { music: true }) sound?.music?.Play();
    }
}
