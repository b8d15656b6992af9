using Vellmora.Engine;

namespace Vellmora.Game.App;

/// <summary>Builds a running game world: registers the two scenes and opens the first.</summary>
public static class GameApp
{
    public const int SplashScene = 0;
    public const int GameScene = 1;

    /// <summary>
    /// Makes the data every world shares (the synthesised sounds) ahead of the first world, so a host
    /// can have it made on another thread while it opens its window. Safe from any thread; a world
    /// built meanwhile waits for it rather than making it twice.
    /// </summary>
    public static void Prepare() => SceneAssembly.PrepareShared();

    public static World Create(IClockSource clock, GameServices services, GameOptions? options = null, World? world = null) =>
        Start(clock, services, options, world).World;

    /// <summary>
    /// As <see cref="Create"/>, handing back the run itself: what a host reads of the game (the scene
    /// in play, its controls and options) it takes from here once instead of looking it up.
    /// </summary>
    public static GameRun Start(IClockSource clock, GameServices services, GameOptions? options = null, World? world = null)
    {
        services.RequireComplete();
        options ??= new GameOptions();
        world ??= new World(clock, services.log, services.seed);
        using var _ = world.Enter();
        var run = new GameRun(world);
        // Registered for the hosts that are handed only the world (the window's factory); the game
        // itself never looks it up.
        world.SetInstance(run);
        if (services.content is not null) world.Assets.AddSource(services.content);
        world.Scenes.Register(SplashScene, "Splash", w => SceneAssembly.BuildSplash(w, run, services, options));
        world.Scenes.Register(GameScene, "Game", w => SceneAssembly.BuildGame(w, run, services, options));
        world.Scenes.LoadScene(options.skipSplash ? GameScene : SplashScene);
        return run;
    }
}
