using System.Reflection;
using Vellmora.Engine;
using Vellmora.Game.Puzzle;
using Vellmora.Levels;

namespace Vellmora.Game.Tests;

/// <summary>
/// The layers as built: the engine, the level library and the game reach no window, no database and
/// no network (those are the desktop head's), and no layer reaches one above it. Read from the
/// compiled assemblies, so a reference that slips in by a using or a package shows here.
/// </summary>
public class ArchitectureTests
{
    private static readonly string[] Outside = { "Raylib-cs", "Microsoft.Data.Sqlite", "SQLitePCLRaw", "System.Net", "OpenTelemetry" };

    public static TheoryData<string, string[]> Layers => new()
    {
        { typeof(World).Assembly.GetName().Name!, new[] { "Vellmora.Levels", "Vellmora.Game", "Vellmora.Desktop", "vellmora" } },
        { typeof(Board).Assembly.GetName().Name!, new[] { "Vellmora.Engine", "Vellmora.Game", "Vellmora.Desktop", "vellmora" } },
        { typeof(GameManager).Assembly.GetName().Name!, new[] { "Vellmora.Desktop", "vellmora" } },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_references_no_native_or_outside_library_and_nothing_above_it(string layer, string[] above)
    {
        var assembly = Assembly.Load(layer);
        var references = assembly.GetReferencedAssemblies().Select(r => r.Name!).ToArray();

        Assert.Equal(Array.Empty<string>(), references.Where(r => Outside.Any(o => r.StartsWith(o, StringComparison.Ordinal))).ToArray());
        Assert.Equal(Array.Empty<string>(), references.Where(r => above.Contains(r, StringComparer.OrdinalIgnoreCase)).ToArray());
    }

    [Fact]
    public void Every_static_accessor_of_a_registered_part_is_barred_from_the_game_s_own_code()
    {
        // The game's parts are handed what they use; an accessor kept for hosts and tests is banned in
        // the game project, so a new one cannot become a lookup unseen.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Vellmora.sln"))) root = root.Parent!;
        var banned = File.ReadAllLines(Path.Combine(root.FullName, "src", "Vellmora.Game", "BannedSymbols.Game.txt"))
            .Select(l => l.Split(';')[0]).ToHashSet();
        var accessors = typeof(GameManager).Assembly.GetTypes()
            .SelectMany(t => t.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(p => p.Name is "instance" or "Instance" or "_instance")
            .Select(p => "P:" + p.DeclaringType!.FullName + "." + p.Name).ToArray();

        Assert.NotEmpty(accessors);
        Assert.Equal(Array.Empty<string>(), accessors.Where(a => !banned.Contains(a)).ToArray());
        Assert.Contains("P:Vellmora.Engine.World.Current", banned);
        Assert.Contains("M:Vellmora.Engine.World.GetInstance``1", banned);
    }
}
