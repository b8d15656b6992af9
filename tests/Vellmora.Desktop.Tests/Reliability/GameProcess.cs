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

    /// <summary>
    /// Starts the game with the ending signals at their defaults, whatever this test run inherited: a
    /// run started as a background job of a script has SIGINT and SIGQUIT ignored, the game rightly
    /// keeps an inherited ignore, and a test of those signals would then test nothing.
    /// </summary>
    public static Process StartWithDefaultSignals(IEnumerable<string> args)
    {
        var command = Command;
        if (OperatingSystem.IsLinux() && EnvResetsSignals.Value)
            command = ("env", ["--default-signal=HUP,INT,QUIT,TERM", command.file, .. command.prefix]);
        return Launch.Start(command, args);
    }

    private static readonly Lazy<bool> EnvResetsSignals = new(() =>
    {
        try
        {
            return Launch.Run(("env", ["--default-signal=QUIT"]), ["true"], TimeSpan.FromSeconds(20)).exitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    /// <summary>Why a signal test cannot mean anything here (the signal is ignored for the game and cannot be reset); null when it can.</summary>
    public static string? SignalIgnoredReason(System.Runtime.InteropServices.PosixSignal signal)
    {
        if (!OperatingSystem.IsLinux() || EnvResetsSignals.Value) return null;
        int number = signal switch
        {
            System.Runtime.InteropServices.PosixSignal.SIGHUP => 1,
            System.Runtime.InteropServices.PosixSignal.SIGINT => 2,
            System.Runtime.InteropServices.PosixSignal.SIGQUIT => 3,
            _ => 15,
        };
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line is null) return null;
        ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        return (mask & (1UL << (number - 1))) != 0
            ? signal + " is ignored in this test run (started as a background job?) and this system's env cannot reset it for the game"
            : null;
    }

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
