using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Vellmora.Desktop.Services.Notifications;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Hosting;

/// <summary>
/// First uses that are slow only because they are first: loading the SQLite library and the code
/// around it, the schedule's JSON reader. Done on a worker thread while the command line is read, so
/// the game's own first use on the main thread finds them ready. Touches no file of the player's.
/// </summary>
internal static class StartupWarmup
{
    public static void Start() => ThreadPool.QueueUserWorkItem(static _ => Run());

    /// <summary>
    /// Before a window opens: plays a few frames of a throwaway game on a worker thread, with the
    /// shipped levels, an in-memory store and recording doubles for every outside service, so the
    /// code that builds and runs the real game is compiled while the store and the window open.
    /// Worlds share no state, so the real one is untouched by it.
    /// </summary>
    public static void StartGame(string assetsFolder)
    {
        // A native build has nothing left to compile, and the throwaway game would only cost memory.
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        ThreadPool.QueueUserWorkItem(static folder =>
        {
            try
            {
                var host = new GameHost(new MemoryPreferences(), new FolderTextSource(folder));
                for (int i = 0; i < 20; i++) host.Frame();
                host.ClickStick(0);
                for (int i = 0; i < 20; i++) host.Frame();
                CompileDrawing();
            }
            catch (Exception)
            {
                // Only a head start; the real game reports its own faults.
            }
        }, assetsFolder, preferLocal: false);
    }

    /// <summary>
    /// The drawing code cannot run without the window, but it can be compiled without it: the first
    /// frame then waits only for the graphics driver.
    /// </summary>
    // A trimmed build keeps only the members the game calls, so the walk below prepares exactly those;
    // a member trimming took away is one nothing calls, so its absence costs only its head start.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only a head start: what trimming removed is never called.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "As above.")]
    private static void CompileDrawing()
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(StartupWarmup).Assembly.GetTypes())
        {
            if (type.Namespace is not ("Vellmora.Desktop.Rendering" or "Vellmora.Desktop.Window") || type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(All))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            foreach (var constructor in type.GetConstructors(All))
                if (!constructor.IsStatic) RuntimeHelpers.PrepareMethod(constructor.MethodHandle);
        }
    }

    private static void Run()
    {
        try
        {
            using var connection = new SqliteConnection("Data Source=:memory:");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode; SELECT 1;";
            command.ExecuteScalar();
            ReminderScheduleFile.Parse("{\"reminders\":[]}"u8);
        }
        catch (Exception)
        {
            // Only a head start: the real first use meets the same fault and reports it.
        }
    }
}
