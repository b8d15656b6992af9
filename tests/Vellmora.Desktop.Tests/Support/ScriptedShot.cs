namespace Vellmora.Desktop.Tests.Support;

/// <summary>
/// The executable run in a hidden window with a scenario script, past the splash, its last frame read
/// back: what a window test looks at when it needs the real renderer but no real input.
/// </summary>
public static class ScriptedShot
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <param name="data">the data folder; a fresh one named after the shot when null.</param>
    /// <param name="extra">more arguments for the game (a level, a size, when to take the shot).</param>
    public static Picture Take(TempFolder temp, string name, string scenario, string? data = null, params string[] extra)
    {
        var script = temp.File(name + ".txt");
        File.WriteAllText(script, scenario);
        var shot = temp.File(name + ".png");
        var args = new List<string> { "--screenshot", shot, "--hidden", "--skip-splash", "--data-dir", data ?? temp.File("data-" + name), "--script", script };
        args.AddRange(extra);
        var (code, stdout, stderr) = Launch.Run(Launch.ForAssembly(Path.Combine(AppContext.BaseDirectory, "vellmora.dll")), args, Timeout);
        Assert.True(code == 0, name + ": exit code " + code + "\n" + stdout + "\n" + stderr);
        return Picture.Load(shot);
    }
}
