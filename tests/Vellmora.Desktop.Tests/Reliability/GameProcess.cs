using System.Diagnostics;
using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Storage;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Reliability;

/// <summary>The built game executable as a player's machine runs it, and what it left in a data folder.</summary>
public static class GameProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private static (string file, string[] prefix) Command =>
        Launch.ForAssembly(Path.Combine(AppContext.BaseDirectory, "vellmora.dll"));

    /// <summary>Runs the game to its end; exit code and both outputs.</summary>
    public static (int exitCode, string stdout, string stderr) Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null) =>
        Launch.Run(Command, args, Timeout, environment);

    public static Process Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null) =>
        Launch.Start(Command, args, environment: environment);

    /// <summary>What the store in <paramref name="dataFolder"/> holds, read the way the game reads it.</summary>
    public static StoredProgress Read(string dataFolder)
    {
        using var prefs = SqlitePreferences.Open(Path.Combine(dataFolder, DesktopSession.StoreFileName));
        var keys = prefs.Keys.ToArray();
        if (!prefs.HasKey(Constants.DATA_KEY)) return new StoredProgress(prefs.SetAsidePath, keys, null, null, "");
        var text = prefs.GetString(Constants.DATA_KEY);
        var record = JsonRecords.TryDeserialize<GameData>(text, out var error);
        return new StoredProgress(prefs.SetAsidePath, keys, text, record, error);
    }

    /// <summary>Writes <paramref name="values"/> into the store of <paramref name="dataFolder"/>, made if missing.</summary>
    public static void Seed(string dataFolder, params (string key, string text)[] values)
    {
        Directory.CreateDirectory(dataFolder);
        using var prefs = SqlitePreferences.Open(Path.Combine(dataFolder, DesktopSession.StoreFileName));
        foreach (var (key, text) in values) prefs.SetString(key, text);
    }
}

/// <summary>A store as found: a set-aside file means it did not open cleanly.</summary>
public sealed record StoredProgress(string? SetAsidePath, string[] Keys, string? Text, GameData? Record, string Error)
{
    /// <summary>The level the player would see on the next launch; a store without a record starts at 1.</summary>
    public int ShownLevel => Record?.GetLevelShow() ?? 1;
}
