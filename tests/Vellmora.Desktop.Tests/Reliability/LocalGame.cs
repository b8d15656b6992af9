using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Os;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.App.Scenario;

namespace Vellmora.Desktop.Tests.Reliability;

/// <summary>
/// The game as autoplay runs it (real store, log, settings, remote client and asset folder, no window),
/// inside the test process so that a test can change its files and read its state.
/// </summary>
public sealed class LocalGame : IDisposable
{
    private LocalGame(DesktopSession session, HeadlessRunner runner, AutoPlayer? player)
    {
        Session = session;
        Runner = runner;
        Player = player;
    }

    public DesktopSession Session { get; }

    public HeadlessRunner Runner { get; }

    public World World => Runner.World;

    public AutoPlayer? Player { get; }

    /// <summary>
    /// Starts the game on <paramref name="dataFolder"/> with the assets in <paramref name="assetsFolder"/>;
    /// with <paramref name="autoplayLevels"/> above 0 the solver plays that many levels, then quits.
    /// </summary>
    public static LocalGame Start(string dataFolder, string assetsFolder, int autoplayLevels = 0, Func<string, string?>? getEnv = null)
    {
        var session = DesktopSession.Open(dataFolder, assetsFolder, getEnv ?? (_ => null));
        AutoPlayer? player = null;
        var services = session.CreateGameServices(1);
        var runner = new HeadlessRunner(clock =>
        {
            var run = GameApp.Start(clock, services, new GameOptions { skipSplash = true });
            var world = run.World;
            if (autoplayLevels > 0)
            {
                using (world.Enter())
                {
                    player = world.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
                    player.run = run;
                    player.levels = autoplayLevels;
                }
            }
            return world;
        });
        return new LocalGame(session, runner, player);
    }

    /// <summary>A copy of the shipped assets with only the first <paramref name="levels"/> level files.</summary>
    public static string CopyAssets(string into, int levels)
    {
        var from = DesktopInfo.AssetsFolder;
        Directory.CreateDirectory(Path.Combine(into, "levels"));
        for (int i = 1; i <= levels; i++)
            File.Copy(Path.Combine(from, "levels", "Lv_" + i + ".json"), Path.Combine(into, "levels", "Lv_" + i + ".json"));
        var settings = Path.Combine(from, "settings");
        if (Directory.Exists(settings))
        {
            Directory.CreateDirectory(Path.Combine(into, "settings"));
            foreach (var file in Directory.GetFiles(settings)) File.Copy(file, Path.Combine(into, "settings", Path.GetFileName(file)));
        }
        return into;
    }

    /// <summary>The log file as written so far.</summary>
    public string LogText()
    {
        var path = Path.Combine(Session.DataFolder, RollingFileLog.FileName);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        if (!World.QuitRequested) World.Quit();
        Session.Dispose();
    }
}
