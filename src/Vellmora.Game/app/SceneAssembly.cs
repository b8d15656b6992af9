using Vellmora.Engine;

namespace Vellmora.Game.App;

/// <summary>The one place that decides which components each scene holds and their scene values.</summary>
public static partial class SceneAssembly
{
    public static void BuildSplash(World world, GameServices services, GameOptions options)
    {
    }

    public static void BuildGame(World world, GameServices services, GameOptions options)
    {
    }
}
