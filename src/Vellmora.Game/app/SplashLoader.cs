using Vellmora.Engine;

namespace Vellmora.Game.App;

/// <summary>Opens the game scene on the splash's first frame.</summary>
public sealed class SplashLoader : Component
{
    protected override void Start() => world.Scenes.LoadScene(GameApp.GameScene);
}
